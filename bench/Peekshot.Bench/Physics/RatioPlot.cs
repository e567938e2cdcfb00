/*
 * Plots measured points on an image in memory and saves it to a file. Draw takes the axis ranges
 * from all series together, and its local functions X and Y turn bullets and ratios into pixels.
 * Later strokes cover earlier ones, so the grid comes first and the series go over the goal line.
 * The hidden window is closed even when drawing throws.
 */
using System.Globalization;
using Raylib_cs;

namespace Peekshot.Bench.Physics;

/// <summary>
/// Draws the physics bench's layer / bare ratio against the number of bullets as a PNG (raylib's image functions and
/// built-in font, in a hidden window: needs a display), with the 1.3 goal marked.
/// </summary>
public static class RatioPlot
{
    const int W = 720, H = 400, Left = 60, Right = 30, Top = 40, Bottom = 60;

    /// <summary>One series: its name, colour and (bullets, median ratio, lowest round, highest round) points.</summary>
    public sealed record Series(string Name, Color Colour, List<(int Bullets, double Ratio, double Min, double Max)> Points);

    public static void Draw(IReadOnlyList<Series> series, string file, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must precede InitWindow, which reads the flag when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "plot");
        try
        {
            // With no points the fallback 1 keeps Max from throwing and X from dividing by zero.
            int maxBullets = series.SelectMany(s => s.Points).Select(p => p.Bullets).DefaultIfEmpty(1).Max();
            // Rounds the highest round up to the next half, at least 2: 2.1 doubles to 4.2, goes
            // up to 5 and gives 2.5.
            double yMax = Math.Max(2, Math.Ceiling(series.SelectMany(s => s.Points).Select(p => p.Max).DefaultIfEmpty(1).Max() * 2) / 2);
            var img = Raylib.GenImageColor(W, H, Color.White);
            int plotW = W - Left - Right, plotH = H - Top - Bottom;
            int X(int bullets) => Left + (int)((long)bullets * plotW / maxBullets);
            // Image rows count downwards, so the height is subtracted: with yMax 2, ratio 1 lands
            // at 40 + 300 - 150 = 190.
            int Y(double r) => Top + plotH - (int)(Math.Min(r, yMax) / yMax * plotH);
            for (double r = 0; r <= yMax + 1e-9; r += 0.5)
            {
                Raylib.ImageDrawLine(ref img, Left, Y(r), W - Right, Y(r), new Color(225, 225, 225, 255));
                Raylib.ImageDrawText(ref img, r.ToString("F1", CultureInfo.InvariantCulture), 20, Y(r) - 5, 10, Color.DarkGray);
            }
            for (int b = 0; b <= maxBullets; b += 500)
                Raylib.ImageDrawText(ref img, b.ToString(CultureInfo.InvariantCulture), X(b) - 10, H - Bottom + 8, 10, Color.DarkGray);
            Raylib.ImageDrawLine(ref img, Left, Y(1.3), W - Right, Y(1.3), new Color(40, 160, 60, 255));
            Raylib.ImageDrawLine(ref img, Left, Y(1.0), W - Right, Y(1.0), Color.Gray);
            int legend = Left;
            foreach (var s in series)
            {
                // Points arrive in run order; the connecting line needs them by rising bullet
                // count.
                var pts = s.Points.OrderBy(p => p.Bullets).ToList();
                for (int i = 0; i < pts.Count; i++)
                {
                    Raylib.ImageDrawLine(ref img, X(pts[i].Bullets), Y(pts[i].Min), X(pts[i].Bullets), Y(pts[i].Max), s.Colour);
                    Raylib.ImageDrawCircle(ref img, X(pts[i].Bullets), Y(pts[i].Ratio), 4, s.Colour);
                    if (i > 0) Raylib.ImageDrawLine(ref img, X(pts[i - 1].Bullets), Y(pts[i - 1].Ratio), X(pts[i].Bullets), Y(pts[i].Ratio), s.Colour);
                }
                Raylib.ImageDrawText(ref img, s.Name, legend, H - 22, 10, s.Colour);
                // Moves on by the drawn width, so names of different lengths do not overlap.
                legend += Raylib.MeasureText(s.Name, 10) + 24;
            }
            Raylib.ImageDrawText(ref img, "green: the 1.3 goal   dots: median of the rounds, bars: lowest to highest round", legend, H - 22, 10, Color.Black);
            Raylib.ImageDrawRectangleLines(ref img, new Rectangle(Left, Top, plotW, plotH), 1, Color.Gray);
            Raylib.ImageDrawText(ref img, title, Left, 10, 10, Color.Black);
            // GetFullPath gives a bare file name a directory to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            if (!Raylib.ExportImage(img, file)) Console.Error.WriteLine($"could not write {file}");
            Raylib.UnloadImage(img);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
