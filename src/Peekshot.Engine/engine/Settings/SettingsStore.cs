using System.Text.Json;
using System.Text.Json.Nodes;

namespace Peekshot.Engine;

/// <summary>
/// Stored settings: integer, float and string values under string keys, kept in one JSON file.
/// Every write reaches disk atomically (temporary file, then rename); a damaged file is set aside,
/// one error line is logged, and defaults are used.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Largest settings file read; the game's own is well under a kilobyte.</summary>
    public const int MaxBytes = 16 << 20;
    readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    readonly GameLog? log;

    /// <summary>The folder that holds the settings file.</summary>
    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    public SettingsStore(string folder, GameLog? log = null)
    {
        Folder = folder;
        this.log = log;
        Load();
    }

    /// <summary>The user's config folder for the game, where the system keeps a program's settings (<see cref="UserFolders.Config()"/>).</summary>
    public static string DefaultFolder() => UserFolders.Config();

    void Load()
    {
        var path = FilePath;
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        try
        {
            var text = DataFile.ReadAllText(path, MaxBytes);
            if (JsonNode.Parse(text, null, DataFile.JsonOptions) is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var kv in obj)
            {
                // Reading every text now finds an unpaired surrogate here, not at the first save.
                CheckText(kv.Value);
                values[kv.Key] = kv.Value?.DeepClone();
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever the damage, the game starts on defaults and the file is kept for a look later.
            values.Clear();
            log?.Error(DataFile.ForDisplay($"Settings file {path} is damaged ({ex.Message}); {DataFile.SetAside(path)}, using defaults"));
        }
    }

    static void CheckText(JsonNode? node)
    {
        switch (node)
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.String: v.GetValue<string>(); break;
            case JsonObject o: foreach (var kv in o) CheckText(kv.Value); break;
            case JsonArray a: foreach (var item in a) CheckText(item); break;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var n)) return defaultValue;
        return ReadInt(n, out int i) ? i : Unreadable(key, n, "a whole number", defaultValue);
    }

    /// <summary>
    /// The stored whole number, or false when there is none; for a caller whose fallback is no value at all (a
    /// stored value of the wrong kind is logged as ignored, not as read as some default).
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!values.TryGetValue(key, out var n)) return false;
        if (ReadInt(n, out value)) return true;
        Unreadable(key, n, "a whole number", 0, "ignored");
        return false;
    }

    static bool ReadInt(JsonNode? n, out int value)
    {
        value = 0;
        if (n is not JsonValue v) return false;
        if (v.TryGetValue(out value)) return true;
        if (!v.TryGetValue(out double d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var n)) return defaultValue;
        if (n is JsonValue v && v.TryGetValue(out double d)) return (float)d;
        return Unreadable(key, n, "a number", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var n)) return defaultValue;
        if (n is JsonValue v && v.TryGetValue(out string? s)) return s;
        return Unreadable(key, n, "a text", defaultValue);
    }

    HashSet<string>? reportedUnreadable;

    // A value of the wrong kind (a hand-edited file, an older version) reads as the default, said once per key so a
    // per-frame read does not flood the log.
    T Unreadable<T>(string key, JsonNode? stored, string wanted, T defaultValue, string? instead = null)
    {
        reportedUnreadable ??= new HashSet<string>(StringComparer.Ordinal);
        if (reportedUnreadable.Add(key))
        {
            string shown = stored?.ToJsonString() ?? "null";
            if (shown.Length > 80) shown = shown[..80] + "…";
            log?.Error($"Stored setting '{key}' holds {shown}, not {wanted}; {instead ?? $"using {defaultValue}"}");
        }
        return defaultValue;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Save(); }
    public void SetFloat(string key, float value) { values[key] = JsonValue.Create(value); Save(); }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value); Save(); }
    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    /// <summary>Writes the file now (every setter already does). A failure is logged, never thrown into the game.</summary>
    public void Save()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var obj = new JsonObject();
            foreach (var kv in values) obj[kv.Key] = kv.Value?.DeepClone();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                obj.WriteTo(writer);
                writer.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A text that cannot be encoded, a full disk or a read-only folder: the values stay in memory.
            try { File.Delete(tmp); } catch (Exception) { }
            log?.Error(DataFile.ForDisplay($"Settings could not be written to {FilePath}: {ex.Message}"));
        }
    }
}
