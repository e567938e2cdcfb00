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
        [ContentRules.PathThroughBody] = "13-60",
        [ContentRules.BodiesOverlap] = "14-15,18,20,25,30,34-35,38,40,42,45,50,54-55,60",
        [ContentRules.HelicopterInView] = "13-60",
        [ContentRules.PlayerOutOfView] = "2-3,5-6,9,11-12,15,20,25,35,40,50,52,55,60",
        [ContentRules.GrabAfterPanel] = "13-41,43-60",
        [ContentRules.PartnerCapsuleOn] = "14-15,19,22,25-26,28,30,38-40,42-43,46,48,50-51,57-58,60",
        [ContentRules.ShotsAfterWin] = "3,8,11-12,14-15,19,22,25-26,28,30,38-40,43,46,48,50-51,57-58,60",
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
