using Peekshot.Engine;

namespace Peekshot.Desktop;

/// <summary>
/// A scripted run for screenshots and demos: presses named buttons at given game times, and can end the run
/// once a named entity is shown (a result panel, say) and a little time has passed for it to settle.
/// </summary>
public sealed class RunScript
{
    readonly List<(string Button, float At)> presses = new();
    readonly List<(string Key, float At)> keys = new();
    int nextPress;
    float shownSince = -1;

    /// <summary>Name of the entity whose appearance ends the run; null runs on.</summary>
    public string? Until { get; private set; }
    /// <summary>Seconds to keep running after <see cref="Until"/> is shown.</summary>
    public float UntilSettle { get; private set; } = 1f;
    public bool IsEmpty => presses.Count == 0 && keys.Count == 0 && Until == null;

    /// <summary>The window's full-screen toggle key, the one key a script can press today.</summary>
    public const string FullscreenKey = "F11";
    public static readonly string[] ScriptKeys = { FullscreenKey };

    /// <summary>Reads "NAME@SECONDS"; null when malformed.</summary>
    public static (string, float)? ParsePress(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !float.TryParse(text.AsSpan(at + 1), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0) return null;
        return (text[..at], s);
    }

    public void AddPress(string button, float at)
    {
        presses.Add((button, at));
        presses.Sort((a, b) => a.At.CompareTo(b.At));
    }

    public void AddKey(string key, float at) => keys.Add((key, at));

    /// <summary>True once for each scripted press of the key that has come due by this frame.</summary>
    public bool KeyDue(string key, World world)
    {
        float now = world.Time.TimeSinceStart;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Key != key || keys[i].At > now) continue;
            keys.RemoveAt(i);
            return true;
        }
        return false;
    }

    public void StopWhenShown(string entityName, float settleSeconds)
    {
        Until = entityName;
        UntilSettle = settleSeconds;
    }

    /// <summary>Called after each frame; true when the run should end.</summary>
    public bool AfterFrame(World world)
    {
        float now = world.Time.TimeSinceStart;
        while (nextPress < presses.Count && presses[nextPress].At <= now)
        {
            var (name, _) = presses[nextPress++];
            if (!world.Ui.Press(name)) world.Log.Error($"Script: no button '{name}' to press at {now:F2} s");
        }
        if (Until == null) return false;
        var shown = world.Find(Until);
        if (shown == null || !shown.ActiveInHierarchy) { shownSince = -1; return false; }
        if (shownSince < 0) shownSince = now;
        return now - shownSince >= UntilSettle;
    }
}
