/*
 * Checks the survey and level-check commands, mostly through the program's text and exit code, as
 * someone at a command line would see them. DesktopProgram.Run returns the code and the output;
 * RunApart returns standard output and errors separately, for the tests that look at each. The
 * level queue, the runtime settings of child processes and the option errors are tested directly
 * on SurveyJobs and DesktopOptions. In these tests the exit code is 0 for a completed command, 1
 * when a level is rejected and 2 for a bad argument.
 */
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.CommandLine;

/// <summary>The program's --survey: one line per level on standard output, a summary, and clear errors for bad values.</summary>
public sealed class SurveyCommandTests
{
    /// <summary>
    /// The limit handed to each program run here, in real time. The 240 s in the expected lines are
    /// game time, so a survey has to play much faster than the clock to fit.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_survey_prints_only_its_lines_and_exits_cleanly()
    {
        var (code, text) = DesktopProgram.Run(Timeout, "--survey", "1-2", "--player", "idle", "--seed", "7");
        var lines = text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, text);
        // Two levels and one summary: any further line, such as a log message, would break a
        // caller that reads this output. A level that times out still counts as a completed
        // survey, hence code 0.
        Assert.Equal(3, lines.Length);
        // Hidden behind the first cover, a player who never touches is never hit, and the level waits for it.
        Assert.Equal("level 1 timeout 240.0 s hits 0", lines[0]);
        Assert.Equal("level 2 timeout 240.0 s hits 0", lines[1]);
        Assert.Equal("survey: won 0 of 2", lines[2]);
    }

    /// <summary>
    /// Both ends of the seed range count, so 3-5 is three runs for each level and six over the two
    /// levels.
    /// </summary>
    [Fact]
    public void A_survey_over_seeds_prints_each_levels_wins_of_its_runs_then_all_the_runs()
    {
        var (code, text) = DesktopProgram.Run(Timeout, "--survey", "1-2", "--player", "bot", "--seeds", "3-5");
        Assert.True(code == 0, text);
        Assert.Equal(new[] { "level 1 won 3 of 3", "level 2 won 3 of 3", "survey: won 6 of 6" },
            text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Four levels over three processes cannot be shared out evenly, and the processes may finish
    /// in any order. The text must still match the single process exactly, so the lines have to
    /// come out in level order.
    /// </summary>
    [Fact]
    public void A_survey_spread_over_processes_prints_what_one_process_prints()
    {
        var (oneCode, one) = DesktopProgram.Run(Timeout, "--survey", "1-4", "--player", "idle", "--seed", "7", "--jobs", "1");
        var (code, spread) = DesktopProgram.Run(Timeout, "--survey", "1-4", "--player", "idle", "--seed", "7", "--jobs", "3");
        Assert.True(oneCode == 0 && code == 0, one + spread);
        Assert.Equal(one, spread);
        Assert.EndsWith("survey: won 0 of 4", one.Trim());
    }

    [Fact]
    public void A_queued_process_plays_the_levels_its_input_names_and_says_after_each_that_it_played_it()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var seen = new List<string>();
        // The queue reads lazily, one level each time the loop asks for the next, so the snapshot
        // taken at the top of the body shows what was written up to then. Of the five input lines,
        // 12 lies outside 3-10 and x is no number; both go to errors and are skipped without
        // ending the queue.
        foreach (int level in SurveyJobs.Queue(new StringReader("7\n3\n12\nx\n5\n"), 3, 10, output, errors))
        {
            seen.Add($"{level}:{output.ToString().Replace("\r", "").Replace("\n", "|")}");
            output.WriteLine($"level {level} won");
        }
        // Each level is handed out before its "played" line, which follows that level's own lines.
        Assert.Equal(new[] { "7:", "3:level 7 won|survey: played 7|", "5:level 7 won|survey: played 7|level 3 won|survey: played 3|" }, seen);
        // The last "played" line appears only because the loop asked for another level after 5 and
        // so let the queue finish that step.
        Assert.EndsWith("level 5 won\nsurvey: played 5\n", output.ToString().Replace("\r", ""));
        Assert.Equal(2, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("'12' is not a level of the survey's range 3-10", errors.ToString());
    }

    /// <summary>
    /// ShortShare is the largest number of runs that still counts as short, so the cases at it and
    /// one above it pin the boundary.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(SurveyJobs.ShortShare, true)]
    [InlineData(SurveyJobs.ShortShare + 1, false)]
    [InlineData(400, false)]
    public void A_survey_process_optimises_without_waiting_and_a_short_one_only_its_hot_code_without_the_profiled_tier(int runs, bool short_)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet");
        SurveyJobs.SetRuntime(start, runs);
        // A setting the caller gave is left to the child as it is (it inherits the caller's environment).
        if (Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs") == null)
            Assert.Equal("0", start.Environment.TryGetValue("DOTNET_TC_CallCountingDelayMs", out var delay) ? delay : null);
        // A short process must get both values; a longer one must have neither set, which reads as
        // null here.
        foreach (var (name, value) in new[] { ("DOTNET_TieredPGO", "0"), ("DOTNET_TC_CallCountThreshold", "1000") })
            if (Environment.GetEnvironmentVariable(name) == null)
                Assert.Equal(short_ ? value : null, start.Environment.TryGetValue(name, out var set) ? set : null);
    }

    [Fact]
    public void A_level_check_prints_a_line_per_level_and_a_summary()
    {
        var (code, text) = DesktopProgram.Run(Timeout, "--check-levels", "1-1");
        var lines = text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, text);
        Assert.Equal(new[] { "level 1: ok", "check: 1 of 1 levels keep every rule" }, lines);
    }

    /// <summary>A copy of the shipped content whose level 2 is misnamed, so the build leaves it out.</summary>
    static string ContentWithLevel2Rejected()
    {
        // The random part of the name keeps two copies from meeting in the temporary folder. The
        // caller owns the folder and deletes it in its finally block.
        var folder = Path.Combine(Path.GetTempPath(), "peekshot-rejected-" + Guid.NewGuid().ToString("N"));
        var from = Peekshot.Game.GameOptions.DefaultContentFolder();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var level2 = Path.Combine(folder, "scenes", "level2.json");
        // The file of level 2 carries the name "3", and changing it to "13" is the whole damage.
        // If that text were not in the file, Replace would change nothing and the level would
        // pass.
        File.WriteAllText(level2, File.ReadAllText(level2).Replace("\"name\": \"3\"", "\"name\": \"13\""));
        return folder;
    }

    [Fact]
    public void A_spread_survey_stops_at_a_level_that_fails_as_one_process_does()
    {
        var folder = ContentWithLevel2Rejected();
        try
        {
            var (oneCode, one, oneErrors) = DesktopProgram.RunApart(Timeout, null, "--survey", "1-5", "--player", "idle", "--jobs", "1", "--content", folder);
            var (code, spread, errors) = DesktopProgram.RunApart(Timeout, null, "--survey", "1-5", "--player", "idle", "--jobs", "3", "--content", folder);
            // Level 1 is printed, then nothing: no summary and no line for levels 3 to 5, even if
            // another process has already played one of them.
            Assert.Equal("level 1 timeout 240.0 s hits 0", one.Trim());
            Assert.Equal(one, spread);
            Assert.Equal(1, oneCode);
            Assert.Equal(1, code);
            Assert.Contains("ERROR level 2: rejected: ", oneErrors);
            Assert.Equal(oneErrors, errors);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Unlike a survey, a level check goes on past a rejected level and still prints its summary,
    /// but the exit code of 1 tells a script that something is broken.
    /// </summary>
    [Fact]
    public void A_listed_level_that_fails_its_checks_is_reported_rejected_and_counted_broken()
    {
        var folder = ContentWithLevel2Rejected();
        try
        {
            var (code, stdout, _) = DesktopProgram.RunApart(Timeout, null, "--check-levels", "1-2", "--content", folder);
            var lines = stdout.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, code);
            Assert.Equal(3, lines.Length);
            Assert.Equal("level 1: ok", lines[0]);
            Assert.StartsWith("level 2: rejected: scenes/level2.json: ", lines[1]);
            Assert.Contains("not \"13\"", lines[1]);
            Assert.Equal("check: 1 of 2 levels keep every rule", lines[2]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("--survey", new[] { "--survey", "30-1" })]
    [InlineData("--check-levels", new[] { "--check-levels", "0" })]
    [InlineData("--survey", new[] { "--survey" })]
    [InlineData("--player", new[] { "--survey", "1-2", "--player", "sometimes" })]
    [InlineData("--player", new[] { "--player", "bot" })]
    [InlineData("--player", new[] { "--survey", "1-2", "--player", "human:0.4-0.2" })]
    [InlineData("--seeds", new[] { "--survey", "1-2", "--seeds", "8-1" })]
    [InlineData("--seeds", new[] { "--seeds", "1-8" })]
    [InlineData("--seeds", new[] { "--survey", "1-2", "--seeds", "1-8", "--seed", "3" })]
    [InlineData("--plan", new[] { "--plan", "0", "plan.png" })]
    [InlineData("--plan", new[] { "--plan", "3", "plan.txt" })]
    [InlineData("--survey", new[] { "--plan", "3", "plan.png", "--survey", "1-2" })]
    [InlineData("--jobs", new[] { "--survey", "1-2", "--jobs", "0" })]
    [InlineData("--jobs", new[] { "--jobs", "4" })]
    [InlineData("--survey-part", new[] { "--survey", "1-2", "--survey-part", "3/2" })]
    [InlineData("--survey-queue", new[] { "--survey-queue" })]
    [InlineData("--survey-queue", new[] { "--survey", "1-2", "--survey-queue", "--survey-part", "0/2" })]
    public void A_bad_survey_value_is_one_error_line_naming_the_option(string option, string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        // The message must open with the option at fault. For a pair that clashes this fixes which
        // one is blamed: --plan with --survey blames --survey, and --player without a survey
        // blames --player.
        Assert.StartsWith(option + " ", error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void A_bad_survey_value_stops_the_program_with_code_2()
    {
        var (code, text) = DesktopProgram.Run(Timeout, "--survey", "1-2", "--player", "rhythm:1");
        Assert.Equal(2, code);
        // The expected text is built from PlayerKind.Accepted, so a new kind of player needs no
        // change here.
        Assert.Equal("--player needs one of " + Peekshot.Game.Bot.PlayerKind.Accepted + ", not 'rhythm:1'", text.Trim());
    }
}
