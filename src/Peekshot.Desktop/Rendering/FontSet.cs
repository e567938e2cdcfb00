using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// The shipped CJK font, baked once at a large size with every character in its character list, and text drawing
/// with it. Falls back to raylib's built-in font (ASCII only) when the font file is missing or damaged.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const string FontFile = "fonts/NotoSansCJKsc-Subset.otf";
    public const string CharsFile = "fonts/NotoSansCJKsc-Subset.chars.txt";
    const int BakeSize = 64;

    readonly Font font;
    readonly bool owned;
    readonly Dictionary<int, float> advances = new();
    int[] codepoints = new int[256];

    /// <summary>The characters baked into the atlas.</summary>
    public int GlyphCount => font.GlyphCount;
    /// <summary>The one line that says what went wrong with the shipped font, for the log; null when it loaded whole.</summary>
    public string? Problem { get; }
    /// <summary>
    /// Height of the digits (and capitals) as a share of the pixel size text is drawn at: the size is the font's line,
    /// which in this font leaves room above and below for Chinese characters, so a digit is about half of it.
    /// </summary>
    public float DigitHeight { get; }
    /// <summary>Top of the digits below the top of the line, as a share of the pixel size.</summary>
    public float DigitTop { get; }

    public FontSet(string contentFolder) : this(Bake(contentFolder)) { }

    /// <summary>The CPU half of the font's loading, for a worker thread (see <see cref="FontBake"/>).</summary>
    public static FontBake Bake(string contentFolder) => FontBake.Load(contentFolder, BakeSize);

    /// <summary>Uploads a baked font (on the main thread, with the window open) and takes it over.</summary>
    public FontSet(FontBake bake)
    {
        if (bake.Baked)
        {
            font = bake.Upload();
            owned = font.GlyphCount > 0 && font.Texture.Id > 0;
            if (!owned) Raylib.UnloadFont(font);
        }
        Problem = bake.Problem;
        bake.Dispose();
        if (!owned) Problem ??= $"Font '{FontFile}' could not be uploaded; drawing with the built-in font, Chinese texts will not show";
        if (!owned) font = Raylib.GetFontDefault();
        else
        {
            if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        int zero = Raylib.GetGlyphIndex(font, '0');
        float height = font.BaseSize > 0 && zero >= 0 && zero < font.GlyphCount ? font.Recs[zero].Height / font.BaseSize : 0;
        DigitHeight = height > 0.05f && height <= 1f ? height : 0.7f;
        DigitTop = height > 0.05f && height <= 1f ? font.Glyphs[zero].OffsetY / (float)font.BaseSize : (1f - DigitHeight) * 0.5f;
    }

    /// <summary>Distinct codepoints of a text plus printable ASCII, in order.</summary>
    public static int[] LoadCodepoints(string text)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        foreach (var r in text.EnumerateRunes()) if (r.Value >= 0x20 && r.Value != 0xFEFF) set.Add(r.Value);
        var a = new int[set.Count];
        set.CopyTo(a);
        return a;
    }

    int Decode(ReadOnlySpan<char> text)
    {
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            codepoints[n++] = cp;
        }
        return n;
    }

    float Advance(int cp)
    {
        if (advances.TryGetValue(cp, out var a)) return a;
        int idx = Raylib.GetGlyphIndex(font, cp);
        a = font.Glyphs[idx].AdvanceX;
        if (a <= 0) a = font.Recs[idx].Width;
        advances[cp] = a;
        return a;
    }

    float Spacing(float size) => owned ? 0 : size / 10f;

    /// <summary>Width in pixels of one line of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        int n = Decode(text);
        float scale = size / font.BaseSize, w = 0;
        for (int i = 0; i < n; i++) w += Advance(codepoints[i]) * scale;
        return w + Spacing(size) * Math.Max(0, n - 1);
    }

    /// <summary>Draws one line with its top-left corner at a window position.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        int n = Decode(text);
        if (n == 0) return;
        fixed (int* p = codepoints) Raylib.DrawTextCodepoints(font, p, n, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
