/*
 * Runs the built desktop program as a child process to record a run, then plays the file back in a
 * second process and compares exit codes and output. A replay exits with 0 when the recorded run
 * came out again, 5 when it diverged, and 2 when the file or the command line was refused.
 * Settings, recordings and damaged files live in a temporary folder owned by the test instance and
 * deleted on Dispose. The mismatch line's wording is tested in-process, through
 * ReplayRun.FirstDifference.
 */
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.Replay;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Replay;

/// <summary>Recording a run with the real program and playing it back: the same log, line for line.</summary>
[Collection(SharedDisplay.Name)]
public sealed class ReplayTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one theory row from
    /// finding the files of another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "peekshot-replay-test-" + Guid.NewGuid().ToString("N"));
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public ReplayTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// A folder that cannot be removed because of an I/O error does not fail the test. The
    /// recursive delete removes the symbolic link of the "endless" case, not its target.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    (int code, string stdout, string stderr) Run(string[]? prefix, params string[] args)
    {
        // A run that exceeds the timeout comes back with exit code -1, so a hang fails the
        // caller's exit code check.
        var r = DesktopProgram.RunApart(Timeout, prefix, args);
        output.WriteLine($"{string.Join(' ', args)}: exit {r.exitCode}\n{r.stderr}");
        return r;
    }

    /// <summary>
    /// Each name gets its own settings folder, so a recording does not start from what another one
    /// saved.
    /// </summary>
    string Record(string name, string[]? prefix, params string[] args)
    {
        var file = Path.Combine(dir, name + ".replay");
        var (code, _, stderr) = Run(prefix, args.Concat(new[] { "--settings", Path.Combine(dir, name), "--record", file }).ToArray());
        Assert.Equal(0, code);
        Assert.Contains("Recorded ", stderr);
        return file;
    }

    /// <summary>
    /// Meant for recordings this build has just made: the current version is passed as the expected
    /// one, and the reason for a refusal is dropped.
    /// </summary>
    static ReplayFile Read(string file) => ReplayFile.Parse(File.ReadAllText(file), file, ProgramVersion.Text, out _)!;

    [Fact]
    public void A_bot_run_of_level_1_replays_headless_without_the_bot_through_the_login_and_the_ads()
    {
        var file = Path.Combine(dir, "bot.replay");
        var (code, recorded, recordErr) = Run(null, "--headless", "--level", "1", "--autoplay", "--frames", "2400",
            "--service-ad-autoclose", "1", "--settings", Path.Combine(dir, "bot"), "--record", file);
        Assert.Equal(0, code);
        Assert.Contains("Recorded 2400 frames", recordErr);
        // The run went through the login, fought, and met the result panel's ads.
        Assert.Contains("Login successful", recorded);
        Assert.Contains("Device: interstitial shown", recorded);
        var replay = Read(file);
        // Pointer presses in the file show that the bot's actions were recorded as input, which is
        // what lets the replay do without --autoplay.
        Assert.Contains(replay.Events, e => e.Kind == InputEventKind.Pointer && e.Down);

        // Neither the level nor the frame count is given again; both have to come from the file.
        var (replayCode, replayed, replayErr) = Run(null, "--replay", file, "--headless");
        Assert.Equal(0, replayCode);
        // Only standard output is compared, because standard error differs by design ("Recorded"
        // against "Replay:"). Splitting it makes a failure point at the first differing line.
        Assert.Equal(recorded.Split('\n'), replayed.Split('\n'));
        Assert.Contains("Replay: the recorded run again, 2400 frames", replayErr);

        // Without its input the run goes otherwise, and the replay says so: the bot really is off.
        replay.Events.RemoveAll(e => e.Kind == InputEventKind.Pointer);
        var stripped = Path.Combine(dir, "stripped.replay");
        // Writing through Write keeps the edited file well formed, so it gets past the damage
        // check (exit 2) and fails only once the run diverges (exit 5).
        File.WriteAllText(stripped, replay.Write());
        var (strippedCode, _, strippedErr) = Run(null, "--replay", stripped, "--headless");
        Assert.Equal(5, strippedCode);
        Assert.Contains("Replay: not the recorded run from log line", strippedErr);
    }

    [Fact]
    public void A_run_recorded_in_the_window_replays_headless_to_the_same_log()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var file = Record("window", null, "--level", "1", "--autoplay", "--frames", "400");
        var (code, _, stderr) = Run(null, "--replay", file, "--headless");
        Assert.Equal(0, code);
        Assert.Contains("Replay: the recorded run again, 400 frames", stderr);
    }

    /// <summary>
    /// The second value is a format string: {0} becomes the path of the bad file, and rows without
    /// it are compared as they stand.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "cut short", "is damaged" },
        { "one byte changed", "is damaged" },
        { "not a replay", "is not a Peekshot replay" },
        { "another version", "was recorded by Peekshot 0.0.1" },
        { "missing", "cannot read" },
        { "a pipe", "cannot read '{0}': it is not a regular file" },
        { "a folder", "cannot read '{0}': it is a folder, not a file" },
        { "endless", "cannot read '{0}': it is not a regular file" },
        { "huge", "cannot read '{0}': it is larger than 256 MB" },
    };

    /// <summary>
    /// These cases need no good recording to start from, so the test skips the run that would make
    /// one.
    /// </summary>
    static bool MadeInPlace(string damage) => damage is "missing" or "a pipe" or "a folder" or "endless" or "huge";

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_or_one_from_another_version_is_refused_with_one_line(string damage, string says)
    {
        var good = Path.Combine(dir, "good.replay");
        if (!MadeInPlace(damage))
        {
            var (code, _, _) = Run(null, "--headless", "--level", "1", "--frames", "30", "--settings", Path.Combine(dir, "s"), "--record", good);
            Assert.Equal(0, code);
        }
        var text = MadeInPlace(damage) ? "" : File.ReadAllText(good);
        var bad = Path.Combine(dir, "bad.replay");
        switch (damage)
        {
            case "cut short": File.WriteAllText(bad, text[..(text.Length * 2 / 3)]); break;
            // The changed text still reads as a valid frame count, so noticing it takes more than
            // a syntax check.
            case "one byte changed": File.WriteAllText(bad, text.Replace("\nframes 30\n", "\nframes 31\n")); break;
            case "not a replay": File.WriteAllText(bad, "{\"LEVEL\": 2}\n"); break;
            case "another version":
                var other = Read(good);
                // The file is written anew with the other version in it, so it is refused for its
                // version and not as damaged.
                other.Version = "0.0.1";
                File.WriteAllText(bad, other.Write());
                break;
            case "a pipe": DeviceService.DataTests.MakePipe(bad); break;
            case "a folder": Directory.CreateDirectory(bad); break;
            // Reading /dev/zero never reaches an end, so the program has to look at the kind of
            // file before it reads.
            case "endless": File.CreateSymbolicLink(bad, "/dev/zero"); break;
            case "huge":
                // 300 << 20 is 314,572,800 bytes, or 300 MB, which is over the 256 MB limit.
                // Setting the length avoids writing that content out.
                using (var f = File.Create(bad)) f.SetLength(300L << 20);
                break;
        }
        var (badCode, stdout, stderr) = Run(null, "--replay", bad, "--headless");
        Assert.Equal(2, badCode);
        Assert.Equal("", stdout);
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails the
        // test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, bad), line);
    }

    [Fact]
    public void Only_view_options_may_stand_beside_a_replay()
    {
        // The replay file does not exist, yet the complaint must be about --level: the options are
        // judged before a missing file is reported.
        var (code, stdout, stderr) = Run(null, "--replay", Path.Combine(dir, "x.replay"), "--level", "2");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("not '--level'", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("\u001b[2J\u001b]0;owned\u0007", "\\e[2J\\e]0;owned\\u0007")]
    [InlineData("ok'\nReplay: the recorded run again, 1 frames", "ok'\\nReplay: the recorded run again, 1 frames")]
    public void The_mismatch_line_escapes_what_a_replay_file_recorded(string recorded, string shown)
    {
        // The second row holds a newline followed by the success message; left unescaped, it would
        // print as a line of its own and look like a replay that matched.
        var difference = ReplayRun.FirstDifference([new(Engine.LogLevel.Info, recorded, 3)], [new(Engine.LogLevel.Info, "replayed", 3)]);
        Assert.Equal($"log line 1: recorded 'frame 3: {shown}', replayed 'frame 3: replayed'", difference);
    }

    [Fact]
    public void The_mismatch_line_cuts_a_long_recorded_line()
    {
        // The replayed log is empty, so the difference is that the replay ended early. The 100
        // characters beyond ShownChars leave room for the wording around the cut text.
        var difference = ReplayRun.FirstDifference([new(Engine.LogLevel.Error, new string('x', 10_000), 1)], [])!;
        Assert.True(difference.Length < ReplayRun.ShownChars + 100, $"{difference.Length} characters");
        Assert.Contains("more characters)', the replay ended", difference);
    }
}
