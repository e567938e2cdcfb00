using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// The CPU half of loading the shipped font: every glyph rasterised and packed into one atlas image. It needs no
/// graphics context, so the program bakes it on a worker thread while the window opens; <see cref="FontSet"/> then
/// only uploads the atlas. Not uploaded, it must be disposed.
/// </summary>
public sealed unsafe class FontBake : IDisposable
{
    /// <summary>Padding around each glyph in the atlas, as raylib's own font loading uses.</summary>
    const int Padding = 4;

    internal GlyphInfo* Glyphs;
    internal Rectangle* Recs;
    internal Image Atlas;
    internal int Count;
    internal int Size;

    /// <summary>Largest font file read: a whole CJK font is about 16 MB; the shipped subset is far smaller.</summary>
    public const int MaxFontBytes = 32 << 20;
    /// <summary>Largest character list read.</summary>
    public const int MaxCharsBytes = 1 << 20;

    /// <summary>True when the font file was found and baked.</summary>
    public bool Baked => Glyphs != null && Atlas.Width > 0;

    /// <summary>What went wrong with the font or its character list, as a line for the log; null when all was well.</summary>
    public string? Problem { get; internal set; }

    /// <summary>Bakes the shipped font at the given size, with every character in its character list; never throws for a missing or bad file.</summary>
    public static FontBake Load(string contentFolder, int size)
    {
        var bake = new FontBake { Size = size };
        var path = Path.Combine(contentFolder, FontSet.FontFile);
        var chars = Path.Combine(contentFolder, FontSet.CharsFile);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            bake.Problem = $"Font '{FontSet.FontFile}' missing; Chinese texts will not show";
            return bake;
        }
        byte[] data;
        try
        {
            data = DataFile.ReadAllBytes(path, MaxFontBytes);
            if (FontFileCheck.Problem(data) is string why) throw new IOException(why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bake.Problem = $"Font '{FontSet.FontFile}' could not be used ({ex.Message}); drawing with the built-in font, Chinese texts will not show";
            return bake;
        }
        string list = "";
        try { if (File.Exists(chars) || Directory.Exists(chars)) list = DataFile.ReadAllText(chars, MaxCharsBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bake.Problem = $"Font character list '{FontSet.CharsFile}' could not be read ({ex.Message}); only Latin letters are baked, Chinese texts will not show";
        }
        var cps = FontSet.LoadCodepoints(list);
        fixed (byte* d = data)
        fixed (int* c = cps)
            bake.Glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (bake.Glyphs == null)
        {
            bake.Problem = $"Font '{FontSet.FontFile}' could not be baked; drawing with the built-in font, Chinese texts will not show";
            return bake;
        }
        bake.Count = cps.Length;
        Rectangle* recs = null;
        bake.Atlas = Raylib.GenImageFontAtlas(bake.Glyphs, &recs, bake.Count, size, Padding, 0);
        bake.Recs = recs;
        // Glyph images cut from the atlas, as raylib's font loading leaves them (its image text drawing reads them).
        for (int i = 0; i < bake.Count; i++)
        {
            Raylib.UnloadImage(bake.Glyphs[i].Image);
            bake.Glyphs[i].Image = Raylib.ImageFromImage(bake.Atlas, bake.Recs[i]);
        }
        // Glyphs are baked large and drawn at many sizes: mipmaps keep thin strokes of small labels from
        // vanishing. Made here, they cost the main thread only their upload.
        BoxMipmaps(ref bake.Atlas);
        return bake;
    }

    /// <summary>
    /// Adds mipmap levels made by averaging 2×2 texels (what the GL driver's mipmap generation does), so glyphs
    /// look as they did when the driver made them; raylib's own image mipmaps use a wider filter that spreads ink.
    /// </summary>
    static void BoxMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || image.Width < 2 && image.Height < 2) return;
        const int bpp = 2;
        int w = image.Width, h = image.Height, levels = 1, total = w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * bpp;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, w * h * bpp);
        byte* src = data;
        int sw = w, sh = h;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + sw * sh * bpp;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = src[(y0 * sw + x0) * bpp + c] + src[(y0 * sw + x1) * bpp + c] + src[(y1 * sw + x0) * bpp + c] + src[(y1 * sw + x1) * bpp + c];
                        dst[(y * dw + x) * bpp + c] = (byte)((sum + 2) / 4);
                    }
                }
            src = dst;
            sw = dw;
            sh = dh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>Uploads the atlas (main thread, with the window open); the font then owns the glyphs and rectangles.</summary>
    internal Font Upload()
    {
        var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = Glyphs, Recs = Recs };
        font.Texture = Raylib.LoadTextureFromImage(Atlas);
        Raylib.UnloadImage(Atlas);
        Atlas = default;
        Glyphs = null;
        Recs = null;
        return font;
    }

    public void Dispose()
    {
        if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
        if (Recs != null) Raylib.MemFree(Recs);
        if (Atlas.Width > 0) Raylib.UnloadImage(Atlas);
        Glyphs = null;
        Recs = null;
        Atlas = default;
    }
}
