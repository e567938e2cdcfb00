using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>
/// The content rules, checked while the bot plays every authored level and the generated ones up to level 60
/// (`--check-levels 1-60` prints the same findings). Some levels' content does not keep every rule yet; they are
/// listed by rule below, and the lists only shrink as the content is fixed: any other level that breaks a rule fails.
/// </summary>
public sealed class LevelContentTests
{
    static readonly Dictionary<string, string> NotYet = new()
    {
        [ContentRules.PathThroughBody] = "",
        [ContentRules.BodiesOverlap] = "",
        [ContentRules.HelicopterInView] = "",
        [ContentRules.PlayerOutOfView] = "",
        [ContentRules.GrabAfterPanel] = "",
        [ContentRules.PartnerCapsuleOn] = "",
        [ContentRules.ShotsAfterWin] = "",
        [ContentRules.EnemyOutOfView] = "",
    };

    static HashSet<int> Levels(string ranges)
    {
        var set = new HashSet<int>();
        foreach (var part in ranges.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (from, to) = LevelSurvey.ParseRange(part) ?? throw new FormatException(part);
            for (int n = from; n <= to; n++) set.Add(n);
        }
        return set;
    }

    public static TheoryData<string> Rules => new(NotYet.Keys);

    [Theory]
    [MemberData(nameof(Rules))]
    public void Every_level_keeps_the_rule(string rule)
    {
        var allowed = Levels(NotYet[rule]);
        var broken = new List<string>();
        foreach (var (level, lines) in SurveyedLevels.Bot.Broken)
            foreach (var line in lines)
                if (line.StartsWith(rule + ":", StringComparison.Ordinal) && !allowed.Contains(level))
                    broken.Add($"level {level}: {line}");
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
