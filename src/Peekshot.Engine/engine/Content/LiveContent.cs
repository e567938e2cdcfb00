using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace Peekshot.Engine;

/// <summary>
/// Live content for level makers: watches the content folder and, when the running scene's file or a template or
/// animation set it uses changes on disk, checks the scene again and reloads it. A broken file leaves the running
/// scene as it is and shows its named error on the screen (and in the log) until a later change mends it.
/// The folder is looked over by polling, so a folder that cannot be watched, goes away or comes back never stops the game.
/// </summary>
public sealed class LiveContent : IWorldSystem
{
    /// <summary>Name of the entity that shows a content error over the game.</summary>
    public const string ErrorPanelName = "ContentError";
    /// <summary>Characters per line of the error panel.</summary>
    const int WrapAt = 58;

    readonly World world;
    readonly ContentLibrary content;
    readonly Dictionary<string, (DateTime Written, long Length)> seen = new(StringComparer.Ordinal);
    readonly List<string> changed = new();
    // The files found by the look under way (kept from look to look, only cleared).
    readonly HashSet<string> present = new(StringComparer.Ordinal);
    static readonly EnumerationOptions Enumeration = new() { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden };
    readonly Stopwatch clock = Stopwatch.StartNew();
    double nextLook;
    bool folderMissingReported;
    UiText? errorText;
    Entity? errorPanel;

    /// <summary>Seconds of wall-clock time between two looks at the folder (0: every frame).</summary>
    public double PollSeconds { get; set; } = 0.4;
    /// <summary>The error shown now, or null.</summary>
    public string? ShownError { get; private set; }
    /// <summary>Scene reloads asked for since the start.</summary>
    public int Reloads { get; private set; }

    LiveContent(World world, ContentLibrary content)
    {
        this.world = world;
        this.content = content;
    }

    public int Order => -900;

    /// <summary>Starts watching the library's folder for the world.</summary>
    public static LiveContent Install(World world, ContentLibrary content)
    {
        var live = new LiveContent(world, content);
        live.Scan(report: false);
        world.AddSystem(live);
        world.Log.Info($"Watching content in {content.Folder} (a change reloads the running scene)");
        return live;
    }

    // Runs at every frame's start, also while the game is paused under an ad.
    void IWorldSystem.FrameStart()
    {
        if (clock.Elapsed.TotalSeconds < nextLook) return;
        nextLook = clock.Elapsed.TotalSeconds + PollSeconds;
        Scan(report: true);
        if (changed.Count > 0) Apply();
    }

    /// <summary>Compares the folder with what was seen last; the paths that changed, appeared or went go to <see cref="changed"/>.</summary>
    void Scan(bool report)
    {
        changed.Clear();
        present.Clear();
        try
        {
            if (!Directory.Exists(content.Folder))
            {
                // Nothing is taken as deleted while the whole folder is away (a checkout swapping it, an unmounted
                // disk): when it comes back, only files that differ from before count as changed.
                if (report && !folderMissingReported)
                {
                    world.Log.Error($"Content folder {content.Folder} is gone; the running scene stays");
                    // Shown as a broken file is: the level maker sees why an edit changes nothing.
                    ShowFolderProblem($"the content folder {content.Folder} is gone (moved, renamed or unmounted)");
                }
                folderMissingReported = true;
                return;
            }
            if (folderMissingReported) world.Log.Info($"Content folder {content.Folder} is back");
            folderMissingReported = false;
            foreach (var full in Directory.EnumerateFiles(content.Folder, "*", Enumeration))
            {
                var key = Path.GetRelativePath(content.Folder, full).Replace('\\', '/');
                var info = new FileInfo(full);
                var stamp = (info.LastWriteTimeUtc, info.Length);
                present.Add(key);
                if (!seen.TryGetValue(key, out var before) || before != stamp) { seen[key] = stamp; changed.Add(key); }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder going away while it is read: what was read counts, the rest is seen at the next look.
            if (report)
            {
                world.Log.Error($"Content folder {content.Folder} could not be read: {ex.Message}");
                ShowFolderProblem($"the content folder {content.Folder} could not be read: {ex.Message}");
            }
            return;
        }
        // The folder reads again: a problem with it shown before is over.
        if (folderProblem != null && ShownError == folderProblem) ShowError(null);
        folderProblem = null;
        foreach (var key in seen.Keys)
            if (!present.Contains(key)) changed.Add(key);
        foreach (var key in changed)
            if (!present.Contains(key)) seen.Remove(key);
        if (!report) changed.Clear();
    }

    void Apply()
    {
        bool touchesScene = false;
        string? first = null;
        foreach (var key in changed)
        {
            content.Forget(key);
            if (content.SceneUses(key)) { touchesScene = true; first ??= key; }
        }
        // A change to a file the running scene does not use waits until a scene that uses it loads.
        if (!touchesScene) return;
        var sceneFile = content.SceneFile;
        var scene = world.Scenes.ActiveScene;
        if (sceneFile == null)
        {
            world.Log.Info($"Content changed ({first}): scene '{scene.Name}' is built by the game and picks it up when it next opens");
            return;
        }
        try
        {
            content.CheckScene(sceneFile, scene.BuildIndex);
        }
        catch (ContentException ex)
        {
            ShowError(ex.Message);
            return;
        }
        ShowError(null);
        Reloads++;
        world.Log.Info($"Content changed ({first}): reloading scene '{scene.Name}'");
        if (scene.BuildIndex >= 0) world.Scenes.LoadScene(scene.BuildIndex);
        else world.Scenes.LoadScene(scene.Name);
    }

    // The folder problem on the screen now, if any; cleared once the folder reads again.
    string? folderProblem;

    void ShowFolderProblem(string problem)
    {
        folderProblem = problem;
        ShowError(problem, log: false);
    }

    void ShowError(string? message, bool log = true)
    {
        if (message == ShownError) return;
        ShownError = message;
        if (message != null && log) world.Log.Error("Content error, the running scene stays: " + message);
        if (errorPanel == null || !errorPanel.IsAlive())
        {
            if (message == null) return;
            errorPanel = world.CreateEntity(ErrorPanelName);
            world.KeepAcrossScenes(errorPanel);
            var back = errorPanel.AddComponent<UiImage>();
            back.Anchor = new Vector2(0.5f, 0f);
            back.Offset = new Vector2(0, 190);
            back.Size = new Vector2(700, 360);
            back.Layer = 40_000; // above the device's ads too: the level maker must see it
            back.Color = new Color(0.12f, 0f, 0f, 0.95f);
            var textEntity = world.CreateEntity(ErrorPanelName + "Text", errorPanel.Transform);
            errorText = textEntity.AddComponent<UiText>();
            errorText.Size = new Vector2(680, 340);
            errorText.FontSize = 22f;
            errorText.Align = 0;
            errorText.Color = new Color(1f, 0.55f, 0.5f, 1f);
        }
        errorPanel.SetActive(message != null);
        if (message != null && errorText != null) errorText.Text = Wrap("Content error (the scene keeps running):\n" + message);
    }

    static string Wrap(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) sb.Append('\n');
            int col = 0;
            foreach (var word in paragraphs[p].Split(' '))
            {
                if (col > 0 && col + 1 + word.Length > WrapAt) { sb.Append('\n'); col = 0; }
                else if (col > 0) { sb.Append(' '); col++; }
                sb.Append(word);
                col += word.Length;
            }
        }
        return sb.ToString();
    }
}
