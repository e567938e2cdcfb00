using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Peekshot.Bench.Game;
using Peekshot.Desktop;
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Window;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;
using Raylib_cs;
using DesktopProgram = Peekshot.Desktop.Program;

namespace Peekshot.Bench.Render;

/// <summary>
/// Window benchmarks (need a display), on a window opened as the game opens it (multisampling as the game decides,
/// no vsync so nothing waits):
/// 1. a full level 1 played by the bot, from its load to a second after the result panel, 1/60 s of game time per
///    frame: the distribution of frame times, with the CPU part (stepping the world, collecting and issuing the draws)
///    apart from the swap (flushing the last draws and presenting), the managed bytes per frame on the frame loop's
///    thread (the step apart from the drawing) and its page faults per frame; --again plays the level a second time
///    in the same process and reports that too (what is left once everything has been drawn once);
/// 2. one level frame held still: our renderer and UI against a bare raylib loop that issues the same mesh draws,
///    in alternating blocks;
/// 3. the built program's start-up against an empty console program's, in alternating runs.
/// --jit lists the methods compiled on the frame loop's thread in the level's first second (how many per frame after).
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- render [--csv FILE] [--png FILE] [--rounds N] [--msaa] [--again] [--jit] [--no-startup] [--published DIR]...
/// </summary>
public static class RenderBench
{
    const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        // Without --csv/--png the files go to the temporary folder, not into whatever folder the bench runs from.
        string csv = Program.Text(args, "--csv", Path.Combine(Path.GetTempPath(), "peekshot-window-frames.csv"));
        string png = Program.Text(args, "--png", Path.Combine(Path.GetTempPath(), "peekshot-window-frames.png"));
        int rounds = Program.Arg(args, "--rounds", 9);
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-render-" + Environment.ProcessId);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // As the game's window does before it opens; PEEKSHOT_BENCH_C_HEAP_DEFAULTS keeps the C library's own, to compare.
            if (Environment.GetEnvironmentVariable("PEEKSHOT_BENCH_C_HEAP_DEFAULTS") == null) NativeHeap.KeepFreedMemory();
            // --msaa forces 4× multisampling, to see what it would cost here.
            bool forceMsaa = args.Contains("--msaa");
            Raylib.SetConfigFlags(GameWindow.WindowFlags(vsync: false) & ~ConfigFlags.HiddenWindow | (forceMsaa ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "Peekshot render bench");
            if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (needs a display)"); return 3; }
            Raylib.SetTargetFPS(0);
            Console.WriteLine($"window {GameWindow.DefaultWidth}x{GameWindow.DefaultHeight}, multisampling {(forceMsaa || Multisampling.Wanted() ? "4x" : "off")}, GL renderer: {GlInfo.Renderer() ?? "unknown"}");

            using var session = BenchGame.Start(settings);
            LevelBot.Attach(session.World);
            var warmUp = Task.Run(DesktopProgram.WarmUpQuietly); // as the program does while its title shows
            var world = session.World;
            string content = GameOptions.DefaultContentFolder();
            // The game's own frame loop: its input, sound, shell and pause menu wired as the window wires them, and a
            // fixed step of 1/60 s per frame.
            var drawing = new WindowDrawing(null, content);
            var options = new DesktopOptions { FixedStep = true };
            var loop = new WindowFrames(world, options, drawing);
            // The sound system's start-up chatter (no sound card here) goes to a log of its own, as the program sends it to its log file.
            using var platform = WindowPlatform.Wire(world, content, new GameLog(), drawing.Fonts, loop.Mode, null, fileLog: new GameLog());
            var game = new GameLoop(loop, platform);

            // The title while login finishes, drawn as the game draws it.
            for (int i = 0; i < 120; i++) game.Frame(null);
            if (!warmUp.IsCompleted) Console.WriteLine("(the warm-up was still running when the level began)");

            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
            // --jit notes the methods compiled on this thread during the level.
            using var jit = args.Contains("--jit") ? new JitWatch() : null;
            var frames = FullLevel(world, game);
            var levelEnd = DateTime.UtcNow;
            int collections0 = GC.CollectionCount(0) - gen0, collections1 = GC.CollectionCount(1) - gen1;
            WriteCsv(csv, frames);
            FramePlot.Draw(frames, png, "level 1 in the window (bot playing), software GL: frame time per frame");
            Report("full level 1", frames);
            Console.WriteLine($"  collections over the level: {collections0} gen0, {collections1} gen1");
            if (jit != null) ReportCompiled(jit.ByFrame(frames.Select(f => f.StartUtc).ToList(), levelEnd));
            if (args.Contains("--again")) Report("level 1 again", FullLevel(world, game));

            var view = CanvasViewport.Fit(GameWindow.DefaultWidth, GameWindow.DefaultHeight);
            CompareWithBare(world, drawing.Renderer, drawing.Painter, drawing.Fonts, view, rounds);
            drawing.Close();
            if (!args.Contains("--no-startup")) StartUp.Run(rounds, StartUp.PublishedFolders(args));
            return 0;
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }

    /// <summary>
    /// One frame's times (seconds), and what it cost the frame loop's thread: managed bytes allocated by the step and
    /// by the drawing (renderer, UI, swap), and page faults.
    /// </summary>
    public readonly record struct FrameTimes(double Cpu, double Swap, double Step = 0, long StepBytes = 0, long DrawBytes = 0, long Faults = 0,
        double ThreadCpu = 0, DateTime StartUtc = default)
    {
        public double Total => Cpu + Swap;
    }

    /// <summary>The window's frames as the game runs them, one at a time, timed when asked.</summary>
    sealed class GameLoop(WindowFrames frames, WindowPlatform platform)
    {
        readonly Stopwatch sw = new();

        /// <summary>
        /// One frame: input and the world's step (its update), the scene and the UI, the swap. The CPU part is the
        /// update and the drawing up to the swap; the update's time and bytes are given apart.
        /// </summary>
        public FrameTimes Frame(List<FrameTimes>? into)
        {
            long faults = into == null ? 0 : ThreadCounters.Minor(), bytes = GC.GetAllocatedBytesForCurrentThread();
            double threadCpu = ThreadCounters.CpuSeconds();
            var startUtc = DateTime.UtcNow;
            sw.Restart();
            frames.Next(platform);
            frames.Update(platform.Input);
            double update = sw.Elapsed.TotalSeconds;
            long updateBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Raylib.BeginDrawing();
            frames.Draw();
            double cpu = sw.Elapsed.TotalSeconds;
            threadCpu = ThreadCounters.CpuSeconds() - threadCpu;
            Raylib.EndDrawing();
            frames.AfterDrawn();
            double total = sw.Elapsed.TotalSeconds;
            long drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes - updateBytes;
            var t = new FrameTimes(cpu, total - cpu, update, updateBytes, drawBytes, into == null ? 0 : ThreadCounters.Minor() - faults, threadCpu, startUtc);
            into?.Add(t);
            return t;
        }
    }

    /// <summary>A frame drawn with the renderer and the UI painter alone (the world not stepped), for the held-still comparison.</summary>
    static void Frame(World world, SceneRenderer renderer, UiPainter painter, FontSet fonts, in CanvasViewport view)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.Draw(world, view.X, view.Y, view.Width, view.Height, fonts);
        painter.Draw(world, view);
        Raylib.EndDrawing();
    }

    static List<FrameTimes> FullLevel(World world, GameLoop game)
    {
        world.Scenes.LoadNow(LevelProgression.BuildIndexOfLevel(1));
        var hud = world.FindFirst<UIMANAGER>();
        var list = new List<FrameTimes>(60 * 120);
        int resultAt = -1;
        for (int f = 0; f < 60 * 120; f++)
        {
            game.Frame(list);
            if (resultAt < 0 && hud != null && (hud.LEVCOM.ActiveInHierarchy || hud.LEVFAIL.ActiveInHierarchy)) resultAt = f;
            if (resultAt >= 0 && f - resultAt >= 60) break;
        }
        return list;
    }

    static void Report(string title, List<FrameTimes> frames)
    {
        var total = frames.Select(f => f.Total * 1e3).ToArray();
        var cpu = frames.Select(f => f.Cpu * 1e3).ToArray();
        var swap = frames.Select(f => f.Swap * 1e3).ToArray();
        var afterFirstSecond = total.Skip(60).ToArray();
        double med = Percentile(total, 50), p99 = Percentile(total, 99);
        Console.WriteLine($"{title}: {frames.Count} frames");
        Console.WriteLine($"  frame:  median {med:F2} ms, p99 {p99:F2} ms ({p99 / med:F2}x median), max {total.Max():F2} ms (goal p99 <= 16.7 ms and <= 2x median)");
        double cpuMed = Percentile(cpu, 50), cpuP99 = Percentile(cpu, 99);
        Console.WriteLine($"  cpu:    median {cpuMed:F2} ms, p99 {cpuP99:F2} ms ({cpuP99 / cpuMed:F2}x median; goal <= 2x), max {cpu.Max():F2} ms (input and world step, then the draw calls)");
        var cpuLater = cpu.Skip(60).ToArray();
        double laterMed = Percentile(cpuLater, 50), laterP99 = Percentile(cpuLater, 99);
        // The level's first second apart: what is left of first-use costs (and its first view's own weight) shows there.
        Console.WriteLine($"  cpu after the first second: median {laterMed:F2} ms, p99 {laterP99:F2} ms ({laterP99 / laterMed:F2}x median)");
        if (ThreadCounters.CpuSeconds() > 0)
        {
            var own = frames.Select(f => f.ThreadCpu * 1e3).ToArray();
            double ownMed = Percentile(own, 50), ownP99 = Percentile(own, 99);
            // What a busy machine's other processes do not stretch: the frame loop thread's own CPU time over the CPU part.
            Console.WriteLine($"  cpu part, the thread's own CPU time: median {ownMed:F2} ms, p99 {ownP99:F2} ms ({ownP99 / ownMed:F2}x median); " +
                              $"first second median {Percentile(own.Take(60).ToArray(), 50):F2} ms");
        }
        Console.WriteLine($"  swap:   median {Percentile(swap, 50):F2} ms, p99 {Percentile(swap, 99):F2} ms, max {swap.Max():F2} ms");
        if (Environment.GetEnvironmentVariable("PEEKSHOT_BENCH_LOG") != null)
            foreach (var (f, i) in frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Cpu).Take(15))
                Console.WriteLine($"    frame {i}: cpu {f.Cpu * 1e3:F2} (update {f.Step * 1e3:F2}) swap {f.Swap * 1e3:F2}");
        Console.WriteLine($"  frames over 50 ms after the first second: {afterFirstSecond.Count(t => t > 50)} (max {afterFirstSecond.DefaultIfEmpty(0).Max():F2} ms; goal 0)");
        // The frame the level's components start in (the costliest of its first few) belongs to the load, as in the level bench.
        int start = 0;
        for (int i = 1; i < Math.Min(10, frames.Count); i++)
            if (frames[i].StepBytes > frames[start].StepBytes) start = i;
        var play = frames.Skip(start + 1).ToList();
        double stepBytes = play.Average(f => (double)f.StepBytes), drawBytes = play.Average(f => (double)f.DrawBytes);
        int largest = play.Count == 0 ? 0 : play.IndexOf(play.MaxBy(f => f.StepBytes + f.DrawBytes));
        Console.WriteLine($"  managed bytes per frame on the frame loop's thread, after the level's start (frame {start}): {stepBytes + drawBytes:F1} " +
                          $"(input and world step {stepBytes:F1}, drawing and swap {drawBytes:F1}; goal 0); " +
                          $"{play.Count(f => f.StepBytes + f.DrawBytes > 0)} of {play.Count} frames allocate, " +
                          $"the most {(play.Count == 0 ? 0 : play[largest].StepBytes + play[largest].DrawBytes)} B in frame {largest + start + 1}");
        if (ThreadCounters.Minor() >= 0)
            Console.WriteLine($"  page faults per frame on the frame loop's thread: first second {frames.Take(60).Average(f => (double)f.Faults):F0}, " +
                              $"after {frames.Skip(60).DefaultIfEmpty().Average(f => (double)f.Faults):F0}");
    }

    /// <summary>How many methods each frame compiled on the frame loop's thread; the first second's by name.</summary>
    static void ReportCompiled(List<string>[] byFrame)
    {
        int first = byFrame.Take(60).Sum(f => f.Count), later = byFrame.Skip(60).Sum(f => f.Count);
        Console.WriteLine($"  methods compiled on the frame loop's thread: {first} in the first second, {later} after; by frame: " +
                          string.Join(" ", byFrame.Select((f, i) => (f.Count, i)).Where(x => x.Count > 0).Select(x => $"{x.i}:{x.Count}")));
        for (int i = 0; i < Math.Min(60, byFrame.Length); i++)
            foreach (var name in byFrame[i]) Console.WriteLine($"    frame {i}: {name}");
    }

    public static double Percentile(double[] values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        int i = (int)Math.Ceiling(p / 100.0 * v.Length) - 1;
        return v[Math.Clamp(i, 0, v.Length - 1)];
    }

    static void WriteCsv(string file, List<FrameTimes> frames)
    {
        using var w = new StreamWriter(file);
        w.WriteLine("frame,cpu_ms,swap_ms,total_ms,thread_cpu_ms");
        for (int i = 0; i < frames.Count; i++)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i},{frames[i].Cpu * 1e3:F3},{frames[i].Swap * 1e3:F3},{frames[i].Total * 1e3:F3},{frames[i].ThreadCpu * 1e3:F3}"));
    }

    /// <summary>A level frame held still: ours (collect from the world, draw, UI) against the same draws replayed bare.</summary>
    static unsafe void CompareWithBare(World world, SceneRenderer renderer, UiPainter painter, FontSet fonts, CanvasViewport view, int rounds)
    {
        // Into the combat at the second cover: enemies, shots in the air, HUD.
        world.Scenes.LoadNow(LevelProgression.BuildIndexOfLevel(1));
        for (int i = 0; i < 230; i++) world.Step(FrameTime);
        Frame(world, renderer, painter, fonts, view);

        var items = new List<DrawItem>(renderer.OpaqueItems);
        int opaqueCount = items.Count;
        items.AddRange(renderer.OutlineItems);
        int outlineEnd = items.Count;
        items.AddRange(renderer.TransparentItems);
        var meshes = items.Select(it => renderer.MeshFor(it)).ToArray();
        var cam = Camera.Drawing(world)!;
        var frame = CameraFrame.For(cam, view.X, view.Y, view.Width, view.Height);
        var material = renderer.Material;
        var shader = renderer.Shader;
        var proj = SceneMath.ToRaylib(frame.Projection);
        var viewM = SceneMath.ToRaylib(frame.View);
        var sky = new Raylib_cs.Color(80, 130, 230, 255);

        void Ours() => Frame(world, renderer, painter, fonts, view);
        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Raylib.DrawRectangleGradientV((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height, sky, new Raylib_cs.Color(190, 215, 245, 255));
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
                if (i == opaqueCount) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(0); }
                if (i == outlineEnd) { Rlgl.SetCullFace(1); Rlgl.DisableDepthMask(); }
                shader.SetSurface(span[i].Unlit, span[i].Emission);
                material.Maps[0].Color = span[i].Color;
                Raylib.DrawMesh(meshes[i], material, span[i].Model);
            }
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // The same UI, drawn by the same painter: the comparison is about the scene.
            painter.Draw(world, view);
            Raylib.EndDrawing();
        }

        const int block = 40;
        var ours = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        for (int r = 0; r < rounds + 1; r++)
        {
            double o = Time(Ours, block), b = Time(Bare, block);
            if (r == 0) continue; // warm-up
            ours.Add(o);
            bare.Add(b);
            ratios.Add(o / b);
        }
        Console.WriteLine($"level frame held still ({items.Count} mesh draws + UI), {rounds} alternating blocks of {block} frames:");
        Console.WriteLine($"  ours {LevelRun.Median(ours) * 1e3:F2} ms/frame, bare raylib loop {LevelRun.Median(bare) * 1e3:F2} ms/frame, ratio {LevelRun.Median(ratios):F2}");
    }

    static double Time(Action frame, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalSeconds / frames;
    }
}
