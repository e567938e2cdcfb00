using System.Buffers.Binary;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// Checks an OpenType/TrueType file's table directory before raylib's rasteriser sees it: that rasteriser trusts
/// every offset it reads, so a damaged or foreign file would crash the program instead of failing.
/// </summary>
public static class FontFileCheck
{
    // What the rasteriser reads to bake glyphs: one outline format or the other, with the tables every font has.
    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];
    static readonly string[] Checksummed = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf", "CFF "];

    /// <summary>What is wrong with the file, for the log ("its table 'cmap' is damaged"); null when it can be baked.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */))
            return version == 0x74746366 /* ttcf */ ? "it is a font collection, not one font" : "it is not an OpenType or TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16 * tables > font.Length) return "its table directory is cut short";
        bool glyf = false, loca = false, cff = false;
        int found = 0;
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            string tag = TagText(record[..4]);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > font.Length) return $"its table '{tag.TrimEnd()}' lies outside the file";
            if (Array.IndexOf(Required, tag) >= 0) found++;
            glyf |= tag == "glyf";
            loca |= tag == "loca";
            cff |= tag == "CFF ";
            if (Array.IndexOf(Checksummed, tag) >= 0 && Checksum(font.Slice((int)offset, (int)length), tag == "head") != sum)
                return $"its table '{tag.TrimEnd()}' is damaged (checksum)";
        }
        if (found < Required.Length) return "it lacks one of the tables every font has (cmap, head, hhea, hmtx, maxp)";
        if (!cff && !(glyf && loca)) return "it holds no glyph outlines";
        return null;
    }

    static string TagText(ReadOnlySpan<byte> tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
        return new string(c);
    }

    // The sum of the table's big-endian 32-bit words, the last one padded with zeros; the head table's own sum is
    // taken with its whole-file adjustment (bytes 8..11) as zero.
    static uint Checksum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (int b = 0; b < 4; b++)
            {
                int at = i + b;
                byte v = at < table.Length && !(head && at >= 8 && at < 12) ? table[at] : (byte)0;
                word = word << 8 | v;
            }
            sum += word;
        }
        return sum;
    }
}
