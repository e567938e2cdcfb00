using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Bench.Game;

/// <summary>
/// Bytes allocated by one copy of each template level 1's rules copy during play (the player's shot, the enemy's
/// shot, the hit effects), made and destroyed in a running level, one step after each copy: the copy itself, and the
/// copy with its step (where its physics shapes are built) and its destruction. --alloc-types also counts allocation
/// samples by type; --list names each template's components.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- copies [--count N] [--alloc-types] [--list]
/// </summary>
public static class CopyRun
{
    const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int count = Program.Arg(args, "--count", 2000);
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-copies-" + Environment.ProcessId);
        try
        {
            using var session = BenchGame.Start(settings);
            var world = session.World;
            for (int i = 0; i < 120; i++) world.Step(FrameTime);
            world.Scenes.LoadNow(LevelProgression.BuildIndexOfLevel(1));
            world.Step(FrameTime);
            var templates = new List<(string, Template)>();
            if (world.FindFirst<PLAYER>() is { } player) templates.Add(("player shot", player.bullets));
            if (world.FindFirst<ENEMY>() is { } enemy) templates.Add(("enemy shot", enemy.ENEMYBULLET));
            if (world.FindFirst<GAMEANAGER>() is { } gm)
                for (int k = 0; k < gm.PE.Length; k++) templates.Add(($"hit effect {k}", gm.PE[k]));
            using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
            var far = new Vector3(0, -500, 0); // out of everything's way
            foreach (var (name, template) in templates)
            {
                // Warm: the first copies compile the paths and grow the engine's tables.
                for (int i = 0; i < 200; i++) { world.DestroyImmediate(world.Instantiate(template, far, Quaternion.Identity)); world.Step(FrameTime); }
                long copyBytes = 0, stepBytes = 0, before = GC.GetAllocatedBytesForCurrentThread();
                sampler?.Resume();
                for (int i = 0; i < count; i++)
                {
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    var e = world.Instantiate(template, far, Quaternion.Identity);
                    copyBytes += GC.GetAllocatedBytesForCurrentThread() - a;
                    a = GC.GetAllocatedBytesForCurrentThread();
                    world.Step(FrameTime);
                    stepBytes += GC.GetAllocatedBytesForCurrentThread() - a;
                    world.DestroyImmediate(e);
                }
                sampler?.Pause();
                long all = GC.GetAllocatedBytesForCurrentThread() - before;
                if (args.Contains("--list")) Console.WriteLine("  components: " + string.Join(", ", template.Root.Components.Select(c => c.GetType().Name)));
                Console.WriteLine($"{name,-14} {Objects(template.Root)} entities: {copyBytes / (double)count,7:F0} B per copy, {all / (double)count,7:F0} B with a step and its destruction ({stepBytes / (double)count:F0} B in the step)");
            }
            if (sampler != null)
                foreach (var (type, samples) in sampler.Top(20)) Console.WriteLine($"allocated: {samples,5} samples of {type}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }

    static int Objects(Entity e)
    {
        int n = 1;
        for (int i = 0; i < e.Transform.ChildCount; i++) n += Objects(e.Transform.GetChild(i).Entity);
        return n;
    }
}
