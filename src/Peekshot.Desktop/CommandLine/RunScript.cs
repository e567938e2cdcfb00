using System.Globalization;
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.CommandLine;

/// <summary>
/// A scripted run for screenshots, demos and bug reports: taps points of the canvas and presses named buttons at
/// given times, and can end the run once a named entity is shown (a result panel, say) and has had time to settle.
/// Times count the run's frames (1/60 s each) from the program's start, not game time, so a script goes on while
/// the game is paused under an ad.
/// </summary>
public sealed class RunScript
{
    /// <summary>Frames per scripted second.</summary>
    public const int FramesPerSecond = 60;

    readonly List<(string Button, long Frame)> presses = new();
    readonly List<(Vector2 Point, long Frame)> taps = new();
    readonly List<(string Key, long Frame)> keys = new();
    int nextPress;
    int nextTap;
    // The tap whose finger is down, and the frame on which it is lifted.
    long liftFrame = -1;
    Vector2 liftAt;
    long shownSince = -1;

    /// <summary>Name of the entity whose appearance ends the run; null runs on.</summary>
    public string? Until { get; private set; }
    /// <summary>Frames to keep running after <see cref="Until"/> is shown.</summary>
    public long UntilSettleFrames { get; private set; } = FramesPerSecond;
    public bool IsEmpty => presses.Count == 0 && taps.Count == 0 && keys.Count == 0 && Until == null;
    /// <summary>True when the script presses a key that acts on the window (F11); the game's keys work without one.</summary>
    public bool HasWindowKeys => keys.Exists(static k => k.Key == FullscreenKey);

    /// <summary>The window's full-screen toggle key, which the window itself heeds.</summary>
    public const string FullscreenKey = "F11";
    /// <summary>Keys a script can press: F11, and the keys the game's input takes (P pause, Escape back and pause, M mute).</summary>
    public static readonly string[] ScriptKeys = { FullscreenKey, "P", "Escape", "M" };

    /// <summary>The frame that ends the given number of scripted seconds.</summary>
    public static long FrameAt(float seconds) => (long)Math.Ceiling(seconds * FramesPerSecond - 1e-3);

    /// <summary>Reads "NAME@SECONDS"; null when malformed.</summary>
    public static (string, float)? ParseAt(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !float.TryParse(text.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float s)
            || !float.IsFinite(s) || s < 0) return null;
        return (text[..at], s);
    }

    /// <summary>Reads "X,Y@SECONDS" with the point on the canvas; null when malformed or off the canvas.</summary>
    public static (Vector2, float)? ParseTap(string text)
    {
        if (ParseAt(text) is not var (xy, s)) return null;
        int comma = xy.IndexOf(',');
        if (comma <= 0
            || !float.TryParse(xy.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !(x >= 0 && x <= UiLayout.CanvasSize.X && y >= 0 && y <= UiLayout.CanvasSize.Y)) return null;
        return (new Vector2(x, y), s);
    }

    // Entries are sorted once, when the run starts, not on every add: a long script would re-sort for each entry.
    bool sorted = true;

    public void AddPress(string button, float at)
    {
        presses.Add((button, FrameAt(at)));
        sorted = false;
    }

    public void AddTap(Vector2 point, float at)
    {
        taps.Add((point, FrameAt(at)));
        sorted = false;
    }

    /// <summary>Puts presses and taps in frame order, keeping the command line's order within a frame.</summary>
    void EnsureSorted()
    {
        if (sorted) return;
        sorted = true;
        var byFrame = presses.OrderBy(static p => p.Frame).ToList(); // a stable sort
        presses.Clear();
        presses.AddRange(byFrame);
        var tapsByFrame = taps.OrderBy(static t => t.Frame).ToList();
        taps.Clear();
        taps.AddRange(tapsByFrame);
    }

    public void AddKey(string key, float at) => keys.Add((key, FrameAt(at)));

    /// <summary>True once for each scripted press of the key that has come due by this frame.</summary>
    public bool KeyDue(string key, World world)
    {
        long frame = world.Time.FrameCount;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Key != key || keys[i].Frame > frame) continue;
            keys.RemoveAt(i);
            return true;
        }
        return false;
    }

    // The keys of the game's input go in as the keyboard's would, before the frame that reads them.
    void PressGameKeys(World world, long frame)
    {
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            if (keys[i].Frame > frame || keys[i].Key == FullscreenKey) continue;
            switch (keys[i].Key)
            {
                case "P": world.Input.PressKey(Key.Pause); break;
                case "M": world.Input.PressKey(Key.Mute); break;
                default:
                    world.Input.PressKey(Key.Escape);
                    world.Input.PressKey(Key.Pause);
                    break;
            }
            keys.RemoveAt(i);
        }
    }

    public void StopWhenShown(string entityName, float settleSeconds)
    {
        Until = entityName;
        UntilSettleFrames = FrameAt(settleSeconds);
    }

    /// <summary>
    /// Called before each frame, after the backend has read the real pointer: a tap puts the finger down at its
    /// point for one frame and lifts it on the next, so it goes through the same hit test as a real finger.
    /// </summary>
    public void BeforeFrame(World world)
    {
        EnsureSorted();
        long done = world.Time.FrameCount;
        PressGameKeys(world, done);
        if (liftFrame >= 0)
        {
            world.Input.SetPointer(false, liftAt);
            if (done + 1 >= liftFrame) liftFrame = -1;
            return;
        }
        if (nextTap < taps.Count && taps[nextTap].Frame <= done)
        {
            var point = taps[nextTap++].Point;
            world.Input.SetPointer(true, point);
            liftFrame = done + 2;
            liftAt = point;
        }
    }

    /// <summary>Called after each frame; presses the buttons now due and tells whether the run should end.</summary>
    public bool AfterFrame(World world)
    {
        EnsureSorted();
        long frame = world.Time.FrameCount;
        while (nextPress < presses.Count && presses[nextPress].Frame <= frame)
        {
            var (name, _) = presses[nextPress++];
            Press(world, name, frame);
        }
        if (Until == null) return false;
        var shown = world.Find(Until);
        if (shown == null || !shown.ActiveInHierarchy) { shownSince = -1; return false; }
        if (shownSince < 0) shownSince = frame;
        return UntilReached = frame - shownSince >= UntilSettleFrames;
    }

    // A button that something else covers (an ad over it) cannot be reached by a finger, so the script does not press it.
    static void Press(World world, string name, long frame)
    {
        float seconds = frame / (float)FramesPerSecond;
        var button = Reachable(world, name, out bool any);
        if (button == null)
        {
            world.Log.Error(any ? $"Script: button '{name}' is covered at {seconds:F2} s" : $"Script: no button '{name}' to press at {seconds:F2} s");
            return;
        }
        if (!button.Press()) world.Log.Error($"Script: button '{name}' is not interactable at {seconds:F2} s");
    }

    /// <summary>
    /// The top-most shown button of that name that a finger can reach (nothing over its centre), as a player would
    /// press the one they can see when several share a name; "Parent/Child" names exactly one. <paramref name="any"/>
    /// tells whether a button of that name is there at all.
    /// </summary>
    static UiButton? Reachable(World world, string name, out bool any)
    {
        var named = new List<UiButton>();
        if (name.Contains('/'))
        {
            if (world.Ui.Button(name) is UiButton only) named.Add(only);
        }
        else
        {
            var order = world.Ui.DrawOrder();
            for (int i = order.Count - 1; i >= 0; i--)
                if (order[i] is UiButton b && b.Entity.Name == name) named.Add(b);
            if (named.Count == 0 && world.Ui.Button(name) is UiButton unseen) named.Add(unseen);
        }
        any = named.Count > 0;
        // The draw order is the UI's own reused list, which each hit test fills again: the names were copied first.
        foreach (var b in named)
            if (world.Ui.HitTest(b.Bounds.Center, out _) == b) return b;
        return null;
    }

    /// <summary>True once the entity of <see cref="Until"/> has shown and settled, ending the run.</summary>
    public bool UntilReached { get; private set; }

    /// <summary>A run that ended by its frame budget before <see cref="Until"/> was met says so in the log.</summary>
    public void ReportUntilUnmet(GameLog log, long frames)
    {
        if (Until != null && !UntilReached)
            log.Error($"Script: '{Until}' was not shown for its {UntilSettleFrames / (float)FramesPerSecond:F2} s within the run's {frames} frames");
    }
}
