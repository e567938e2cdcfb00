using System.Numerics;
using System.Text.Json;

namespace Peekshot.Engine;

/// <summary>One parsed content file: a scene (name and root entities) or a template (one root entity).</summary>
internal sealed class ContentFile
{
    public required string Path { get; init; }
    public bool IsScene { get; init; }
    public string? SceneName { get; init; }
    public List<EntityDef> Roots { get; } = new();
}

/// <summary>An authored entity as written in a file; built afresh on every load.</summary>
internal sealed class EntityDef
{
    public required string Name { get; init; }
    /// <summary>Path of the entity within its file, for error messages.</summary>
    public required string Path { get; init; }
    public string? Tag;
    public bool? Active;
    public Vector3? Position, Rotation, Scale;
    public string? Template;
    public readonly List<(string Target, JsonElement Fields)> Overrides = new();
    public readonly List<ComponentDef> Components = new();
    public readonly List<EntityDef> Children = new();
}

internal sealed class ComponentDef
{
    public required string Type { get; init; }
    public readonly List<(string Name, JsonElement Value)> Fields = new();
}

/// <summary>Reads the JSON of scene and template files into the model; structural faults are errors here.</summary>
internal static class ContentParser
{
    // A repeated key is refused rather than letting the last one win unseen.
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a content file's JSON; a syntax error, a repeated key or a text that is not valid Unicode (a lone
    /// surrogate escape) is a content error naming the file, so nothing later meets an unreadable value.
    /// </summary>
    public static JsonDocument ParseJson(string file, string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex) when (ex.Message.StartsWith("Duplicate property", StringComparison.Ordinal))
        {
            int q = ex.Message.IndexOf('\'');
            int q2 = q < 0 ? -1 : ex.Message.IndexOf('\'', q + 1);
            string key = q2 > q ? ex.Message[(q + 1)..q2] : "?";
            throw new ContentException(file, null, null, $"the key '{LogText.Escape(key, 80)}' appears twice in one object");
        }
        catch (InvalidOperationException)
        {
            // The check for repeated keys decodes every key; one that does not decode lands here.
            throw new ContentException(file, null, null, "a key is not valid text (an unpaired surrogate escape)");
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? 0) + 1, pos = (ex.BytePositionInLine ?? 0) + 1;
            throw new ContentException(file, null, null, $"syntax error at line {line}, position {pos}: {ShortMessage(ex.Message)}");
        }
        if (FindInvalidText(doc.RootElement, "") is string where)
        {
            doc.Dispose();
            throw new ContentException(file, null, where.Length == 0 ? null : where, "not valid text (an unpaired surrogate escape)");
        }
        return doc;
    }

    /// <summary>The JSON path of the first key or string that does not decode to valid UTF-16, or null.</summary>
    internal static string? FindInvalidText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); return null; }
                catch (InvalidOperationException) { return path; }
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FindInvalidText(item, $"{path}[{i}]") is string bad) return bad;
                    i++;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return path.Length == 0 ? "(a key)" : path + ".(a key)"; }
                    if (FindInvalidText(p.Value, path.Length == 0 ? name : path + "." + name) is string bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    static string ShortMessage(string message)
    {
        // The reader's message repeats the position and the JSON path; the first sentence is the useful part.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    public static ContentFile Parse(string file, string text)
    {
        using var doc = ParseJson(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, null, null, $"expected an object at the top of the file, got {ValueReader.Describe(root)}");
        if (root.TryGetProperty("entities", out var entities))
        {
            string? name = null;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "name")
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                        throw new ContentException(file, null, "name", $"expected a string, got {ValueReader.Describe(p.Value)}");
                    name = p.Value.GetString();
                }
                else if (p.Name != "entities" && p.Name != SchemaKey) throw new ContentException(file, null, p.Name, "unknown scene key");
            }
            if (entities.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, null, "entities", $"expected an array of entities, got {ValueReader.Describe(entities)}");
            var scene = new ContentFile { Path = file, IsScene = true, SceneName = name ?? System.IO.Path.GetFileNameWithoutExtension(file) };
            int i = 0;
            foreach (var e in entities.EnumerateArray()) scene.Roots.Add(ParseEntity(file, e, null, i++));
            CheckSiblings(file, scene.Roots);
            return scene;
        }
        var template = new ContentFile { Path = file, IsScene = false };
        template.Roots.Add(ParseEntity(file, root, null, 0));
        return template;
    }

    /// <summary>The key at the top of a file that tells an editor its JSON Schema; the loader passes over it.</summary>
    public const string SchemaKey = "$schema";

    /// <summary>The longest entity name content may give.</summary>
    public const int MaxNameLength = 100;

    /// <summary>
    /// What is wrong with an entity name, or null. A name is one step of an entity path ("@Player/Muzzle") and
    /// appears in the log as written, so it must read the same everywhere: no path step of its own ("." or ".."),
    /// no leading '@' (a reference), no blank or padded name, no control or invisible formatting characters (a
    /// right-to-left override would show another name than the one that is matched).
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (name.Length > MaxNameLength) return $"a name may be at most {MaxNameLength} characters (this one has {name.Length})";
        if (name is "." or "..") return "a name may not be '.' or '..' (they are steps of a reference path)";
        if (name[0] == '@') return "a name may not begin with '@' (that begins a reference)";
        if (name.Trim().Length != name.Length) return "a name may not be blank or begin or end with a space";
        foreach (char ch in name)
        {
            if (ch == '/' || char.IsControl(ch)) return "a name may not hold '/' or control characters";
            if (char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format)
                return $"a name may not hold invisible formatting characters (U+{(int)ch:X4})";
        }
        return null;
    }

    /// <summary>Two siblings of one name make a reference path to either of them ambiguous.</summary>
    static void CheckSiblings(string file, List<EntityDef> siblings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in siblings)
            if (!seen.Add(d.Name))
                throw new ContentException(file, d.Path, "name", $"another entity beside it is already named '{d.Name}' (a path to either would be ambiguous)");
    }

    static EntityDef ParseEntity(string file, JsonElement el, string? parentPath, int index)
    {
        string where = parentPath == null ? $"[{index}]" : $"{parentPath}/[{index}]";
        if (el.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, where, null, $"expected an entity object, got {ValueReader.Describe(el)}");
        if (!el.TryGetProperty("name", out var nameEl))
            throw new ContentException(file, where, "name", "an entity needs a name");
        if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw new ContentException(file, where, "name", $"expected a non-empty string, got {ValueReader.Describe(nameEl)}");
        string name = nameEl.GetString()!;
        if (NameProblem(name) is { } problem)
            throw new ContentException(file, where, "name", $"{problem}, got {ValueReader.Describe(nameEl)}");
        var def = new EntityDef { Name = name, Path = parentPath == null ? name : parentPath + "/" + name };
        JsonElement? overrides = null;
        foreach (var p in el.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case SchemaKey when parentPath == null: break;
                case "tag": def.Tag = String(file, def, p.Name, v); break;
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new ContentException(file, def.Path, p.Name, $"expected true or false, got {ValueReader.Describe(v)}");
                    def.Active = v.GetBoolean();
                    break;
                case "position": def.Position = Vec3(file, def, p.Name, v); break;
                case "rotation": def.Rotation = Vec3(file, def, p.Name, v); break;
                case "scale": def.Scale = Vec3(file, def, p.Name, v); break;
                case "template": def.Template = String(file, def, p.Name, v); break;
                case "override":
                    if (v.ValueKind != JsonValueKind.Object)
                        throw new ContentException(file, def.Path, p.Name, $"expected an object, got {ValueReader.Describe(v)}");
                    overrides = v;
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new ContentException(file, def.Path, p.Name, $"expected an array of components, got {ValueReader.Describe(v)}");
                    int ci = 0;
                    foreach (var c in v.EnumerateArray()) def.Components.Add(ParseComponent(file, def, c, ci++));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new ContentException(file, def.Path, p.Name, $"expected an array of entities, got {ValueReader.Describe(v)}");
                    int k = 0;
                    foreach (var c in v.EnumerateArray()) def.Children.Add(ParseEntity(file, c, def.Path, k++));
                    CheckSiblings(file, def.Children);
                    break;
                default: throw new ContentException(file, def.Path, p.Name, "unknown entity key");
            }
        }
        if (overrides is { } ov)
        {
            if (def.Template == null) throw new ContentException(file, def.Path, "override", "\"override\" needs a \"template\"");
            foreach (var p in ov.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                    throw new ContentException(file, def.Path, "override." + p.Name, $"expected an object of field values, got {ValueReader.Describe(p.Value)}");
                def.Overrides.Add((p.Name, p.Value.Clone()));
            }
        }
        return def;
    }

    static ComponentDef ParseComponent(string file, EntityDef owner, JsonElement el, int index)
    {
        string field = $"components[{index}]";
        if (el.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, owner.Path, field, $"expected a component object, got {ValueReader.Describe(el)}");
        if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(typeEl.GetString()))
            throw new ContentException(file, owner.Path, field + ".type", "a component needs its type name");
        var def = new ComponentDef { Type = typeEl.GetString()! };
        foreach (var p in el.EnumerateObject())
            if (p.Name != "type") def.Fields.Add((p.Name, p.Value.Clone()));
        return def;
    }

    static string String(string file, EntityDef def, string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()!
        : throw new ContentException(file, def.Path, key, $"expected a string, got {ValueReader.Describe(v)}");

    static Vector3 Vec3(string file, EntityDef def, string key, JsonElement v)
    {
        if (ValueReader.NonFinite(v, asFloat: true) is var bad and >= 0)
            throw new ContentException(file, def.Path, $"{key}[{bad}]", $"expected a finite number, got {ValueReader.Describe(v[bad])}");
        return ValueReader.TryVector(v, 3, out var f) ? new Vector3(f[0], f[1], f[2])
            : throw new ContentException(file, def.Path, key, $"expected [x, y, z], got {ValueReader.Describe(v)}");
    }
}
