using Raylib_cs;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>A PNG read back into memory for pixel checks (raylib's image loader needs no window).</summary>
sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    readonly Color[] pixels;

    public unsafe Picture(string file)
    {
        var img = Raylib.LoadImage(file);
        Assert.True(img.Width > 0 && img.Height > 0, $"could not read {file}");
        Width = img.Width;
        Height = img.Height;
        pixels = new Color[Width * Height];
        var colors = Raylib.LoadImageColors(img);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
    }

    public Color At(int x, int y) => pixels[y * Width + x];

    /// <summary>Number of distinct colours among a grid of samples: 1 means a blank picture.</summary>
    public int DistinctSampled()
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += 16)
            for (int x = 0; x < Width; x += 16)
            {
                var c = At(x, y);
                set.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return set.Count;
    }

    /// <summary>Share of sampled pixels that differ noticeably from the other picture's.</summary>
    public double DifferenceFrom(Picture other)
    {
        int diff = 0, n = 0;
        for (int y = 0; y < Math.Min(Height, other.Height); y += 8)
            for (int x = 0; x < Math.Min(Width, other.Width); x += 8)
            {
                var a = At(x, y); var b = other.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) diff++;
                n++;
            }
        return n == 0 ? 0 : diff / (double)n;
    }

    public int Count(Func<Color, bool> match, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (match(At(x, y))) n++;
        return n;
    }
}
