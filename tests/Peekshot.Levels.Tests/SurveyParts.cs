using System.Diagnostics;
using System.Text.Json;
using Peekshot.Desktop.CommandLine;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>
/// A survey spread over processes of this test program: the game's service layer is one per process, so level runs
/// go side by side only as processes of their own. Part K of N plays every Nth run from the Kth and prints its results
/// as JSON; the parts' results are put back in the order asked for. Each run starts the game afresh, as in one process.
/// </summary>
static class SurveyParts
{
    public const string Mode = "survey-part";

    /// <summary>One level run: the level, and the seed in place of the survey's own (null: the survey's).</summary>
    public sealed record Run(int Level, int? Seed);

    public sealed record Request(PlayerKind Kind, float? MaxSeconds, bool Watch, List<Run> Runs);

    /// <summary>A run's result, and the content rules it broke when the rules were watching.</summary>
    public sealed record Played(LevelResult Result, List<string>? Broken);

    sealed record Answer(List<Played> Played, string Errors);

    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    /// <summary>Processes one survey is spread over: a few, as the machine is shared with the other test assemblies.</summary>
    static int Parts => Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    /// <summary>Plays the runs in parts side by side; the results in the order of <paramref name="runs"/>, and the error lines.</summary>
    public static (List<Played> Played, string Errors) Play(PlayerKind kind, IReadOnlyList<Run> runs, float? maxSeconds = null, bool watch = false)
    {
        int parts = Math.Min(Parts, runs.Count);
        var children = new (Process Process, Task<string> Output, Task<string> Errors)[parts];
        try
        {
            for (int k = 0; k < parts; k++)
            {
                var mine = runs.Where((_, i) => i % parts == k).ToList();
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                start.ArgumentList.Add(typeof(SurveyParts).Assembly.Location);
                start.ArgumentList.Add(Mode);
                start.ArgumentList.Add(JsonSerializer.Serialize(new Request(kind, maxSeconds, watch, mine), json));
                var p = Process.Start(start)!;
                children[k] = (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
            }
            var answers = new Answer[parts];
            for (int k = 0; k < parts; k++)
            {
                var (p, output, errors) = children[k];
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"survey part {k + 1} of {parts} ended with {p.ExitCode}:\n{errors.Result}");
                answers[k] = JsonSerializer.Deserialize<Answer>(output.Result, json)
                    ?? throw new InvalidOperationException($"survey part {k + 1} of {parts} answered nothing");
            }
            var played = new List<Played>(runs.Count);
            for (int i = 0; i < runs.Count; i++) played.Add(answers[i % parts].Played[i / parts]);
            var lines = answers.SelectMany(a => a.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Distinct();
            return (played, string.Concat(lines.Select(l => l + "\n")));
        }
        finally
        {
            // A part left running after a failure would play on for minutes.
            foreach (var c in children)
            {
                if (c.Process == null) continue;
                if (!c.Process.HasExited) c.Process.Kill(entireProcessTree: true);
                c.Process.Dispose();
            }
        }
    }

    /// <summary>The part's side: plays its runs in this process and prints the answer.</summary>
    public static int PlayPart(string requestJson)
    {
        var request = JsonSerializer.Deserialize<Request>(requestJson, json) ?? throw new ArgumentException("no request");
        // The answer is the one thing on standard output: whatever the program prints while it plays goes to errors.
        var answer = Console.Out;
        Console.SetOut(Console.Error);
        var options = DesktopOptions.Parse(new[] { "--survey", "1" }, out var error) ?? throw new InvalidOperationException(error);
        var rules = request.Watch ? new ContentRules() : null;
        var errors = new StringWriter();
        var (survey, _) = SurveyCommand.Prepare(options, request.Kind, rules, errors);
        if (request.MaxSeconds is { } max) survey.MaxSeconds = max;
        var played = new List<Played>();
        foreach (var run in request.Runs)
        {
            var result = run.Seed is { } seed ? survey.Play(run.Level, seed) : survey.Play(run.Level);
            played.Add(new Played(result, rules?.Broken.ToList()));
        }
        answer.Write(JsonSerializer.Serialize(new Answer(played, errors.ToString()), json));
        answer.Flush();
        return 0;
    }
}
