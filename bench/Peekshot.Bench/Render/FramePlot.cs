/*
 * Turns per-frame timings into a chart built on a CPU-side image and saved to disk. A benchmark
 * run passes its frames straight to Draw, while FromCsv rebuilds them from a saved table and opens
 * a window of its own around the same call. Times arrive in seconds and are plotted in
 * milliseconds.
 */
using System.Globalization;
using Raylib_cs;

namespace Peekshot.Bench.Render;

/// <summary>
/// Draws the frame times of a run as a PNG with raylib's image functions: the whole frame and its CPU part per frame,
/// with the 16.7 ms and 50 ms marks. Needs an open window (the text uses raylib's built-in font).
/// Also: dotnet run -c Release --project bench/Peekshot.Bench -- plot FRAMES.csv OUT.png (redraws from a saved run).
/// </summary>
public static class FramePlot
{
    const int W = 960, H = 440, Left = 60, Right = 20, Top = 40, Bottom = 50;

    public static void Draw(IReadOnlyList<RenderBench.FrameTimes> frames, string file, string title)
    {
        var total = frames.Select(f => f.Total * 1e3).ToArray();
        double p99 = RenderBench.Percentile(total, 99), med = RenderBench.Percentile(total, 50);
        // The axis top is a multiple of 10, at least 20, and outliers cannot flatten the rest:
        // with p99 25 and a maximum of 140 it is min(140, max(60, 50)) = 60.
        double yMax = Math.Max(20, Math.Ceiling(Math.Min(total.DefaultIfEmpty(0).Max(), Math.Max(60, p99 * 2)) / 10) * 10);
        var img = Raylib.GenImageColor(W, H, Color.White);
        int plotW = W - Left - Right, plotH = H - Top - Bottom;
        // The long product avoids int overflow on huge runs, and the Max keeps a single frame from
        // dividing by zero.
        int X(int i) => Left + (int)((long)i * plotW / Math.Max(1, frames.Count - 1));
        // Image y grows downward, so the value is subtracted; with yMax 60, 30 ms lands at 40 +
        // 350 - 175 = 215. Slower frames are clamped to the top edge.
        int Y(double ms) => Top + plotH - (int)(Math.Min(ms, yMax) / yMax * plotH);

        for (double ms = 0; ms <= yMax + 1e-9; ms += yMax > 60 ? 20 : 10)
        {
            Raylib.ImageDrawLine(ref img, Left, Y(ms), W - Right, Y(ms), new Color(225, 225, 225, 255));
            Raylib.ImageDrawText(ref img, ms.ToString("F0", CultureInfo.InvariantCulture), 10, Y(ms) - 5, 10, Color.DarkGray);
        }
        // Seconds come from the frame index at 60 frames per second of game time, not from
        // measured durations.
        for (int s = 0; s * 60 < frames.Count; s += 2)
            Raylib.ImageDrawText(ref img, s + " s", X(s * 60) - 6, H - Bottom + 8, 10, Color.DarkGray);
        Raylib.ImageDrawLine(ref img, Left, Y(16.7), W - Right, Y(16.7), new Color(40, 160, 60, 255));
        // Skipped on shorter axes, where clamping would put the mark at the top edge as if that
        // were 50 ms.
        if (yMax >= 50) Raylib.ImageDrawLine(ref img, Left, Y(50), W - Right, Y(50), new Color(200, 40, 40, 255));
        for (int i = 1; i < frames.Count; i++)
        {
            Raylib.ImageDrawLine(ref img, X(i - 1), Y(frames[i - 1].Cpu * 1e3), X(i), Y(frames[i].Cpu * 1e3), new Color(70, 110, 220, 255));
            Raylib.ImageDrawLine(ref img, X(i - 1), Y(total[i - 1]), X(i), Y(total[i]), new Color(30, 30, 30, 255));
        }
        Raylib.ImageDrawRectangleLines(ref img, new Rectangle(Left, Top, plotW, plotH), 1, Color.Gray);
        Raylib.ImageDrawText(ref img, title, Left, 10, 10, Color.Black);
        Raylib.ImageDrawText(ref img, string.Create(CultureInfo.InvariantCulture,
            $"black: whole frame (median {med:F1} ms, p99 {p99:F1} ms)   blue: CPU part   green: 16.7 ms{(yMax >= 50 ? "   red: 50 ms" : "")}   y: ms, x: game time"),
            Left, H - 22, 10, Color.Black);
        // GetFullPath gives a bare file name a folder, as CreateDirectory rejects an empty path.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        if (!Raylib.ExportImage(img, file)) Console.Error.WriteLine($"could not write {file}");
        Raylib.UnloadImage(img);
    }

    /// <summary>Redraws a plot from a CSV the render benchmark wrote.</summary>
    public static int FromCsv(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: plot FRAMES.csv OUT.png"); return 2; }
        // Skips the header and reads columns 1 and 2 (CPU and swap, ms) back into seconds; the
        // total is their sum again, so its column is ignored.
        var frames = File.ReadLines(args[0]).Skip(1).Select(l => l.Split(','))
            .Select(p => new RenderBench.FrameTimes(double.Parse(p[1], CultureInfo.InvariantCulture) / 1e3, double.Parse(p[2], CultureInfo.InvariantCulture) / 1e3))
            .ToList();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "plot");
        Draw(frames, args[1], args.Length > 2 ? args[2] : "frame times");
        Raylib.CloseWindow();
        return 0;
    }
}
