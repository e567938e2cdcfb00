using System.Diagnostics;
using Peekshot.Bench.Game;
using Peekshot.Engine;

namespace Peekshot.Bench.Physics;

/// <summary>
/// The physics step of our layer against bare Jitter2 on the same bodies (<see cref="PhysicsStepBench"/>'s scene),
/// in alternating blocks within one process: median time per step of each and the median of the per-round ratios,
/// and the ratio of each one's median single step (steady on a busy machine, where a round's mean is not).
/// Bare Jitter2 does the same work the layer hands it: the same bodies, settings and damping, with the bullets and
/// volumes kept out of its pair set by a tree filter as the layer keeps its triggers out (the layer adds the trigger
/// contacts on top). The last rows set the bullets up as the game's player shot and push them every step as its rules do.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- physics [--rounds N] [--steps N] [--bullets N (that count's rows only)]
/// [--png FILE (the ratio plot; needs a display)] [--phases (the median time of each of the layer's passes per step)]
/// </summary>
public static class PhysicsRun
{
    public static int Run(string[] args)
    {
        int rounds = Program.Arg(args, "--rounds", 16), steps = Program.Arg(args, "--steps", 50);
        // As many rounds with the layer first as with bare first.
        rounds += rounds % 2;
        Console.WriteLine($"physics step, 10 ragdolls at rest + bullets: {rounds} rounds of {steps} steps each, layer and bare alternating");
        var rows = new (int Bullets, bool Game)[] { (200, false), (500, false), (1000, false), (2000, false), (200, true), (1000, true) };
        var plain = new RatioPlot.Series("bullets", new Raylib_cs.Color(30, 30, 30, 255), new());
        var shots = new RatioPlot.Series("game shots", new Raylib_cs.Color(70, 110, 220, 255), new());
        // Untimed, so the first row is measured on code the runtime has finished optimising, as the later rows are.
        var warm = new PhysicsStepBench { Bullets = 200, GameShots = true };
        warm.Setup();
        for (int i = 0; i < 600; i++) { warm.Layer(); warm.Bare(); }
        warm.Cleanup();
        int only = Program.Arg(args, "--bullets", 0);
        bool phases = args.Contains("--phases");
        Action? warmed = null;
        foreach (var (n, game) in rows)
        {
            if (only != 0 && n != only) continue;
            var bench = new PhysicsStepBench { Bullets = n, GameShots = game };
            bench.Setup();
            var layer = new List<double>();
            var bare = new List<double>();
            var ratios = new List<double>();
            // Each step's own time too: a step's median holds on a busy machine, where another process's burst
            // lands in a whole round's mean.
            var layerSteps = new List<long>(rounds * steps);
            var bareSteps = new List<long>(rounds * steps);
            // With --phases: each timed layer step's time in each of the layer's passes.
            var phaseSteps = phases ? new List<long>[(int)StepPhase.Count] : null;
            Action layerStep = bench.Layer;
            if (phaseSteps != null)
            {
                for (int p = 0; p < phaseSteps.Length; p++) phaseSteps[p] = new List<long>(rounds * steps);
                var ticks = bench.LayerPhysics.PhaseTicks = new long[phaseSteps.Length];
                bool record = false;
                layerStep = () =>
                {
                    Array.Clear(ticks);
                    bench.Layer();
                    if (!record) return;
                    for (int p = 0; p < ticks.Length; p++) phaseSteps[p].Add(ticks[p]);
                };
                warmed = () => record = true;
            }
            long bytes = 0;
            for (int r = 0; r < rounds + 2; r++)
            {
                // Which goes first alternates, so neither always runs on the caches the other warmed.
                double b = 0, l = 0;
                long before = 0, after = 0;
                for (int k = 0; k < 2; k++)
                {
                    if ((k == 0) == (r % 2 == 0)) b = Time(bench.Bare, steps, r < 2 ? null : bareSteps);
                    else
                    {
                        if (r == 2) warmed?.Invoke();
                        before = GC.GetAllocatedBytesForCurrentThread();
                        l = Time(layerStep, steps, r < 2 ? null : layerSteps);
                        after = GC.GetAllocatedBytesForCurrentThread();
                    }
                }
                if (r < 2) continue; // warm-up rounds
                bytes += after - before;
                bare.Add(b);
                layer.Add(l);
                ratios.Add(l / b);
            }
            string kind = game ? "game shots" : "bullets";
            (game ? shots : plain).Points.Add((n, LevelRun.Median(ratios), ratios.Min(), ratios.Max()));
            double stepLayer = MedianTicks(layerSteps), stepBare = MedianTicks(bareSteps);
            Console.WriteLine($"{n,5} {kind,-10}: layer {LevelRun.Median(layer) * 1e3:F3} ms, bare {LevelRun.Median(bare) * 1e3:F3} ms per step, " +
                              $"ratio {LevelRun.Median(ratios):F2} (rounds {ratios.Min():F2}-{ratios.Max():F2}; goal <= 1.30); " +
                              $"median step {stepLayer * 1e3 / Stopwatch.Frequency:F3} / {stepBare * 1e3 / Stopwatch.Frequency:F3} ms = {stepLayer / stepBare:F2}; " +
                              $"layer allocates {bytes / (double)(rounds * steps):F0} B/step; awake bodies {bench.AwakeLayer} / {bench.AwakeBare}");
            if (phaseSteps != null)
            {
                var line = new System.Text.StringBuilder("        median us per step:");
                for (int p = 0; p < phaseSteps.Length; p++)
                    line.Append($" {(StepPhase)p} {MedianTicks(phaseSteps[p]) * 1e6 / Stopwatch.Frequency:F1}");
                Console.WriteLine(line.ToString());
            }
            bench.Cleanup();
        }
        string png = Program.Text(args, "--png", "");
        if (png.Length > 0) RatioPlot.Draw(new[] { plain, shots }, png, "physics step, 10 ragdolls at rest + N bullets: our layer / bare Jitter2 (same bodies, same settings)");
        return 0;
    }

    static double MedianTicks(List<long> ticks)
    {
        ticks.Sort();
        return ticks.Count == 0 ? 0 : ticks[ticks.Count / 2];
    }

    static double Time(Action step, int steps, List<long>? each)
    {
        // Timestamps, not a stopwatch object: the layer's bytes are counted around this call.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            long at = Stopwatch.GetTimestamp();
            step();
            each?.Add(Stopwatch.GetTimestamp() - at);
        }
        return Stopwatch.GetElapsedTime(start).TotalSeconds / steps;
    }
}
