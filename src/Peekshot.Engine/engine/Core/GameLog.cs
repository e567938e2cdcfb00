namespace Peekshot.Engine;

public enum LogLevel : byte { Info, Error }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame);

/// <summary>
/// The engine's log: normal and error lines, kept in a bounded buffer that tests read, and passed to an
/// optional sink (standard output in the desktop program).
/// </summary>
public sealed class GameLog
{
    readonly List<LogLine> lines = new(64);
    internal World? world;
    /// <summary>Most lines kept; the oldest are dropped beyond it so a long session does not grow without bound.</summary>
    public int Capacity { get; set; } = 20000;
    /// <summary>Receives every line as it is written.</summary>
    public Action<LogLine>? Sink { get; set; }
    public long TotalWritten { get; private set; }

    public GameLog(World? world = null) => this.world = world;

    public IReadOnlyList<LogLine> Lines => lines;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line; control characters in it are shown escaped and a very long line is cut (see <see cref="LogText"/>).</summary>
    public void Write(LogLevel level, string text)
    {
        // Lines carry outside text (content names, addresses, service answers): one line stays one line.
        var line = new LogLine(level, LogText.Escape(text), world?.Time.FrameCount ?? 0);
        if (lines.Count >= Capacity) lines.RemoveRange(0, Math.Max(1, Capacity / 4));
        // Past its first few hundred lines the buffer takes its whole room at once, so a long session does not
        // allocate a bigger one every so often in play.
        else if (lines.Count == lines.Capacity && lines.Capacity < Capacity) lines.Capacity = Capacity;
        lines.Add(line);
        TotalWritten++;
        Sink?.Invoke(line);
    }

    public void Clear() => lines.Clear();

    /// <summary>Texts of the kept lines, in order (for tests).</summary>
    public List<string> Texts(LogLevel? level = null)
    {
        var r = new List<string>(lines.Count);
        foreach (var l in lines) if (level == null || l.Level == level) r.Add(l.Text);
        return r;
    }

    public bool Contains(string text)
    {
        foreach (var l in lines) if (l.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in lines) if (l.Text == text) n++;
        return n;
    }
}
