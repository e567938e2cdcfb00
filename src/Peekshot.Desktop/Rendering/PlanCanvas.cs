/*
 * Draws coloured shapes into an RGB byte buffer and encodes it as a PNG in memory. Shapes reduce
 * to single-pixel writes through Set, which drops anything off the canvas, so callers may pass
 * shapes that hang over the edges. Ring is built from Line, and Line from overlapping Disc stamps,
 * while Polygon and Text write pixels directly. Later drawing overwrites earlier drawing without
 * blending, so call order decides what ends on top. Png only reads the buffer, so it can be called
 * between drawing steps.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// A small picture drawn in memory and written as a PNG, with no window or GPU: lines, discs, rings, filled
/// polygons and a 3×5 pixel font for numbers and a few letters. The plan of a level is drawn on it.
/// </summary>
public sealed class PlanCanvas
{
    /// <summary>
    /// Three bytes per pixel, rows from the top with no padding: at width 10, pixel (3, 2) starts
    /// at (2 * 10 + 3) * 3 = 69.
    /// </summary>
    readonly byte[] rgb;

    public int Width { get; }
    public int Height { get; }

    public PlanCanvas(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = background.R; rgb[i + 1] = background.G; rgb[i + 2] = background.B; }
    }

    /// <summary>The colour at a pixel (tests).</summary>
    public (byte R, byte G, byte B) At(int x, int y) { int i = (y * Width + x) * 3; return (rgb[i], rgb[i + 1], rgb[i + 2]); }

    public void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison per axis
        // rejects both sides. Without it, x = -1 would land on the end of the previous row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
    }

    /// <summary>
    /// Tests whole pixel coordinates against the radius, rim included: radius 0.5 around (4, 4)
    /// colours that one pixel.
    /// </summary>
    public void Disc(float cx, float cy, float r, (byte, byte, byte) c)
    {
        for (int y = (int)MathF.Floor(cy - r); y <= (int)MathF.Ceiling(cy + r); y++)
            for (int x = (int)MathF.Floor(cx - r); x <= (int)MathF.Ceiling(cx + r); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(x, y, c);
    }

    /// <summary>
    /// The dash here counts segments of the circle, not pixels as in Line. With r = 10 there are 60
    /// segments, so dash 5 gives six dashes and six gaps.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, (byte, byte, byte) c, int dash = 0)
    {
        // Six segments per unit of radius makes each about one pixel long; the minimum of 24 keeps
        // small rings round.
        int steps = Math.Max(24, (int)(r * 6));
        for (int i = 0; i < steps; i++)
        {
            if (dash > 0 && i / dash % 2 == 1) continue;
            float a0 = i * MathF.Tau / steps, a1 = (i + 1) * MathF.Tau / steps;
            Line(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1), width, c);
        }
    }

    /// <summary>A line of the given width; with a dash length, drawn in dashes of that many pixels.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, (byte, byte, byte) c, float dash = 0)
    {
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        // Stamps at most half a pixel apart leave no holes. At least one step keeps the division
        // below valid for a zero-length line, which becomes a dot.
        int steps = Math.Max(1, (int)MathF.Ceiling(len * 2));
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            if (dash > 0 && (int)(t * len / dash) % 2 == 1) continue;
            Disc(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width * 0.5f, c);
        }
    }

    /// <summary>Fills a convex or concave polygon (even-odd rule).</summary>
    public void Polygon(ReadOnlySpan<(float X, float Y)> points, (byte, byte, byte) c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        // An edge crosses a row at most once, so one slot per point is enough.
        Span<float> xs = stackalloc float[points.Length];
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            // Rows are sampled at their middle, y + 0.5.
            float sy = y + 0.5f;
            int n = 0;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // An end exactly on the sample line counts as above it, so a corner shared by two
                // edges is not counted twice when the outline passes through. Horizontal edges are
                // skipped too, which keeps the division below from dividing by zero.
                if ((a.Y <= sy) == (b.Y <= sy)) continue;
                xs[n++] = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            }
            xs[..n].Sort();
            // Sorted crossings pair up as entry and exit. The right end is exclusive: 2.4 to 5.6
            // fills columns 2 to 5, so shapes sharing an edge neither overlap nor leave a gap.
            for (int k = 0; k + 1 < n; k += 2)
                for (int x = Math.Max(0, (int)MathF.Round(xs[k])); x < Math.Min(Width, (int)MathF.Round(xs[k + 1])); x++) Set(x, y, c);
        }
    }

    // 3×5 glyphs, one row of three bits per entry, top row first.
    static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7], ['4'] = [5, 5, 7, 1, 1],
        ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 1, 2, 2], ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7],
        ['F'] = [7, 4, 6, 4, 4], ['G'] = [7, 4, 5, 5, 7], ['L'] = [4, 4, 4, 4, 7], ['R'] = [6, 5, 6, 5, 5], ['S'] = [7, 4, 7, 1, 7],
        ['m'] = [0, 0, 7, 7, 5], ['-'] = [0, 0, 7, 0, 0],
    };

    /// <summary>Text in the pixel font, each pixel a square of <paramref name="scale"/>, centred on the point.</summary>
    public void Text(string text, float cx, float cy, int scale, (byte, byte, byte) c, (byte, byte, byte)? halo = null)
    {
        // A character takes three columns and a blank one, less the final blank: two characters at
        // scale 2 are 14 wide and 10 high.
        int w = text.Length * 4 * scale - scale, h = 5 * scale;
        int left = (int)MathF.Round(cx - w / 2f), top = (int)MathF.Round(cy - h / 2f);
        // The halo is a solid rectangle one font pixel larger on every side, painted first so the
        // glyphs stay on top.
        if (halo is { } hc)
            for (int y = top - scale; y < top + h + scale; y++)
                for (int x = left - scale; x < left + w + scale; x++) Set(x, y, hc);
        for (int k = 0; k < text.Length; k++)
        {
            // A character without a glyph, including one in the other case, leaves a blank cell
            // and still counts toward the width.
            if (!Glyphs.TryGetValue(text[k], out var rows)) continue;
            for (int r = 0; r < 5; r++)
                for (int b = 0; b < 3; b++)
                    if ((rows[r] >> (2 - b) & 1) != 0)
                        for (int dy = 0; dy < scale; dy++)
                            for (int dx = 0; dx < scale; dx++)
                                Set(left + k * 4 * scale + b * scale + dx, top + r * scale + dy, c);
        }
    }

    /// <summary>The picture as a PNG file's bytes (8-bit RGB, no interlace).</summary>
    public byte[] Png()
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < Height; y++)
        {
            raw.WriteByte(0); // filter: none
            raw.Write(rgb, y * Width * 3, Width * 3);
        }
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since that writes out its last
        // data and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The running value from the type feeds into the data, giving one checksum over both
        // without joining the arrays.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Works out the CRC-32 remainder of every byte value, lowest bit first, so Crc can take a
    /// whole byte per step.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
