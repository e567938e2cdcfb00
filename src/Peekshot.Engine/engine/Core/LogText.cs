using System.Text;

namespace Peekshot.Engine;

/// <summary>
/// Makes outside text safe to log: control characters, escape sequences and lone surrogates are written as
/// visible escapes (so a newline in a name cannot forge a log line, nor an escape sequence repaint a terminal),
/// and very long values are cut so one answer cannot flood the log. The backslash that starts an escape is itself
/// written doubled, so an escaped line reads back to one text only: a newline shows as \n, the two characters
/// backslash and n as \\n.
/// </summary>
public static class LogText
{
    /// <summary>Longest log line kept, in characters; the rest is replaced by a count.</summary>
    public const int MaxLine = 4000;

    /// <summary>The text with unsafe characters escaped and cut after <paramref name="max"/> characters.</summary>
    public static string Escape(string? text, int max = MaxLine)
    {
        if (text == null) return "";
        if (text.Length <= max && IsClean(text)) return text;
        int keep = Math.Min(text.Length, max);
        var sb = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (i + 1 >= keep) break; // do not split a pair at the cut
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!IsUnsafe(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\u001b': sb.Append("\\e"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4")); break;
            }
        }
        if (text.Length > keep) sb.Append("… (").Append(text.Length - keep).Append(" more characters)");
        return sb.ToString();
    }

    static bool IsClean(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (IsUnsafe(c)) return false;
        }
        return true;
    }

    // C0 and C1 controls, DEL, lone surrogates, the bidirectional overrides that reorder what a reader sees, and
    // the backslash that starts an escape.
    static bool IsUnsafe(char c) =>
        c < ' ' || c == '\\' || (c >= '\u007f' && c <= '\u009f') || char.IsSurrogate(c)
        || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');
}
