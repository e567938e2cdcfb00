/*
 * Checks the log files that the program writes, mostly by running the built program as a separate
 * process and comparing its exit code, output and files. The pruning of old logs is tested
 * directly on RunLogFile. All files go into a folder with a random name that Dispose deletes, and
 * each run is given a time limit.
 */
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.Logging;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Logging;

/// <summary>The log a player can send: a file per window run (the last few kept), --log FILE, and --version.</summary>
[Collection(SharedDisplay.Name)]
public sealed class RunLogFileTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "peekshot-logs-" + Guid.NewGuid().ToString("N"));
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public RunLogFileTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// A file still in use makes the delete throw an IOException, which is swallowed so that
    /// tidying up cannot fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_new_run_keeps_the_last_few_logs_and_leaves_other_files_alone()
    {
        var folder = Path.Combine(dir, "logs");
        Directory.CreateDirectory(folder);
        // Seven old logs, dated the 0th to the 6th in their names. The names sort by time, so the
        // order of age can be read from them.
        for (int i = 0; i < 7; i++) File.WriteAllText(Path.Combine(folder, $"peekshot-2026010{i}-120000-1.log"), "old");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        // The log is closed at the end of this block, before the folder is listed.
        using (var log = RunLogFile.OpenInFolder(folder, new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc), out var problem))
        {
            Assert.Null(problem);
            Assert.NotNull(log);
        }
        var logs = Directory.GetFiles(folder, "peekshot-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(RunLogFile.KeptRuns, logs.Count);
        // Eight logs with the new one; the three oldest, 00 to 02, are gone, which leaves 03 to 06
        // and the new run.
        Assert.Equal("peekshot-20260103-120000-1.log", logs[0]);
        Assert.StartsWith("peekshot-20261224-060000-", logs[^1]);
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void Log_FILE_holds_every_line_of_the_log_as_standard_output_shows_it()
    {
        var file = Path.Combine(dir, "run.log");
        var (code, stdout, _) = DesktopProgram.RunApart(Timeout, null, "--headless", "--frames", "120", "--settings", Path.Combine(dir, "s"), "--log", file);
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(file);
        Assert.StartsWith("# Peekshot " + ProgramVersion.Text, lines[0]);
        // Standard output adds the run's closing summary, which is not a log line.
        var shown = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("Ran ", StringComparison.Ordinal));
        // The file's first line is its version header, which standard output does not show, so it
        // is skipped.
        Assert.Equal(shown, lines.Skip(1));
        Assert.Contains(lines, l => l.StartsWith("Seed ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_refused_with_one_line()
    {
        var (code, stdout, stderr) = DesktopProgram.RunApart(Timeout, null, "--headless", "--log", Path.Combine(dir, "no", "such", "x.log"));
        Assert.Equal(2, code);
        // The run is refused before it prints anything: standard output stays empty and the error
        // is a single line.
        Assert.Equal("", stdout);
        Assert.StartsWith("--log: cannot write the log file", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Version_prints_the_version_and_exits()
    {
        var (code, stdout, _) = DesktopProgram.RunApart(Timeout, null, "--version");
        Assert.Equal(0, code);
        Assert.Equal("Peekshot " + ProgramVersion.Text, stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", ProgramVersion.Text);
    }

    [Fact]
    public void A_window_run_writes_its_log_in_the_state_folder_of_its_settings()
    {
        // Without a display no window can open, so the test ends here and passes without checking
        // anything.
        if (!DesktopProgram.HaveDisplay(output)) return;
        var settings = Path.Combine(dir, "w");
        var (code, stdout, _) = DesktopProgram.RunApart(Timeout, null, "--frames", "20", "--settings", settings);
        output.WriteLine(stdout);
        Assert.Equal(0, code);
        // Single also proves that one run writes exactly one log file.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(settings, "logs"), "peekshot-*.log"));
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("Seed ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Device service ready", StringComparison.Ordinal));
    }
}
