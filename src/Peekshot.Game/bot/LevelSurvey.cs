using System.Globalization;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Bot;

/// <summary>How a surveyed level ended: a result panel, or neither within the time allowed.</summary>
public enum LevelOutcome { Won, Lost, Timeout }

/// <summary>One surveyed level: how it ended, the game time from the level's start to its result panel, the hits the player took.</summary>
public readonly record struct LevelResult(int Level, LevelOutcome Outcome, float Seconds, int Hits)
{
    public bool Won => Outcome == LevelOutcome.Won;

    /// <summary>"level N won|lost T s hits H"; a level that showed no panel in time says "timeout".</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"level {Level} {Outcome.ToString().ToLowerInvariant()} {Seconds:F1} s hits {Hits}");
}

/// <summary>A surveyed level could not be played: it did not start, or the game failed while it ran.</summary>
public class LevelSurveyException(string message, bool crashed, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The game itself failed (as opposed to the level not starting).</summary>
    public bool Crashed { get; } = crashed;
}

/// <summary>The build list names the level, but its scene failed its checks: the game stays where it is.</summary>
public sealed class LevelRejectedException(int level, string problem)
    : LevelSurveyException($"level {level}: rejected: {problem}", crashed: false)
{
    /// <summary>The content error that kept the level out of the build.</summary>
    public string Problem { get; } = problem;
}

/// <summary>Looks at a surveyed level while it is played (the content-rule checks do).</summary>
public interface ILevelWatch
{
    /// <summary>The level scene is active, before its first frame is played.</summary>
    void LevelStarted(World world, int level);
    /// <summary>After each frame of the level, until its result panel shows.</summary>
    void AfterFrame(World world);
    /// <summary>The level is over.</summary>
    void LevelEnded(World world, LevelResult result);
}

/// <summary>
/// Plays levels headless, each from a fresh start (fresh settings, the same seed), with a scripted player, and reports
/// how each ended. Levels are reached as the program reaches them with --level: through the first scene and the play
/// button. The content is read once and shared by every level of the survey.
/// </summary>
public sealed class LevelSurvey
{
    public const float FrameTime = 1f / 60f;

    readonly Func<GameOptions, GameSession> start;
    readonly ContentLibrary content;

    /// <summary>The seed of a survey not told otherwise: surveys repeat, so two of them can be compared.</summary>
    public const int DefaultSeed = 12345;

    public PlayerKind Player { get; }
    public int Seed { get; init; } = DefaultSeed;
    /// <summary>Game seconds a level may take before it counts as stuck.</summary>
    public float MaxSeconds { get; set; } = 240f;
    /// <summary>Game seconds allowed from the program's start to the level's start.</summary>
    public float MaxArrivalSeconds { get; init; } = 10f;
    public ILevelWatch? Watch { get; init; }

    /// <param name="player">Who plays each level.</param>
    /// <param name="start">Starts the game on the options (the host adds its platform: the device service, a recording stand-in).</param>
    /// <param name="content">The content the levels are read from.</param>
    public LevelSurvey(PlayerKind player, Func<GameOptions, GameSession> start, ContentLibrary content)
    {
        Player = player;
        this.start = start;
        this.content = content;
    }

    /// <summary>
    /// Plays levels FROM to TO and writes one line per level, then "survey: won W of N". Returns the results.
    /// A share of a survey spread over several processes plays every <paramref name="partCount"/>-th level from
    /// the <paramref name="partIndex"/>-th.
    /// </summary>
    public List<LevelResult> Run(int from, int to, TextWriter output, int partIndex = 0, int partCount = 1) =>
        Run(Share(from, to, partIndex, partCount), output);

    /// <summary>Plays the levels in the order given and writes one line per level, then "survey: won W of N".</summary>
    public List<LevelResult> Run(IEnumerable<int> levels, TextWriter output)
    {
        var results = new List<LevelResult>();
        int won = 0;
        foreach (int level in levels)
        {
            var r = Play(level);
            results.Add(r);
            if (r.Won) won++;
            output.WriteLine(r.Line);
        }
        output.WriteLine($"survey: won {won} of {results.Count}");
        return results;
    }

    /// <summary>
    /// Plays levels FROM to TO once with each seed of the range and writes "level N won W of S" per level, then
    /// "survey: won W of N" over all the runs. Returns each level's results, one per seed in order. A share of a
    /// survey spread over several processes plays every <paramref name="partCount"/>-th level from the
    /// <paramref name="partIndex"/>-th, as <see cref="Run(int, int, TextWriter, int, int)"/> does.
    /// </summary>
    public List<List<LevelResult>> RunSeeds(int from, int to, int firstSeed, int lastSeed, TextWriter output, int partIndex = 0, int partCount = 1) =>
        RunSeeds(Share(from, to, partIndex, partCount), firstSeed, lastSeed, output);

    /// <summary>Plays the levels in the order given once with each seed of the range, as the other overload does.</summary>
    public List<List<LevelResult>> RunSeeds(IEnumerable<int> levels, int firstSeed, int lastSeed, TextWriter output)
    {
        var all = new List<List<LevelResult>>();
        int won = 0, runs = 0;
        foreach (int level in levels)
        {
            var results = new List<LevelResult>();
            for (int seed = firstSeed; seed <= lastSeed; seed++) results.Add(Play(level, seed));
            int levelWon = 0;
            foreach (var r in results) if (r.Won) levelWon++;
            won += levelWon;
            runs += results.Count;
            all.Add(results);
            output.WriteLine($"level {level} won {levelWon} of {results.Count}");
        }
        output.WriteLine($"survey: won {won} of {runs}");
        return all;
    }

    /// <summary>The levels of share K of N of a survey of FROM to TO: every Nth level from the Kth (0-based).</summary>
    public static IEnumerable<int> Share(int from, int to, int partIndex, int partCount)
    {
        for (int level = from + partIndex; level <= to; level += partCount) yield return level;
    }

    /// <summary>Plays one level from a fresh start to its result panel.</summary>
    public LevelResult Play(int level) => Play(level, Seed);

    /// <summary>Plays one level from a fresh start to its result panel, with the given seed in place of the survey's own.</summary>
    public LevelResult Play(int level, int seed)
    {
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-survey-" + Guid.NewGuid().ToString("N"));
        ServiceStatics.Reset();
        var session = start(new GameOptions { SettingsFolder = settings, Level = level, Seed = seed, Content = content });
        try
        {
            return Play(session, level, seed);
        }
        catch (Exception ex) when (ex is not LevelSurveyException)
        {
            throw new LevelSurveyException($"level {level}: the game failed at frame {session.World.Time.FrameCount}: {ex.GetType().Name}: {ex.Message}", crashed: true, ex);
        }
        finally
        {
            session.Dispose();
            ServiceStatics.Reset();
            try { if (Directory.Exists(settings)) Directory.Delete(settings, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    LevelResult Play(GameSession session, int level, int seed)
    {
        var world = session.World;
        var host = new HeadlessHost(FrameTime, world: world);
        int buildIndex = LevelProgression.BuildIndexOfLevel(level);
        if (world.Scenes.LeftOutBecause(buildIndex) is { } problem) throw new LevelRejectedException(level, problem);
        int arrival = (int)(MaxArrivalSeconds / FrameTime);
        for (int f = 0; f < arrival && world.Scenes.ActiveIndex != buildIndex; f++) host.Step();
        var parts = new LevelParts(world);
        if (world.Scenes.ActiveIndex != buildIndex || !parts.Refresh())
            throw new LevelSurveyException($"level {level} did not start (scene '{world.Scenes.ActiveName}' is active)", crashed: false);

        float startedAt = world.Time.TimeSinceStart;
        int healthAtStart = parts.Head!.i;
        Player.Attach(world, unchecked(seed * 31 + level));
        Watch?.LevelStarted(world, level);

        var hud = parts.Hud!;
        var outcome = LevelOutcome.Timeout;
        int frames = (int)(MaxSeconds / FrameTime);
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            // A lost panel that comes after a win (a bullet still in flight) shows first: the level is lost.
            if (hud.LEVFAIL.ActiveInHierarchy) { outcome = LevelOutcome.Lost; break; }
            if (hud.LEVCOM.ActiveInHierarchy) { outcome = LevelOutcome.Won; break; }
            Watch?.AfterFrame(world);
        }
        var result = new LevelResult(level, outcome, world.Time.TimeSinceStart - startedAt, Math.Max(0, healthAtStart - parts.Head.i));
        Watch?.LevelEnded(world, result);
        return result;
    }

    /// <summary>The highest level a range may name.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Reads "FROM-TO" (or a single level "N"); null when it is not a range of levels 1 to <see cref="MaxLevel"/>.</summary>
    public static (int From, int To)? ParseRange(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        int dash = t.IndexOf('-');
        string a = dash < 0 ? t : t[..dash], b = dash < 0 ? t : t[(dash + 1)..];
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int from) ||
            !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int to)) return null;
        if (from < 1 || to < from || to > MaxLevel) return null;
        return (from, to);
    }
}
