using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Desktop.CommandLine;

/// <summary>
/// --survey FROM-TO: plays the levels headless with the chosen player and prints one line per level and a summary.
/// --check-levels FROM-TO: lets the bot play the levels and lists the content rules each one breaks.
/// Standard output carries only those lines; errors of the game go to standard error.
/// </summary>
public static class SurveyCommand
{
    /// <summary>
    /// Exit code: 0 when every level was played, 1 when the content had errors or a level did not start, 2 when the
    /// game failed. With --survey-queue the levels to play are read from <paramref name="input"/>, one per line.
    /// </summary>
    public static int Run(DesktopOptions options, IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter errors)
    {
        var (from, to) = options.Survey!.Value;
        int jobs = Math.Min(options.Jobs ?? Environment.ProcessorCount, to - from + 1);
        int seeds = options.Seeds is var (s1, s2) ? s2 - s1 + 1 : 1;
        // Even one job plays in a process of its own: only a process started for it runs with the runtime settings a
        // survey needs (SurveyJobs), and this one has already started.
        if (options.SurveyPart == null && !options.SurveyQueue) return SurveyJobs.Run(args, from, to, jobs, seeds, output, errors);
        var levels = options.SurveyPart is var (index, count)
            ? LevelSurvey.Share(from, to, index, count)
            : SurveyJobs.Queue(input, from, to, output, errors);
        var (survey, problems) = Prepare(options, options.Player ?? PlayerKind.Bot, null, errors);
        try
        {
            if (options.Seeds is var (first, last)) survey.RunSeeds(levels, first, last, output);
            else survey.Run(levels, output);
        }
        catch (LevelSurveyException ex)
        {
            errors.WriteLine("ERROR " + ex.Message);
            return ex.Crashed ? 2 : 1;
        }
        return problems() > 0 ? 1 : 0;
    }

    /// <summary>
    /// Prints "level N: ok" or one "level N: rule: detail" line per broken rule ("level N: rejected: ERROR" for a listed
    /// level whose scene failed its checks), then "check: K of N levels keep every rule".
    /// Exit code: 0 when every level keeps every rule, 1 otherwise (or when the content had errors).
    /// </summary>
    public static int CheckLevels(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        var (from, to) = options.CheckLevels!.Value;
        var rules = new ContentRules();
        var (survey, problems) = Prepare(options, PlayerKind.Bot, rules, errors);
        int kept = 0;
        try
        {
            for (int level = from; level <= to; level++)
            {
                try { survey.Play(level); }
                catch (LevelRejectedException ex)
                {
                    // A listed level that fails its checks is broken like one that breaks a rule; the others are still checked.
                    output.WriteLine(ex.Message);
                    continue;
                }
                if (rules.Broken.Count == 0) kept++;
                foreach (var line in rules.Lines(level)) output.WriteLine(line);
            }
        }
        catch (LevelSurveyException ex)
        {
            errors.WriteLine("ERROR " + ex.Message);
            return ex.Crashed ? 2 : 1;
        }
        output.WriteLine($"check: {kept} of {to - from + 1} levels keep every rule");
        return kept == to - from + 1 && problems() == 0 ? 0 : 1;
    }

    /// <summary>
    /// A survey that starts every level as this program does (the simulated device service included), on the options'
    /// content, seed and service switches; the game's error lines go to <paramref name="errors"/>, each once, and the
    /// function returned counts them.
    /// </summary>
    public static (LevelSurvey Survey, Func<int> Problems) Prepare(DesktopOptions options, PlayerKind player, ILevelWatch? watch, TextWriter errors)
    {
        var content = PeekshotGame.OpenContent(options.ContentFolder);
        int problems = 0;
        // Every level starts the game afresh, so a content problem would be logged once per level: write each once.
        var written = new HashSet<string>(StringComparer.Ordinal);
        void Write(LogLine line)
        {
            if (line.Level != LogLevel.Error) return;
            problems++;
            if (written.Add(line.Text)) errors.WriteLine("ERROR " + line.Text);
        }
        GameSession Start(GameOptions o)
        {
            o.ContentFolder = options.ContentFolder;
            var log = new GameLog { Sink = Write };
            return PeekshotGame.Start(o, log, world => Program.StartDevice(world, DeviceServiceOptions.FromSwitches(options.Service), o.SettingsFolder));
        }
        var survey = new LevelSurvey(player, Start, content) { Seed = options.Seed ?? LevelSurvey.DefaultSeed, Watch = watch };
        return (survey, () => problems);
    }
}
