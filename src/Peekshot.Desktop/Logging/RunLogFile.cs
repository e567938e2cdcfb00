using System.Globalization;
using System.Text;
using Peekshot.Desktop.CommandLine;
using Peekshot.Engine;

namespace Peekshot.Desktop.Logging;

/// <summary>
/// The log of one run as a file a player can send: window runs write one in the user's state folder (the last few
/// runs are kept), and any run writes one where --log says. Each line is written as it comes, so a crash keeps it.
/// </summary>
public sealed class RunLogFile : IDisposable
{
    /// <summary>Runs whose logs are kept in the state folder, this one included.</summary>
    public const int KeptRuns = 5;
    const string Prefix = "peekshot-", Suffix = ".log";

    readonly StreamWriter writer;
    bool broken;

    public string Path { get; }

    RunLogFile(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    /// <summary>
    /// Where window runs keep their logs: beside the settings of a run given its own (so trial runs leave the
    /// player's alone), else the system's place for logs (<see cref="UserFolders.Logs()"/>).
    /// </summary>
    public static string DefaultFolder(string? settingsFolder) =>
        settingsFolder != null ? System.IO.Path.Combine(settingsFolder, "logs") : UserFolders.Logs();

    /// <summary>Opens a new log in the folder, named for the start time, and removes the oldest beyond <see cref="KeptRuns"/>.</summary>
    public static RunLogFile? OpenInFolder(string folder, DateTime startedUtc, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = Prefix + startedUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + Suffix;
            Prune(folder, KeptRuns - 1);
            return Open(System.IO.Path.Combine(folder, name), out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"No log file in {folder}: {ex.Message}";
            return null;
        }
    }

    /// <summary>Removes this program's oldest logs in the folder until at most <paramref name="keep"/> are left; other files stay.</summary>
    public static void Prune(string folder, int keep)
    {
        var logs = new List<string>();
        foreach (var f in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
            if (File.GetAttributes(f).HasFlag(FileAttributes.ReparsePoint) == false) logs.Add(f);
        // Names start with the start time, so name order is age order.
        logs.Sort(StringComparer.Ordinal);
        for (int i = 0; i < logs.Count - keep; i++)
        {
            try { File.Delete(logs[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Opens (replacing) the log file at the path; null and one line when it cannot be written.</summary>
    public static RunLogFile? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
                NewLine = "\n",
            };
            var file = new RunLogFile(full, writer);
            writer.WriteLine($"# Peekshot {ProgramVersion.Text} on {Environment.OSVersion}, started {DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture)}");
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the log file '{path}': {ex.Message}";
            return null;
        }
    }

    /// <summary>A log line as standard output and the log files show it: error lines start with "ERROR ".</summary>
    public static string AsShown(in LogLine line) => line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text;

    /// <summary>Adds a log line as standard output shows it; a disk that fills up ends the file, never the game.</summary>
    public void Write(in LogLine line)
    {
        if (broken) return;
        try { writer.WriteLine(AsShown(line)); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { broken = true; }
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException) { }
    }
}
