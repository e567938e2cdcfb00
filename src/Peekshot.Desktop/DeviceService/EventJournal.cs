using System.Text;
using System.Text.Json;
using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>Analytics events, one JSON object a line; names and values are written as escaped JSON strings.</summary>
public sealed class EventJournal
{
    public const string FileName = "events.jsonl";
    readonly string folder;
    readonly GameLog log;

    public EventJournal(string folder, GameLog log) { this.folder = folder; this.log = log; }

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>Appends one event: its kind ("custom" or "register"), name and value (null when the event has none).</summary>
    public void Append(string kind, string name, string? value, double gameTime)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteNumber("gameTime", Math.Round(gameTime, 3));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (value == null) w.WriteNull("value"); else w.WriteString("value", value);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(folder);
            // An append would follow a link to wherever it points; the renamed files replace a link instead.
            if (DataFile.IsLink(FilePath)) throw new IOException("it is a symbolic link; events are not written through links");
            if (File.Exists(FilePath) && !DataFile.IsRegular(FilePath)) throw new IOException("it is not a regular file");
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(fs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error(DataFile.ForDisplay($"Device event could not be written to {FilePath}: {ex.Message}"));
        }
    }

    /// <summary>The events written so far, one text a line (tests, diagnostics).</summary>
    public string[] ReadLines() => File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : Array.Empty<string>();
}
