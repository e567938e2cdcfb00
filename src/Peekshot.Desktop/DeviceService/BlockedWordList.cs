using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>The blocked-words check: a text contains a blocked word when a listed word is a case-insensitive part of it.</summary>
public sealed class BlockedWordList
{
    readonly List<string>? words;

    BlockedWordList(List<string>? words) => this.words = words;

    /// <summary>True when a list was read; without one the check reports that it could not be made.</summary>
    public bool Loaded => words != null;

    public IReadOnlyList<string> Words => words ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>The list shipped with the game content.</summary>
    public static string DefaultFile() => Path.Combine(AppContext.BaseDirectory, "content", "service", "blocked-words.txt");

    /// <summary>One word a line; blank lines and lines starting with "#" are skipped.</summary>
    public static BlockedWordList FromLines(IEnumerable<string> lines)
    {
        var list = new List<string>();
        foreach (var raw in lines)
        {
            var w = raw.Trim();
            if (w.Length == 0 || w.StartsWith('#')) continue;
            list.Add(w);
        }
        return new BlockedWordList(list);
    }

    public static BlockedWordList Load(string path, GameLog log)
    {
        // Only a regular file is opened: a pipe in its place would block the main thread.
        try { return FromLines(DataFile.ReadAllLines(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error(DataFile.ForDisplay($"Device blocked-words list could not be read from {path}: {ex.Message}"));
            return new BlockedWordList(null);
        }
    }

    public bool Contains(string text)
    {
        if (words == null) return false;
        foreach (var w in words)
            if (text.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
