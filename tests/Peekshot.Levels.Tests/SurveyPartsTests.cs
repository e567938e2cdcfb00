using Peekshot.Desktop.CommandLine;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>A survey spread over processes gives what one process gives, run for run and in the order asked.</summary>
public sealed class SurveyPartsTests
{
    [Fact]
    public void Parts_play_as_one_process_does()
    {
        var runs = new List<SurveyParts.Run> { new(3, 2), new(1, null), new(2, 5), new(5, null), new(4, 1) };
        var kind = PlayerKind.HumanReacting(0.3f, 0.45f);
        var (played, _) = SurveyParts.Play(kind, runs, maxSeconds: 60f);

        var options = DesktopOptions.Parse(new[] { "--survey", "1" }, out var error) ?? throw new InvalidOperationException(error);
        var (survey, _) = SurveyCommand.Prepare(options, kind, null, new StringWriter());
        survey.MaxSeconds = 60f;
        var here = runs.Select(r => r.Seed is { } seed ? survey.Play(r.Level, seed) : survey.Play(r.Level));
        Assert.Equal(here, played.Select(p => p.Result));
    }
}
