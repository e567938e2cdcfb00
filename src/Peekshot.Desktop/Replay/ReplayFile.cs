using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Peekshot.Engine;

namespace Peekshot.Desktop.Replay;

/// <summary>A file the run read at its start (stored settings, the device's player id and cloud archives).</summary>
public sealed record ReplayStartFile(string Name, byte[] Content);

/// <summary>
/// A recorded run: the program's version, the seed, the options, the files it started from, every input event with
/// its frame, the number of frames, and the log it wrote, so a replay can tell whether it came out the same.
/// A text file, one record a line, closed by a checksum line so that a damaged or cut-off file is told apart.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "peekshot-replay 1";
    /// <summary>Names of the start files: the settings file, and the device's files inside its folder.</summary>
    public const string SettingsPrefix = "settings/", DevicePrefix = "device/";

    public string Version { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>The run's command line, less the recording option itself.</summary>
    public List<string> Args { get; } = new();
    public List<ReplayStartFile> StartFiles { get; } = new();
    /// <summary>The device's data folder as the recorded run named it in its log.</summary>
    public string DeviceFolder { get; set; } = "";
    /// <summary>The player id the device made during the run (none was stored at its start); empty when it made none.</summary>
    public string NewPlayerId { get; set; } = "";
    public long Frames { get; set; }
    public List<InputEvent> Events { get; } = new();
    public List<LogLine> Log { get; } = new();

    /// <summary>The file's text, checksum line included.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(Magic).Append('\n');
        sb.Append("version ").Append(JsonSerializer.Serialize(Version)).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(inv)).Append('\n');
        foreach (var a in Args) sb.Append("arg ").Append(JsonSerializer.Serialize(a)).Append('\n');
        foreach (var f in StartFiles)
            sb.Append("file ").Append(JsonSerializer.Serialize(f.Name)).Append(' ').Append(Convert.ToBase64String(f.Content)).Append('\n');
        sb.Append("device-folder ").Append(JsonSerializer.Serialize(DeviceFolder)).Append('\n');
        if (NewPlayerId.Length > 0) sb.Append("new-player-id ").Append(JsonSerializer.Serialize(NewPlayerId)).Append('\n');
        sb.Append("frames ").Append(Frames.ToString(inv)).Append('\n');
        foreach (var e in Events)
        {
            sb.Append("e ").Append(e.Frame.ToString(inv)).Append(' ');
            switch (e.Kind)
            {
                case InputEventKind.Pointer:
                    sb.Append("p ").Append(e.Down ? '1' : '0').Append(' ').Append(e.Position.X.ToString("R", inv))
                      .Append(' ').Append(e.Position.Y.ToString("R", inv));
                    break;
                case InputEventKind.Hold: sb.Append("h ").Append(e.Down ? '1' : '0'); break;
                case InputEventKind.Key: sb.Append("k ").Append(e.Key.ToString()); break;
                default: sb.Append("f ").Append(e.Down ? '1' : '0'); break;
            }
            sb.Append('\n');
        }
        foreach (var l in Log)
            sb.Append("log ").Append(l.Frame.ToString(inv)).Append(' ').Append(l.Level == LogLevel.Error ? 'E' : 'I')
              .Append(' ').Append(JsonSerializer.Serialize(l.Text)).Append('\n');
        var body = sb.ToString();
        return body + "check " + Checksum(body) + "\n";
    }

    /// <summary>Writes the file in one step (temporary file, then rename), so a crash never leaves half a replay.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, Write(), new UTF8Encoding(false));
        File.Move(tmp, full, overwrite: true);
    }

    static string Checksum(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    /// <summary>Largest replay read: an hour of play with its log is a few megabytes.</summary>
    public const int MaxBytes = 256 << 20;

    /// <summary>
    /// Reads a replay for this program's version; on any problem returns null and one line that says what is wrong
    /// (not a replay, damaged, from another version).
    /// </summary>
    public static ReplayFile? Load(string path, string expectedVersion, out string? error)
    {
        string text;
        try { text = DataFile.ReadAllText(path, MaxBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--replay: cannot read '{path}': {ex.Message}";
            return null;
        }
        return Parse(text, path, expectedVersion, out error);
    }

    public static ReplayFile? Parse(string text, string name, string expectedVersion, out string? error)
    {
        error = null;
        if (!text.StartsWith(Magic + "\n", StringComparison.Ordinal))
        {
            error = $"--replay: '{name}' is not a Peekshot replay";
            return null;
        }
        int checkAt = text.LastIndexOf("check ", StringComparison.Ordinal);
        if (checkAt <= 0 || text[checkAt - 1] != '\n' || !text.EndsWith('\n')
            || text[(checkAt + 6)..^1] != Checksum(text[..checkAt]))
        {
            error = $"--replay: '{name}' is damaged (cut short or changed since it was recorded)";
            return null;
        }
        var r = new ReplayFile();
        try
        {
            var lines = text[..checkAt].Split('\n');
            // The version comes first, so a file of another version is named as such even if its records differ.
            if (lines.Length < 2 || !lines[1].StartsWith("version ", StringComparison.Ordinal)) throw new FormatException("no version");
            r.Version = JsonSerializer.Deserialize<string>(lines[1][8..]) ?? throw new FormatException("no version");
            if (r.Version != expectedVersion)
            {
                error = $"--replay: '{name}' was recorded by Peekshot {r.Version}; this is Peekshot {expectedVersion}, which may play it differently";
                return null;
            }
            bool sawFrames = false;
            for (int i = 2; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.Length == 0) continue;
                int sp = line.IndexOf(' ');
                if (sp <= 0) throw new FormatException($"line {i + 1}");
                var rest = line[(sp + 1)..];
                switch (line[..sp])
                {
                    case "seed": r.Seed = int.Parse(rest, CultureInfo.InvariantCulture); break;
                    case "arg": r.Args.Add(JsonSerializer.Deserialize<string>(rest) ?? throw new FormatException($"line {i + 1}")); break;
                    case "file":
                        int cut = rest.LastIndexOf(' ');
                        if (cut <= 0) throw new FormatException($"line {i + 1}");
                        var fileName = JsonSerializer.Deserialize<string>(rest[..cut]) ?? throw new FormatException($"line {i + 1}");
                        if (!IsSafeStartFileName(fileName)) throw new FormatException($"line {i + 1}: file name");
                        r.StartFiles.Add(new ReplayStartFile(fileName, Convert.FromBase64String(rest[(cut + 1)..])));
                        break;
                    case "device-folder": r.DeviceFolder = JsonSerializer.Deserialize<string>(rest) ?? ""; break;
                    case "new-player-id": r.NewPlayerId = JsonSerializer.Deserialize<string>(rest) ?? ""; break;
                    case "frames": r.Frames = long.Parse(rest, CultureInfo.InvariantCulture); sawFrames = r.Frames >= 0; break;
                    case "e": r.Events.Add(ParseEvent(rest, i + 1)); break;
                    case "log":
                        var parts = rest.Split(' ', 3);
                        if (parts.Length != 3 || parts[1] is not ("E" or "I")) throw new FormatException($"line {i + 1}");
                        r.Log.Add(new LogLine(parts[1] == "E" ? LogLevel.Error : LogLevel.Info,
                            JsonSerializer.Deserialize<string>(parts[2]) ?? "", long.Parse(parts[0], CultureInfo.InvariantCulture)));
                        break;
                    default: throw new FormatException($"line {i + 1}");
                }
            }
            if (!sawFrames) throw new FormatException("no frame count");
            for (int i = 1; i < r.Events.Count; i++)
                if (r.Events[i].Frame < r.Events[i - 1].Frame) throw new FormatException("events out of order");
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or JsonException)
        {
            error = $"--replay: '{name}' is damaged ({ex.Message})";
            return null;
        }
        return r;
    }

    /// <summary>A start file lands in a scratch folder: only plain names under the two known folders.</summary>
    static bool IsSafeStartFileName(string name)
    {
        string rest = name.StartsWith(SettingsPrefix, StringComparison.Ordinal) ? name[SettingsPrefix.Length..]
            : name.StartsWith(DevicePrefix, StringComparison.Ordinal) ? name[DevicePrefix.Length..] : "";
        return rest.Length > 0 && rest == Path.GetFileName(rest) && rest is not ("." or "..") && rest.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    static InputEvent ParseEvent(string rest, int lineNo)
    {
        var p = rest.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        if (p.Length < 3) throw new FormatException($"line {lineNo}");
        long frame = long.Parse(p[0], inv);
        if (frame < 1) throw new FormatException($"line {lineNo}");
        bool Flag(string s) => s switch { "1" => true, "0" => false, _ => throw new FormatException($"line {lineNo}") };
        switch (p[1])
        {
            case "p" when p.Length == 5:
                float x = float.Parse(p[3], NumberStyles.Float, inv), y = float.Parse(p[4], NumberStyles.Float, inv);
                if (!float.IsFinite(x) || !float.IsFinite(y)) throw new FormatException($"line {lineNo}");
                return new InputEvent(frame, InputEventKind.Pointer, Flag(p[2]), new Vector2(x, y));
            case "h" when p.Length == 3: return new InputEvent(frame, InputEventKind.Hold, Flag(p[2]));
            case "f" when p.Length == 3: return new InputEvent(frame, InputEventKind.Focus, Flag(p[2]));
            case "k" when p.Length == 3 && Enum.TryParse<Key>(p[2], out var key) && Enum.IsDefined(key):
                return new InputEvent(frame, InputEventKind.Key, true, Key: key);
            default: throw new FormatException($"line {lineNo}");
        }
    }
}
