using Peekshot.Desktop;
using Peekshot.Desktop.CommandLine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>
/// Surveys of the shipped levels as the program's --survey plays them, each run once per test process and shared by
/// the tests that read them: the bot plays levels 1 to 200 with the content rules watching, the other players the
/// ranges their tests need.
/// </summary>
static class SurveyedLevels
{
    static LevelSurvey Survey(PlayerKind kind, ILevelWatch? watch = null)
    {
        var options = DesktopOptions.Parse(new[] { "--survey", "1-" + Last }, out var error) ?? throw new InvalidOperationException(error);
        var (survey, problems) = SurveyCommand.Prepare(options, kind, watch, errors);
        return survey;
    }

    static readonly StringWriter errors = new();

    /// <summary>Error lines the game wrote during the surveys.</summary>
    public static string Errors => errors.ToString();

    /// <summary>The bot, the idle and the holding player play every level up to this, and the content rules are checked on each.</summary>
    public const int Last = 200;

    public sealed record Checked(List<LevelResult> Results, Dictionary<int, List<string>> Broken);

    static readonly Lazy<Checked> bot = new(() =>
    {
        var rules = new ContentRules();
        var survey = Survey(PlayerKind.Bot, rules);
        var results = new List<LevelResult>();
        var broken = new Dictionary<int, List<string>>();
        for (int level = 1; level <= Last; level++)
        {
            results.Add(survey.Play(level));
            broken[level] = rules.Broken.ToList();
        }
        return new Checked(results, broken);
    });

    static readonly Dictionary<string, List<LevelResult>> byKind = new();

    /// <summary>The bot's results on levels 1 to <see cref="Last"/>, and the rules each level broke.</summary>
    public static Checked Bot => bot.Value;

    /// <summary>
    /// A player's results on levels 1 to <paramref name="last"/> (surveyed once per kind), each level given at most
    /// <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public static List<LevelResult> Of(PlayerKind kind, int last, float maxSeconds = 240f)
    {
        string key = kind + "@" + last + "/" + maxSeconds;
        if (!byKind.TryGetValue(key, out var results))
        {
            var survey = Survey(kind);
            survey.MaxSeconds = maxSeconds;
            results = new List<LevelResult>();
            for (int level = 1; level <= last; level++) results.Add(survey.Play(level));
            byKind[key] = results;
        }
        return results;
    }

    static readonly Dictionary<string, Dictionary<int, List<LevelResult>>> bySeeds = new();

    /// <summary>A player's results on levels FROM to TO, one per seed from 1 to <paramref name="seeds"/> (surveyed once per kind and range).</summary>
    public static Dictionary<int, List<LevelResult>> OverSeeds(PlayerKind kind, int from, int to, int seeds)
    {
        string key = $"{kind}@{from}-{to}x{seeds}";
        if (!bySeeds.TryGetValue(key, out var results))
        {
            var survey = Survey(kind);
            results = new Dictionary<int, List<LevelResult>>();
            for (int level = from; level <= to; level++)
            {
                var runs = new List<LevelResult>();
                for (int seed = 1; seed <= seeds; seed++) runs.Add(survey.Play(level, seed));
                results[level] = runs;
            }
            bySeeds[key] = results;
        }
        return results;
    }
}
