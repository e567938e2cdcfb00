using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.TestScenes;
using Peekshot.Engine;

namespace Peekshot.Bench.Render;

/// <summary>
/// Window benchmarks (need a display): frame time of our renderer on a full scene against a bare raylib loop that
/// draws the same meshes with the same calls, and the built program's time to its first drawn frame.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- render [--frames N] [--crowd N]
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = Arg(args, "--frames", 600), crowd = Arg(args, "--crowd", 150);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint); // no vsync: measure, don't wait
        Raylib.InitWindow(540, 960, "Peekshot render bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (needs a display)"); return 3; }
        Raylib.SetTargetFPS(0);

        double ours, bare;
        int draws;
        using (var world = new World(1))
        {
            RenderTestScene.Load(world, crowd);
            world.Step(1f / 60f);
            var fonts = new FontSet(Peekshot.Game.GameOptions.DefaultContentFolder());
            var renderer = new SceneRenderer();
            var painter = new UiPainter(fonts);
            var view = CanvasViewport.Fit(540, 960);

            void OurFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                renderer.Draw(world, view.X, view.Y, view.Width, view.Height, fonts);
                painter.Draw(world, view);
                Raylib.EndDrawing();
            }
            ours = Measure(frames, OurFrame);
            draws = renderer.DrawCallsLastFrame;

            // The same draws, replayed by a loop that knows nothing of entities or components.
            var items = new List<DrawItem>(renderer.OpaqueItems);
            items.AddRange(renderer.TransparentItems);
            var meshes = items.Select(it => renderer.MeshFor(it)).ToArray();
            var cam = Camera.Drawing(world)!;
            var frame = CameraFrame.For(cam, view.X, view.Y, view.Width, view.Height);
            var material = renderer.Material;
            var shader = renderer.Shader;
            var proj = SceneMath.ToRaylib(frame.Projection);
            var viewM = SceneMath.ToRaylib(frame.View);
            int opaqueCount = renderer.OpaqueItems.Count;
            unsafe void BareFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.DrawRectangleGradientV(0, 0, 540, 960, new Raylib_cs.Color(80, 130, 230, 255), new Raylib_cs.Color(190, 215, 245, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(proj);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(viewM);
                Rlgl.EnableDepthTest();
                shader.SetFrame(new Vector3(-0.45f, -1, 0.55f), new Vector3(0.78f), new Vector3(0.5f), new Vector3(0.3f), SceneMath.Mirror(frame.EyeWorld), new Vector3(0.8f), 0.006f);
                var span = CollectionsMarshal.AsSpan(items);
                for (int i = 0; i < span.Length; i++)
                {
                    if (i == opaqueCount) Rlgl.DisableDepthMask();
                    shader.SetSurface(span[i].Unlit, span[i].Emission);
                    material.Maps[0].Color = span[i].Color;
                    Raylib.DrawMesh(meshes[i], material, span[i].Model);
                }
                Rlgl.EnableDepthMask();
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            bare = Measure(frames, BareFrame);
            renderer.Dispose();
            fonts.Dispose();
        }
        Raylib.CloseWindow();

        Console.WriteLine($"scene: render test with {crowd} extra props, {draws} mesh draws per frame, {frames} frames");
        Console.WriteLine($"ours:       {ours * 1000:F3} ms/frame ({1 / ours:F0} fps)");
        Console.WriteLine($"bare loop:  {bare * 1000:F3} ms/frame ({1 / bare:F0} fps)");
        Console.WriteLine($"ratio:      {ours / bare:F2} (goal <= 1.30)");
        StartUp();
        return 0;
    }

    static double Measure(int frames, Action frame)
    {
        for (int i = 0; i < 60; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalSeconds / frames;
    }

    /// <summary>Time from starting the built program to its first drawn frame (it reports it), median of three runs.</summary>
    static void StartUp()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Peekshot.Desktop.dll");
        var reported = new List<double>();
        var wall = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--frames", "1", "--report-startup", "--settings", Path.Combine(Path.GetTempPath(), "peekshot-bench-settings") })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = err.Result;
            wall.Add(sw.Elapsed.TotalMilliseconds);
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("first frame drawn ", StringComparison.Ordinal) &&
                    double.TryParse(line.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture, out var ms))
                    reported.Add(ms);
        }
        reported.Sort();
        wall.Sort();
        Console.WriteLine(reported.Count > 0
            ? $"start-up:   first frame {reported[reported.Count / 2]:F0} ms after process start (whole run {wall[1]:F0} ms)"
            : "start-up:   the program did not report its first frame");
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
