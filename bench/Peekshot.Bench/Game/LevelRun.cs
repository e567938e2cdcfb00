using System.Diagnostics;
using Peekshot.Desktop;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Bench.Game;

/// <summary>
/// Headless levels played by the bot in one warm process, with the simulated device service installed as the
/// program installs it (its interstitials close themselves after half a second, as a player would close them): level 1 and a generated level with six enemies, played in alternating blocks. Each block
/// loads the level and steps 1/60 s frames until a result panel has been up for a second. Reports the median
/// simulated frames per second of the blocks and the managed bytes allocated per frame: in play (from the frame after
/// the one the level's components start in, to the frame before the result panel comes up; the part inside Jitter's own
/// step told apart), and from the result on.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- level [--rounds N] [--warm N] [--generated LEVEL (default: the first generated level with six enemies)] [--alloc-types] [--blocks]
/// (--alloc-types also counts the runtime's allocation samples, about one per 100 KB, by type).
/// </summary>
public static class LevelRun
{
    const float FrameTime = 1f / 60f;
    const int MaxFrames = 60 * 120, AfterResult = 60;

    /// <summary>One played level: its rate and bytes, and the whole frame's time over the time inside Jitter's own step of the same bodies.</summary>
    public sealed record Block(double FramesPerSecond, int Frames, double BytesPerFramePlay, double BytesPerFrameAfter, bool Won,
        double FrameOverJitter = double.NaN, int Gen0 = 0, double JitterBytesPerFramePlay = 0, int PlayFrames = 0, long CopiesMade = 0);

    public static int Run(string[] args)
    {
        if (Program.Text(args, "--range", "") is { Length: > 0 } range) return RunRange(args, range);
        int rounds = Program.Arg(args, "--rounds", 9);
        int generated = Program.Arg(args, "--generated", 0);
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-level-" + Environment.ProcessId);
        try
        {
            var log = new GameLog { Sink = Environment.GetEnvironmentVariable("PEEKSHOT_BENCH_LOG") != null ? line => Console.WriteLine(line.Text) : null };
            using var session = BenchGame.Start(settings, log);
            LevelBot.Attach(session.World);
            // Let start-up and login finish on the title.
            for (int i = 0; i < 120; i++) session.World.Step(FrameTime);

            if (generated == 0) generated = FirstGeneratedWithSixEnemies(session);
            var levels = new[] { ("level 1", LevelProgression.BuildIndexOfLevel(1)), ($"level {generated} (generated)", LevelProgression.BuildIndexOfLevel(generated)) };
            // Warm-up, not counted: each level a few times, so the runtime has compiled the hot paths fully.
            int warm = Program.Arg(args, "--warm", 8);
            for (int w = 0; w < warm; w++)
                foreach (var (_, index) in levels) Play(session.World, index);
            using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
            var results = levels.Select(_ => new List<Block>()).ToArray();
            for (int r = 0; r < rounds; r++)
                for (int l = 0; l < levels.Length; l++)
                    results[l].Add(Play(session.World, levels[l].Item2, sampler));

            if (sampler != null)
                foreach (var (type, samples) in sampler.Top(15)) Console.WriteLine($"allocated: {samples,5} samples of {type}");
            Console.WriteLine($"headless level run: {rounds} alternating rounds after {warm} warm-up rounds, 1/60 s frames, simulated device service, bot playing");
            for (int l = 0; l < levels.Length; l++)
            {
                var b = results[l];
                if (args.Contains("--blocks")) Console.WriteLine("  blocks (frames/s): " + string.Join(" ", b.Select(x => x.FramesPerSecond.ToString("F0"))));
                var enemies = EnemyCount(session.World, levels[l].Item2);
                Console.WriteLine($"{levels[l].Item1,-24} {enemies} enemies, {b[0].Frames} frames, won {b.Count(x => x.Won)}/{b.Count}: " +
                                  $"median {Median(b.Select(x => x.FramesPerSecond)):F0} frames/s (min {b.Min(x => x.FramesPerSecond):F0}, max {b.Max(x => x.FramesPerSecond):F0}, goal >= 10000); " +
                                  $"{Median(b.Select(x => x.BytesPerFramePlay)):F1} B/frame in play (goal 0; {Median(b.Select(x => x.JitterBytesPerFramePlay)):F1} of it inside Jitter's step), " +
                                  $"{Median(b.Select(x => x.BytesPerFrameAfter)):F1} B/frame from the result on, " +
                                  $"gen0 collections per level {Median(b.Select(x => (double)x.Gen0)):F0}");
                Console.WriteLine($"{"",-24} whole frame / Jitter's step of the same bodies: median {Median(b.Select(x => x.FrameOverJitter)):F2} " +
                                  $"(min {b.Min(x => x.FrameOverJitter):F2}, max {b.Max(x => x.FrameOverJitter):F2}; goal <= 1.50): the game's logic, UI and the layer cost {Median(b.Select(x => x.FrameOverJitter)) - 1:F2} of the physics");
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }

    /// <summary>
    /// Plays levels A to B once each in order in one session, as a player going on from level to level would, and
    /// prints each level's bytes per frame in play, the part inside Jitter's step and the gen0 collections, then a
    /// summary over every level after the run's first. With --passes N the range is played N times over; with --frames,
    /// each level's allocating frames of play are listed too.
    /// </summary>
    static int RunRange(string[] args, string range)
    {
        var ends = range.Split('-');
        if (ends.Length != 2 || !int.TryParse(ends[0], out int from) || !int.TryParse(ends[1], out int to) || from < 1 || to < from)
        {
            Console.Error.WriteLine($"--range wants A-B (1 <= A <= B), not '{range}'");
            return 2;
        }
        bool listFrames = args.Contains("--frames");
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-level-" + Environment.ProcessId);
        try
        {
            using var session = BenchGame.Start(settings);
            LevelBot.Attach(session.World);
            for (int i = 0; i < 120; i++) session.World.Step(FrameTime);
            Console.WriteLine($"levels {from}-{to} in one session, each once, in order (bot playing, 1/60 s frames)");
            Console.WriteLine("level  frames  won  B/frame in play  bytes in play  inside Jitter  gen0  copies made in play");
            var frames = listFrames ? new List<(int, long, long)>(MaxFrames) : null;
            int clean = 0, counted = 0, gen0Levels = 0;
            long worst = 0;
            int worstLevel = 0;
            int passes = Program.Arg(args, "--passes", 1);
            for (int pass = 0; pass < passes; pass++)
            {
                for (int level = from; level <= to; level++)
                {
                    bool first = pass == 0 && level == from;
                    frames?.Clear();
                    var b = Play(session.World, LevelProgression.BuildIndexOfLevel(level), null, frames, collectFirst: true);
                    long bytes = (long)Math.Round(b.BytesPerFramePlay * b.PlayFrames);
                    long jitter = (long)Math.Round(b.JitterBytesPerFramePlay * b.PlayFrames);
                    Console.WriteLine($"{level,5}  {b.Frames,6}  {(b.Won ? "yes" : "no"),3}  {b.BytesPerFramePlay,15:F2}  {bytes,13:N0}  {jitter,13:N0}  {b.Gen0,4}  {b.CopiesMade,19}" +
                                      (first ? "  (the run's first level)" : ""));
                    if (frames != null)
                        foreach (var (f, all, inJitter) in frames) Console.WriteLine($"         frame {f}: {all} B ({inJitter} inside Jitter)");
                    if (first) continue;
                    counted++;
                    if (bytes == 0) clean++;
                    if (b.Gen0 > 0) gen0Levels++;
                    if (bytes > worst) { worst = bytes; worstLevel = level; }
                }
            }
            if (counted > 0)
                Console.WriteLine($"after the first level: {clean} of {counted} levels allocated nothing in play (goal: all); " +
                                  $"most in one level {worst:N0} B (level {worstLevel}); levels with a gen0 collection {gen0Levels}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }

    /// <summary>The first generated level (after the hand-made ones) whose director lists six enemies.</summary>
    static int FirstGeneratedWithSixEnemies(GameSession session)
    {
        // The build list holds the title, the loading scene and the hand-made levels; the generator makes the rest.
        int firstGenerated = session.World.Scenes.Count - 1;
        for (int level = firstGenerated; level < 200; level++)
            if (EnemyCount(session.World, LevelProgression.BuildIndexOfLevel(level)) == 6) return level;
        throw new InvalidOperationException("no generated level with six enemies below level 200");
    }

    static int EnemyCount(World world, int index)
    {
        world.Scenes.LoadNow(index);
        return world.FindFirst<GAMEANAGER>()?.enemies.Count ?? 0;
    }


    /// <summary>Loads the level and plays it until a result panel has been up for a second.</summary>
    /// <param name="world">The session's world.</param>
    /// <param name="buildIndex">The level's scene.</param>
    /// <param name="sampler">When given, counts allocation samples by type during play.</param>
    /// <param name="allocating">When given, gets each frame of play that allocated: its number, bytes and the bytes inside Jitter's step.</param>
    /// <param name="collectFirst">
    /// Collects the load's garbage before play: a background collection running during play makes the runtime count
    /// the unused rest of this thread's allocation block as allocated (up to 8 KB in a frame, whatever code runs).
    /// </param>
    public static Block Play(World world, int buildIndex, AllocationSampler? sampler = null, List<(int Frame, long Bytes, long Jitter)>? allocating = null,
        bool collectFirst = false)
    {
        world.Scenes.LoadNow(buildIndex);
        world.Step(FrameTime);
        if (collectFirst)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        var hud = world.FindFirst<UIMANAGER>();
        int frames = 0, resultAt = -1;
        bool afterOnly = Environment.GetEnvironmentVariable("PEEKSHOT_SAMPLE_AFTER") != null;
        if (!afterOnly) sampler?.Resume();
        long jitterBefore = world.Physics.JitterTicks;
        long jitterBytesBefore = world.Physics.JitterBytes, jitterBytesAtResult = 0;
        int gen0 = GC.CollectionCount(0);
        long copiesBefore = world.CopiesMadeInPlay, copiesAtResult = -1;
        var sw = Stopwatch.StartNew();
        // Counted from here: the bench's own set-up above (its stopwatch, 40 B) is not play.
        long before = GC.GetAllocatedBytesForCurrentThread(), atResult = before;
        bool won = false;
        while (frames < MaxFrames)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            long jitterFrameStart = world.Physics.JitterBytes;
            world.Step(FrameTime);
            frames++;
            if (resultAt < 0 && hud != null && (hud.LEVCOM.ActiveInHierarchy || hud.LEVFAIL.ActiveInHierarchy))
            {
                // Play ends before the frame the result comes up in (its panel, the service layer's calls).
                resultAt = frames - 1;
                won = hud.LEVCOM.ActiveInHierarchy;
                if (Environment.GetEnvironmentVariable("PEEKSHOT_BENCH_LOG") != null) Console.WriteLine($"result at {frames}: com {hud.LEVCOM.ActiveInHierarchy} fail {hud.LEVFAIL.ActiveInHierarchy} scene {world.Scenes.ActiveName}");
                atResult = frameStart;
                jitterBytesAtResult = jitterFrameStart;
                copiesAtResult = world.CopiesMadeInPlay;
                if (afterOnly) sampler?.Resume();
            }
            if (allocating != null && resultAt < 0 && GC.GetAllocatedBytesForCurrentThread() - frameStart is > 0 and var bytes)
                allocating.Add((frames, bytes, world.Physics.JitterBytes - jitterFrameStart));
            if (resultAt >= 0 && frames - resultAt >= AfterResult) break;
        }
        double seconds = sw.Elapsed.TotalSeconds;
        double jitterSeconds = (world.Physics.JitterTicks - jitterBefore) / (double)Stopwatch.Frequency;
        gen0 = GC.CollectionCount(0) - gen0;
        sampler?.Pause();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (resultAt < 0) { resultAt = frames; atResult = after; jitterBytesAtResult = world.Physics.JitterBytes; }
        if (copiesAtResult < 0) copiesAtResult = world.CopiesMadeInPlay;
        int playFrames = Math.Max(1, resultAt);
        return new Block(frames / seconds, frames, (atResult - before) / (double)playFrames,
            (after - atResult) / (double)Math.Max(1, frames - resultAt), won, seconds / jitterSeconds, gen0,
            (jitterBytesAtResult - jitterBytesBefore) / (double)playFrames, playFrames, copiesAtResult - copiesBefore);
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
