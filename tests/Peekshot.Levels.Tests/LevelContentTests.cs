namespace Peekshot.Levels.Tests;

/// <summary>
/// The content rules, checked while the bot plays every authored level and the generated ones up to level 200
/// (`--check-levels 1-200` prints the same findings).
/// </summary>
public sealed class LevelContentTests
{
    [Fact]
    public void Every_level_keeps_every_rule()
    {
        var broken = new List<string>();
        foreach (var (level, lines) in SurveyedLevels.Bot.Broken)
            foreach (var line in lines)
                broken.Add($"level {level}: {line}");
        Assert.True(SurveyedLevels.Bot.Broken.Count == SurveyedLevels.Last, "not every level was checked");
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
