using System.Globalization;
using System.Text.Json;

namespace Peekshot.Engine;

/// <summary>Small readers shared by the parser and the builder.</summary>
internal static class ValueReader
{
    /// <summary>A short description of a JSON value for error messages.</summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Clip(string s) => LogText.Escape(s.Length <= 40 ? s : s[..40] + "...");

    /// <summary>
    /// Where a number (or an array of numbers) holds a value beyond the range read into: -1 when all are finite,
    /// else the index of the first bad one (0 for a lone number). Such values would reach physics as infinities.
    /// </summary>
    public static int NonFinite(JsonElement v, bool asFloat)
    {
        if (v.ValueKind == JsonValueKind.Number) return IsFinite(v, asFloat) ? -1 : 0;
        if (v.ValueKind != JsonValueKind.Array) return -1;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Number && !IsFinite(item, asFloat)) return i;
            i++;
        }
        return -1;
    }

    static bool IsFinite(JsonElement v, bool asFloat) =>
        v.TryGetDouble(out double d) && double.IsFinite(d) && (!asFloat || float.IsFinite((float)d));

    public static bool TryVector(JsonElement v, int length, out float[] values)
    {
        values = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != length) return false;
        var r = new float[length];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return false;
            r[i++] = (float)item.GetDouble();
        }
        values = r;
        return true;
    }

    public static bool TryColor(JsonElement v, out Color c)
    {
        c = default;
        if (v.ValueKind == JsonValueKind.String) return Color.TryParseHex(v.GetString()!, out c);
        if (TryVector(v, 3, out var f)) { c = new Color(f[0], f[1], f[2], 1f); return true; }
        if (TryVector(v, 4, out f)) { c = new Color(f[0], f[1], f[2], f[3]); return true; }
        return false;
    }

    public static string Number(double d) => d.ToString(CultureInfo.InvariantCulture);
}
