using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.Logging;
using Peekshot.Engine;

namespace Peekshot.Desktop.Replay;

/// <summary>
/// Recording a run and playing it back: what the recording keeps of the start (seed, options, the stored settings
/// and the device's files), and how a replay rebuilds that start in a scratch folder so the player's own files are
/// never touched.
/// </summary>
public static class ReplayRun
{
    // Options that make input, say where files live or only shape the view: a replay takes them from the file or
    // from its own command line instead.
    static readonly string[] DroppedWithValue =
        { "--record", "--replay", "--settings", "--service-data", "--tap", "--frames", "--screenshot", "--until", "--key", "--seed", "--log" };
    static readonly string[] DroppedFlags = { "--autoplay", "--headless", "--fullscreen", "--report-startup", "--watch", "--fixed-step" };
    /// <summary>What may stand beside --replay: how to show the replay, not what it plays.</summary>
    static readonly string[] ViewWithValue = { "--replay", "--screenshot", "--log" };
    static readonly string[] ViewFlags = { "--headless", "--fullscreen", "--report-startup" };

    /// <summary>Options naming a folder or file the run reads.</summary>
    static readonly string[] ReadPaths = { "--content", "--service-words" };

    /// <summary>The files a run reads at its start, which a replay must start from too.</summary>
    static readonly string[] DeviceFiles = { PlayerIdentity.FileName, ArchiveStore.FileName };
    /// <summary>Larger start files are left out of a recording (a replay then starts without them).</summary>
    const long MaxStartFileBytes = 4 << 20;

    /// <summary>The device's data folder for these options, as the program picks it.</summary>
    public static string DeviceFolder(DesktopOptions options) =>
        Path.GetFullPath(DeviceService.DeviceFiles.FolderFor(options.Device.DataFolder, options.SettingsFolder));

    public static string SettingsFolder(DesktopOptions options) => options.SettingsFolder ?? SettingsStore.DefaultFolder();

    /// <summary>Begins a recording: everything the run starts from. Input and log are added as the run goes.</summary>
    public static ReplayFile StartRecording(IReadOnlyList<string> args, DesktopOptions options, int seed)
    {
        var file = new ReplayFile { Version = ProgramVersion.Text, Seed = seed, DeviceFolder = DeviceFolder(options) };
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--record") { i++; continue; }
            if (args[i].StartsWith("--record=", StringComparison.Ordinal)) continue;
            string name = OptionName(args[i], out bool inline);
            // Folders and files the run reads are kept whole, so the replay finds them from any working folder.
            if (Array.IndexOf(ReadPaths, name) >= 0)
            {
                if (inline) { file.Args.Add(name + "=" + Path.GetFullPath(args[i][(name.Length + 1)..])); continue; }
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    file.Args.Add(args[i]);
                    file.Args.Add(Path.GetFullPath(args[++i]));
                    continue;
                }
            }
            file.Args.Add(args[i]);
        }
        AddStartFile(file, ReplayFile.SettingsPrefix + SettingsStore.FileName, Path.Combine(SettingsFolder(options), SettingsStore.FileName));
        foreach (var name in DeviceFiles)
            AddStartFile(file, ReplayFile.DevicePrefix + name, Path.Combine(file.DeviceFolder, name));
        return file;
    }

    static void AddStartFile(ReplayFile file, string name, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= MaxStartFileBytes) file.StartFiles.Add(new ReplayStartFile(name, File.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True when the folder a recording is written to exists, so a long run is not lost at its end.</summary>
    public static bool CanWrite(string path, out string? error)
    {
        error = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (Directory.Exists(path)) error = $"--record needs a file name, not the folder '{path}'";
        else if (dir != null && !Directory.Exists(dir)) error = $"--record needs a file in an existing folder, not '{path}'";
        return error == null;
    }

    /// <summary>
    /// The options of a replay: the recorded run's, with the view options given beside --replay, its frame count and
    /// seed, and its start files laid out in <paramref name="scratch"/>. Null and one line on any problem.
    /// </summary>
    public static DesktopOptions? Prepare(IReadOnlyList<string> args, DesktopOptions given, out ReplayFile? file, out string? scratch, out string? error)
    {
        file = null;
        scratch = null;
        var view = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = OptionName(args[i], out bool inline);
            if (Array.IndexOf(ViewFlags, name) >= 0) { view.Add(args[i]); continue; }
            if (Array.IndexOf(ViewWithValue, name) >= 0)
            {
                if (name != "--replay") { view.Add(args[i]); if (!inline && i + 1 < args.Count) view.Add(args[i + 1]); }
                if (!inline) i++;
                continue;
            }
            error = $"--replay plays the recorded options; beside it only --headless, --screenshot, --fullscreen, --report-startup and --log may be given, not '{args[i]}'";
            return null;
        }

        file = ReplayFile.Load(given.Replay!, ProgramVersion.Text, out error);
        if (file == null) return null;
        if (file.Frames < 1 || file.Frames > int.MaxValue) { error = $"--replay: '{given.Replay}' is damaged (frame count {file.Frames})"; return null; }

        var combined = Strip(file.Args);
        combined.AddRange(view);
        var options = DesktopOptions.Parse(combined, out var parseError);
        if (options == null) { error = $"--replay: '{given.Replay}' holds options this program does not take ({parseError})"; return null; }
        if (options.Survey != null || options.CheckLevels != null) { error = $"--replay: '{given.Replay}' holds a survey of levels, not a run to replay"; return null; }

        scratch = Path.Combine(Path.GetTempPath(), "peekshot-replay-" + Guid.NewGuid().ToString("N"));
        var settings = Path.Combine(scratch, "settings");
        var device = Path.Combine(scratch, "device");
        Directory.CreateDirectory(settings);
        Directory.CreateDirectory(device);
        foreach (var f in file.StartFiles)
        {
            bool isSettings = f.Name.StartsWith(ReplayFile.SettingsPrefix, StringComparison.Ordinal);
            var folder = isSettings ? settings : device;
            var local = f.Name[(isSettings ? ReplayFile.SettingsPrefix : ReplayFile.DevicePrefix).Length..];
            File.WriteAllBytes(Path.Combine(folder, local), f.Content);
        }
        options.SettingsFolder = settings;
        options.Device.DataFolder = device;
        options.Device.ShownDataFolder = file.DeviceFolder;
        if (file.NewPlayerId.Length > 0) options.Device.PlayerIdIfNone = file.NewPlayerId;
        options.Seed = file.Seed;
        options.Frames = (int)file.Frames;
        options.Replay = given.Replay;
        options.FixedStep = true;
        return options;
    }

    /// <summary>The recorded options less those a replay takes from elsewhere.</summary>
    public static List<string> Strip(IReadOnlyList<string> recorded)
    {
        var kept = new List<string>();
        for (int i = 0; i < recorded.Count; i++)
        {
            string name = OptionName(recorded[i], out bool inline);
            if (Array.IndexOf(DroppedFlags, name) >= 0) continue;
            if (Array.IndexOf(DroppedWithValue, name) >= 0)
            {
                // The device's folder switch takes its value only when one follows, like every --service- switch.
                bool hasValue = !inline && i + 1 < recorded.Count &&
                                (name != "--service-data" || !recorded[i + 1].StartsWith("--", StringComparison.Ordinal));
                if (hasValue) i++;
                continue;
            }
            kept.Add(recorded[i]);
        }
        return kept;
    }

    static string OptionName(string arg, out bool inline)
    {
        int eq = arg.IndexOf('=');
        inline = arg.StartsWith("--", StringComparison.Ordinal) && eq > 2;
        return inline ? arg[..eq] : arg;
    }

    /// <summary>Compares the replayed log with the recorded one; null when they are the same, else the first difference.</summary>
    public static string? FirstDifference(IReadOnlyList<LogLine> recorded, IReadOnlyList<LogLine> replayed)
    {
        int n = Math.Min(recorded.Count, replayed.Count);
        for (int i = 0; i < n; i++)
            if (recorded[i] != replayed[i])
                return $"log line {i + 1}: recorded '{Show(recorded[i])}', replayed '{Show(replayed[i])}'";
        if (recorded.Count != replayed.Count)
            return recorded.Count > replayed.Count
                ? $"log line {n + 1}: recorded '{Show(recorded[n])}', the replay ended"
                : $"log line {n + 1}: the recording ended, replayed '{Show(replayed[n])}'";
        return null;
    }

    /// <summary>Longest part of a log line the mismatch line quotes.</summary>
    public const int ShownChars = 300;

    // The recorded side comes from a file anyone can write: it is escaped and cut as any log line is, and the
    // replayed side the same way, so the two read alike.
    static string Show(LogLine l) => $"frame {l.Frame}: {LogText.Escape(RunLogFile.AsShown(l), ShownChars)}";
}
