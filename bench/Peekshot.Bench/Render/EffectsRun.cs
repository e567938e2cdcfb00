using System.Numerics;
using Peekshot.Bench.Game;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Window;
using Peekshot.Engine;
using Peekshot.Game;
using Raylib_cs;

namespace Peekshot.Bench.Render;

/// <summary>
/// Bytes allocated per frame while effects live, once warm: a blast (the explosion template: its light, fire, smoke,
/// debris and sparks) and a hit's two bursts, made as the rules make them over a floor in view, then stepped and drawn
/// frame by frame: the world's step, the renderer's collection of the frame, and (with a display) its draws. The
/// frame a copy is made in is counted apart (the copy itself). Also prints the draw calls of the blast's frames.
/// Goal: 0 bytes per frame. --alloc-types counts allocation samples by type; --no-window collects without drawing.
/// Run: [xvfb-run -a] dotnet run -c Release --project bench/Peekshot.Bench -- effects [--blasts N] [--alloc-types] [--no-window]
/// </summary>
public static class EffectsRun
{
    const float FrameTime = 1f / 60f;
    const int Width = GameWindow.DefaultWidth, Height = GameWindow.DefaultHeight;
    // The blast's copy lives 1 s (as the explosive removes it); a hit effect 0.1 s.
    const int FramesPerBlast = 66;

    public static int Run(string[] args)
    {
        int blasts = Program.Arg(args, "--blasts", 30);
        const int warm = 5;
        bool window = !args.Contains("--no-window") && DisplayProbe.CanOpenWindow();
        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(GameWindow.WindowFlags(vsync: false) & ~ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "Peekshot effects bench");
            window = Raylib.IsWindowReady();
        }
        Console.WriteLine(window ? "drawing in a window" : "collecting only (no display, or --no-window)");

        using var world = new World(1, new GameLog());
        var eye = world.CreateEntity("Main Camera");
        eye.Tag = "MainCamera";
        eye.Transform.LocalPosition = new Vector3(0, 3, -9);
        eye.Transform.LocalRotation = MathX.Euler(12, 0, 0);
        var camera = eye.AddComponent<Camera>();
        var floor = world.CreateEntity("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 10);
        var mesh = floor.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Box;
        mesh.Size = new Vector3(30, 1, 60);

        var content = new ContentLibrary(GameOptions.DefaultContentFolder());
        var blast = content.LoadTemplate("templates/explosion");
        var sparks = content.LoadTemplate("templates/hit_sparks");
        var burst = content.LoadTemplate("templates/hit_burst");
        var renderer = window ? new SceneRenderer() : new SceneRenderer(gpu: false);
        var frame = CameraFrame.For(camera, 0, 0, Width, Height);
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;

        long stepBytes = 0, collectBytes = 0, drawBytes = 0, copyFrameBytes = 0;
        int frames = 0, copies = 0, fewestCalls = int.MaxValue, mostCalls = 0;
        for (int b = 0; b < warm + blasts; b++)
        {
            bool measured = b >= warm;
            if (measured) sampler?.Resume();
            for (int f = 0; f < FramesPerBlast; f++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                bool made = f == 0 || f == 20;
                if (f == 0) world.Destroy(world.Instantiate(blast, new Vector3(0, 0, 2), Quaternion.Identity), 1f);
                if (f == 20)
                {
                    // A hit: its sparks and its burst at the body, as an enemy's take of a shot makes them.
                    world.Destroy(world.Instantiate(sparks, new Vector3(1.5f, 1.2f, 3), Quaternion.Identity), 0.1f);
                    world.Destroy(world.Instantiate(burst, new Vector3(1.5f, 1.2f, 3), Quaternion.Identity), 0.1f);
                }
                world.Step(FrameTime);
                long s = GC.GetAllocatedBytesForCurrentThread();
                renderer.Collect(world, frame);
                long c = GC.GetAllocatedBytesForCurrentThread();
                if (window)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    renderer.DrawCollected(frame, camera.Background);
                    Raylib.EndDrawing();
                }
                long d = GC.GetAllocatedBytesForCurrentThread();
                if (!measured) continue;
                if (made) { copyFrameBytes += d - a; copies++; continue; }
                stepBytes += s - a;
                collectBytes += c - s;
                drawBytes += d - c;
                frames++;
                if (f < 30)
                {
                    fewestCalls = Math.Min(fewestCalls, renderer.DrawCallsPlanned);
                    mostCalls = Math.Max(mostCalls, renderer.DrawCallsPlanned);
                }
            }
            sampler?.Pause();
        }
        renderer.Dispose();
        if (window) Raylib.CloseWindow();

        double per(long bytes) => frames == 0 ? 0 : bytes / (double)frames;
        Console.WriteLine($"{blasts} blasts after {warm} to warm up, {frames} frames while effects live:");
        Console.WriteLine($"  step     {per(stepBytes),8:F1} B per frame");
        Console.WriteLine($"  collect  {per(collectBytes),8:F1} B per frame");
        Console.WriteLine($"  draw     {per(drawBytes),8:F1} B per frame{(window ? "" : " (not drawn)")}");
        Console.WriteLine($"  frames a copy is made in: {(copies == 0 ? 0 : copyFrameBytes / (double)copies):F0} B each (the copies themselves)");
        Console.WriteLine($"  draw calls in the blast's first half second: {fewestCalls} to {mostCalls} (one per mesh: the floor, a hit's two flashes; one for all cubes; one for all puffs)");
        if (sampler != null)
            foreach (var (type, n) in sampler.Top(10)) Console.WriteLine($"  sampled {n,5} × {type}");
        return 0;
    }
}
