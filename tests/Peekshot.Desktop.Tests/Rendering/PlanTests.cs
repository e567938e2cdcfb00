/*
 * Tests the plan drawing on its own and through the whole program. A canvas with known shapes is
 * compared pixel by pixel with its PNG read back, and the PNG from a --plan run is judged by how
 * many pixels have each marking's colour. Both go through Decode, which asserts the file's
 * structure as it reads, so a malformed PNG fails there before its pixels are looked at.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Rendering;

/// <summary>--plan draws a level from above into a PNG written without a window.</summary>
public sealed class PlanTests
{
    /// <summary>Reads back an 8-bit RGB PNG as written by <see cref="PlanCanvas"/>: width, height and the pixels.</summary>
    static (int Width, int Height, byte[] Rgb) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + len: a 13-byte IHDR at 8 puts the next chunk at 33.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR") { width = BinaryPrimitives.ReadInt32BigEndian(data); height = BinaryPrimitives.ReadInt32BigEndian(data[4..]); }
            // The compressed data may be split over several chunks but is one zlib stream, so the
            // pieces are joined before unpacking.
            if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is a filter byte and three bytes a pixel: 40 × 30 gives 30 × 121 = 3630.
        Assert.Equal(height * (1 + width * 3), rows.Length);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row holds plain colour values, which is why copying it is enough;
            // a row with another filter fails here.
            Assert.Equal(0, rows[y * (1 + width * 3)]);
            Array.Copy(rows, y * (1 + width * 3) + 1, rgb, y * width * 3, width * 3);
        }
        return (width, height, rgb);
    }

    [Fact]
    public void A_drawn_canvas_reads_back_pixel_for_pixel()
    {
        var canvas = new PlanCanvas(40, 30, (250, 250, 250));
        canvas.Disc(10, 10, 4, (200, 0, 0));
        canvas.Polygon([(20f, 20f), (35f, 20f), (35f, 28f), (20f, 28f)], (0, 0, 200));
        var (w, h, rgb) = Decode(canvas.Png());
        Assert.Equal((40, 30), (w, h));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(canvas.At(x, y), (rgb[(y * w + x) * 3], rgb[(y * w + x) * 3 + 1], rgb[(y * w + x) * 3 + 2]));
        // The round trip alone would pass on a blank canvas, so three known points are checked:
        // the disc's centre, a point inside the rectangle and an untouched corner.
        Assert.Equal(((byte)200, (byte)0, (byte)0), canvas.At(10, 10));
        Assert.Equal(((byte)0, (byte)0, (byte)200), canvas.At(27, 24));
        Assert.Equal(((byte)250, (byte)250, (byte)250), canvas.At(0, 29));
    }

    [Fact]
    public void The_plan_of_the_barrel_level_shows_its_path_enemies_and_blast_rings()
    {
        var file = Path.Combine(Path.GetTempPath(), "peekshot-plan-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90), "--plan", "7", file);
            // The program's output is the failure message, so a run that breaks shows what it
            // printed.
            Assert.True(code == 0, output);
            Assert.StartsWith("Plan of level 7 written to ", output.Trim());
            var (w, h, rgb) = Decode(File.ReadAllBytes(file));
            // Counts exact matches; a blended or slightly different shade is left out, and a
            // changed drawing colour must be changed in the checks below too.
            int Count((byte R, byte G, byte B) c)
            {
                int n = 0;
                for (int i = 0; i < rgb.Length; i += 3) if (rgb[i] == c.R && rgb[i + 1] == c.G && rgb[i + 2] == c.B) n++;
                return n;
            }
            // The path (blue), five listed enemies (red) and two barrels with their rings (orange) are all drawn.
            Assert.True(Count((40, 110, 220)) > 500, "no path");
            // At least 50 pixels for each of the five enemies on average, so more than 250 in all;
            // the total does not show that each one was drawn.
            Assert.True(Count((205, 40, 40)) > 5 * 50, "too few enemies");
            Assert.True(Count((230, 120, 20)) > 2 * 100, "no barrels");
            Assert.True(w > 100 && h > 300, $"{w}x{h}");
        }
        finally { File.Delete(file); }
    }
}
