using System.Diagnostics;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Bench.Game;

/// <summary>
/// A long headless session in one process: the bot plays level after level (the hand-made ones, then generated
/// ones), each until its result panel has been up a second, as the level benchmark plays them. Every few levels it
/// prints the retained managed heap (after a full collection), the process's resident memory and the physics
/// layer's table sizes, so growth across scene loads shows. Exits 1 when the retained heap grows by more than
/// --limit-mb (default 8) between the first report and the last.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- soak [--levels N] [--every N] [--limit-mb N]
/// </summary>
public static class SoakRun
{
    public static int Run(string[] args)
    {
        int levels = Program.Arg(args, "--levels", 200);
        int every = Program.Arg(args, "--every", 20);
        int limitMb = Program.Arg(args, "--limit-mb", 8);
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-soak-" + Environment.ProcessId);
        try
        {
            using var session = BenchGame.Start(settings);
            var world = session.World;
            LevelBot.Attach(world);
            for (int i = 0; i < 120; i++) world.Step(1f / 60f);

            long firstHeap = 0, lastHeap = 0, frames = 0;
            int won = 0, baseLevel = 0;
            var clock = Stopwatch.StartNew();
            Console.WriteLine("levels  frames      retained heap  resident  physics tables (bodies, colliders, joints, rigs, touching)");
            for (int n = 1; n <= levels; n++)
            {
                var block = LevelRun.Play(world, LevelProgression.BuildIndexOfLevel(n));
                frames += block.Frames;
                if (block.Won) won++;
                if (n % every != 0 && n != 1 && n != levels) continue;
                lastHeap = Retained();
                // The baseline is taken once the first levels' one-off costs are paid (level `every`), or at the
                // first sample of a run shorter than that.
                if (n == 1 || (baseLevel < every && n >= every)) { firstHeap = lastHeap; baseLevel = n; }
                long rss = Process.GetCurrentProcess().WorkingSet64;
                var t = world.Physics.TableSizes;
                Console.WriteLine($"{n,6}  {frames,9:N0}  {lastHeap / 1048576.0,10:F1} MB  {rss / 1048576.0,5:F0} MB  " +
                                  $"{t.Bodies}, {t.Colliders}, {t.Joints}, {t.Rigs}, {t.TouchingPairs}");
            }
            double growth = (lastHeap - firstHeap) / 1048576.0;
            Console.WriteLine($"{levels} levels ({won} won), {frames:N0} frames in {clock.Elapsed.TotalSeconds:F0} s; " +
                              $"retained heap {firstHeap / 1048576.0:F1} MB after level {baseLevel}, {lastHeap / 1048576.0:F1} MB after level {levels} ({growth:+0.0;-0.0} MB)");
            return growth > limitMb ? 1 : 0;
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }

    static long Retained()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
