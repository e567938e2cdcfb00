using System.Diagnostics;
using Peekshot.Bench.Game;

namespace Peekshot.Bench.Physics;

/// <summary>
/// The physics step of our layer against bare Jitter2 on the same bodies (<see cref="PhysicsStepBench"/>'s scene),
/// in alternating blocks within one process: median time per step of each and the median of the per-round ratios.
/// Bare Jitter2 runs twice: leaving trigger pairs to its per-step broad-phase filter (plain use), and keeping them
/// out of its pair set with a tree filter (what the layer does).
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- physics [--rounds N] [--steps N]
/// </summary>
public static class PhysicsRun
{
    public static int Run(string[] args)
    {
        int rounds = Program.Arg(args, "--rounds", 15), steps = Program.Arg(args, "--steps", 50);
        Console.WriteLine($"physics step, 10 ragdolls + bullets: {rounds} rounds of {steps} steps each, layer and bare alternating");
        foreach (int n in new[] { 200, 500, 1000 })
        {
            var bench = new PhysicsStepBench { Bullets = n };
            bench.Setup();
            var layer = new List<double>();
            var bare = new List<double>();
            var bareTree = new List<double>();
            var ratios = new List<double>();
            var treeRatios = new List<double>();
            long bytes = 0;
            for (int r = 0; r < rounds + 2; r++)
            {
                double b = Time(bench.Bare, steps);
                double bt = Time(bench.BareTree, steps);
                long before = GC.GetAllocatedBytesForCurrentThread();
                double l = Time(bench.Layer, steps);
                if (r < 2) continue; // warm-up rounds
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                bare.Add(b);
                bareTree.Add(bt);
                layer.Add(l);
                ratios.Add(l / b);
                treeRatios.Add(l / bt);
            }
            bench.Cleanup();
            Console.WriteLine($"{n,5} bullets: layer {LevelRun.Median(layer) * 1e3:F3} ms, bare {LevelRun.Median(bare) * 1e3:F3} ms per step, " +
                              $"ratio {LevelRun.Median(ratios):F2} (goal <= 1.30); bare with a tree filter {LevelRun.Median(bareTree) * 1e3:F3} ms, ratio {LevelRun.Median(treeRatios):F2}; " +
                              $"layer allocates {bytes / (double)(rounds * steps):F0} B/step");
        }
        return 0;
    }

    static double Time(Action step, int steps)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) step();
        return sw.Elapsed.TotalSeconds / steps;
    }
}
