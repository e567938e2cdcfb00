using Peekshot.Desktop;
using Peekshot.Desktop.CommandLine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>
/// Surveys of the shipped levels as the program's --survey plays them, each run once per test process and shared by
/// the tests that read them: the bot plays levels 1 to 200 with the content rules watching, the other players the
/// ranges their tests need. Each survey is spread over a few processes (<see cref="SurveyParts"/>).
/// </summary>
static class SurveyedLevels
{
    static readonly StringWriter errors = new();

    /// <summary>Error lines the game wrote during the surveys.</summary>
    public static string Errors => errors.ToString();

    /// <summary>The bot, the idle and the holding player play every level up to this, and the content rules are checked on each.</summary>
    public const int Last = 200;

    public sealed record Checked(List<LevelResult> Results, Dictionary<int, List<string>> Broken);

    static List<SurveyParts.Played> Play(PlayerKind kind, IReadOnlyList<SurveyParts.Run> runs, float? maxSeconds = null, bool watch = false)
    {
        var (played, lines) = SurveyParts.Play(kind, runs, maxSeconds, watch);
        lock (errors) errors.Write(lines);
        return played;
    }

    static List<SurveyParts.Run> Levels(int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(level => new SurveyParts.Run(level, null)).ToList();

    static readonly Lazy<Checked> bot = new(() =>
    {
        var played = Play(PlayerKind.Bot, Levels(1, Last), watch: true);
        var broken = new Dictionary<int, List<string>>();
        foreach (var p in played) broken[p.Result.Level] = p.Broken!;
        return new Checked(played.Select(p => p.Result).ToList(), broken);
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
            results = Play(kind, Levels(1, last), maxSeconds).Select(p => p.Result).ToList();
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
            var runs = new List<SurveyParts.Run>();
            for (int level = from; level <= to; level++)
                for (int seed = 1; seed <= seeds; seed++) runs.Add(new SurveyParts.Run(level, seed));
            var played = Play(kind, runs);
            results = new Dictionary<int, List<LevelResult>>();
            for (int i = 0; i < runs.Count; i++)
            {
                if (!results.TryGetValue(runs[i].Level, out var list)) results[runs[i].Level] = list = new List<LevelResult>();
                list.Add(played[i].Result);
            }
            bySeeds[key] = results;
        }
        return results;
    }
}
