using System.Text.Json;
using System.Text.Json.Nodes;
using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>
/// The cloud save: one archive text per version, all in one JSON file. Versions are keys in that file and
/// nothing else, so no version text can name a file or a folder.
/// </summary>
public sealed class ArchiveStore
{
    public const string FileName = "archives.json";
    /// <summary>Largest archive file read; a game's saves are a few kilobytes.</summary>
    public const int MaxBytes = 64 << 20;
    readonly string folder;
    readonly GameLog log;
    Dictionary<string, string>? archives;

    public ArchiveStore(string folder, GameLog log) { this.folder = folder; this.log = log; }

    public string FilePath => Path.Combine(folder, FileName);

    Dictionary<string, string> Archives => archives ??= Load();

    /// <summary>The archive stored under the version, or the empty text when there is none.</summary>
    public string Get(string version) => Archives.TryGetValue(version, out var a) ? a : "";

    public void Set(string version, string archive)
    {
        Archives[version] = archive;
        Save();
    }

    public void Clear(string version)
    {
        if (Archives.Remove(version)) Save();
    }

    Dictionary<string, string> Load()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path) && !Directory.Exists(path)) return result;
        try
        {
            var text = DataFile.ReadAllText(path, MaxBytes);
            if (JsonNode.Parse(text, null, DataFile.JsonOptions) is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var kv in obj)
                if (kv.Value is JsonValue v && v.TryGetValue(out string? s)) result[kv.Key] = s;
            return result;
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Error(DataFile.ForDisplay($"Device archives could not be read from {path}: {ex.Message}"));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A repeated version, an unpaired surrogate, bytes that are not UTF-8, a pipe in the file's place: all
            // damage, none of it fatal.
            DeviceFiles.SetAside(path, ex.Message, log);
        }
        result.Clear();
        return result;
    }

    void Save()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var kv in Archives) obj[kv.Key] = kv.Value;
            DeviceFiles.WriteAtomically(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Error(DataFile.ForDisplay($"Device archives could not be written to {FilePath}: {ex.Message}"));
        }
    }
}
