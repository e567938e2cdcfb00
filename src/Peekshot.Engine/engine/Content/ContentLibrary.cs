using System.Reflection;
using System.Text.Json;

namespace Peekshot.Engine;

/// <summary>
/// The game's content folder: the build list, scene and template files (each parsed once) and assets.
/// Scenes are validated when the build list is registered; a broken scene is reported and left out.
/// </summary>
public sealed class ContentLibrary
{
    const string BuildFile = "build.json";
    readonly Dictionary<string, ContentFile> files = new(StringComparer.Ordinal);
    readonly Dictionary<(Type, string), object> assets = new();
    // Prototypes of the scene loaded last; a scene load replaces them, so a scene's changes stay in that scene.
    Dictionary<string, Template> sceneTemplates = new(StringComparer.Ordinal);
    // Files and assets the scene loaded last has read, from its build on (templates it copies later included).
    HashSet<string> sceneFiles = new(StringComparer.Ordinal);
    // Each listed scene's checks as a build list registration last made them, by its path in the list and its index:
    // every fresh world (each level of a survey) registers the list again, and building every listed scene's
    // prototypes anew was a tenth of a surveyed level. An outcome goes with any file it read being forgotten.
    readonly Dictionary<(string Path, int Index), CheckedScene> checkedScenes = new();

    /// <summary>What a listed scene's checks found: its file and name, or the problem that leaves it out.</summary>
    sealed record CheckedScene(string? Key, string? Name, string? Problem, HashSet<string> Read, SceneRule[] Rules);

    /// <summary>The scene file of the scene loaded last ("scenes/level1.json"); null for a scene built from text.</summary>
    public string? SceneFile { get; private set; }

    /// <summary>Whether the scene loaded last has read this file or asset (its own file, a template, an animation set).</summary>
    public bool SceneUses(string key) => sceneFiles.Contains(key);

    /// <summary>Forgets what was read of a file, so the next use reads it from disk again.</summary>
    public void Forget(string key)
    {
        files.Remove(key);
        List<(string, int)>? stale = null;
        foreach (var (k, c) in checkedScenes)
            if (c.Read.Contains(key)) (stale ??= new()).Add(k);
        if (stale != null) foreach (var k in stale) checkedScenes.Remove(k);
        List<(Type, string)>? drop = null;
        foreach (var k in assets.Keys)
            if (k.Item2 == key) (drop ??= new()).Add(k);
        if (drop != null) foreach (var k in drop) assets.Remove(k);
    }

    /// <summary>
    /// Checks a scene file as <see cref="RegisterBuildList"/> does, the game's scene rules included; throws a
    /// <see cref="ContentException"/> naming the file, entity and field of the first problem.
    /// </summary>
    public void CheckScene(string path, int buildIndex)
    {
        var key = NormalizePath(path, path, null, null);
        var file = GetFile(key, key, null, null, "no scene file");
        if (!file.IsScene) throw new ContentException(key, null, null, "not a scene file (it has no \"entities\")");
        var roots = Validate(file);
        foreach (var rule in SceneRules) rule(new SceneCheck(key, buildIndex, file.SceneName!, roots));
    }

    /// <summary>
    /// Checks the host adds to the build-list registration: each sees a listed scene built as prototypes and throws a
    /// <see cref="ContentException"/> to leave it out (the game's level rules, for instance). A later registration
    /// takes what they found unless a file the scene read was forgotten since or the rules changed, so a rule must
    /// depend on the scene alone.
    /// </summary>
    public List<SceneRule> SceneRules { get; } = new();

    /// <summary>The folder that holds build.json, scenes/ and templates/.</summary>
    public string Folder { get; }
    internal ComponentTypes Types { get; }

    /// <summary>A library on the folder; component types are looked up in the given assemblies, or in every loaded one.</summary>
    public ContentLibrary(string folder, IEnumerable<Assembly>? assemblies = null)
    {
        Folder = Path.GetFullPath(folder);
        Types = new ComponentTypes(assemblies);
    }

    /// <summary>
    /// Reads build.json, validates every scene it lists (types, fields, references, operations; no hook runs)
    /// and registers the valid ones in the world's build list. Returns the problems found, one message each,
    /// also written to the world's log.
    /// </summary>
    public IReadOnlyList<string> RegisterBuildList(World world)
    {
        var errors = new List<string>();
        void Report(string message)
        {
            if (errors.Contains(message)) return; // a broken template used by several scenes is reported once
            errors.Add(message);
            world.Log.Error(message);
        }

        List<string> scenes, named;
        try { (scenes, named) = ReadBuildList(); }
        catch (ContentException ex) { Report(ex.Message); return errors; }

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        void Register(int index, string path)
        {
            var c = CheckListed(index, path);
            if (c.Problem != null) { LeaveOut(index, path, c.Problem); return; }
            string key = c.Key!, name = c.Name!;
            if (names.TryGetValue(name, out var other))
            {
                LeaveOut(index, path, new ContentException(key, null, "name", $"scene name '{name}' is already used by {other}").Message);
                return;
            }
            names[name] = key;
            world.Scenes.Add(new SceneEntry(index, name, b => BuildScene(key, b)));
        }
        void LeaveOut(int index, string path, string message)
        {
            Report(message);
            if (index >= 0) world.Scenes.LeaveOut(index, LogText.Escape(path, 200), message);
        }
        // An empty list would open a blank world with no way on: say so instead.
        if (scenes.Count == 0) Report(new ContentException(BuildFile, null, "scenes", "lists no scenes, so there is nothing to open").Message);
        world.Scenes.SetListed(scenes.Count);
        for (int i = 0; i < scenes.Count; i++) Register(i, scenes[i]);
        foreach (var n in named) Register(-1, n);
        return errors;
    }

    /// <summary>
    /// A listed scene's checks (its file read and built as prototypes, the scene rules run on it), or what they found
    /// before if no file they read has been forgotten since and the rules are the same. An outcome that depended on a
    /// file not read (missing, unreadable, broken) is not kept: the next registration tries the file again.
    /// </summary>
    CheckedScene CheckListed(int index, string path)
    {
        if (checkedScenes.TryGetValue((path, index), out var c) && SameRules(c.Rules))
        {
            // As the checks themselves would, these count as read since the last scene load.
            sceneFiles.UnionWith(c.Read);
            return c;
        }
        var kept = sceneFiles;
        var read = sceneFiles = new HashSet<string>(StringComparer.Ordinal);
        string? key = null, name = null, problem = null;
        try
        {
            string field = index >= 0 ? $"scenes[{index}]" : "named";
            key = NormalizePath(path, BuildFile, null, field);
            var file = GetFile(key, BuildFile, null, field, "no scene file");
            if (!file.IsScene) throw new ContentException(key, null, null, "not a scene file (it has no \"entities\")");
            var roots = Validate(file);
            name = file.SceneName!;
            foreach (var rule in SceneRules) rule(new SceneCheck(key, index, name, roots));
        }
        catch (ContentException ex) { problem = ex.Message; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever else a damaged file provokes, it costs that scene only, never the start.
            problem = $"{LogText.Escape(path, 200)}: could not be loaded: {ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            sceneFiles = kept;
            kept.UnionWith(read);
        }
        c = new CheckedScene(key, problem == null ? name : null, problem, read, SceneRules.ToArray());
        bool allRead = true;
        foreach (var k in read) allRead &= files.ContainsKey(k) || IsLoadedAsset(k);
        if (allRead) checkedScenes[(path, index)] = c;
        else checkedScenes.Remove((path, index));
        return c;
    }

    bool SameRules(SceneRule[] rules)
    {
        if (rules.Length != SceneRules.Count) return false;
        for (int i = 0; i < rules.Length; i++)
            if (!rules[i].Equals(SceneRules[i])) return false;
        return true;
    }

    bool IsLoadedAsset(string path)
    {
        foreach (var (_, p) in assets.Keys)
            if (p == path) return true;
        return false;
    }

    (List<string> scenes, List<string> named) ReadBuildList()
    {
        var full = Path.Combine(Folder, BuildFile);
        if (!File.Exists(full)) throw new ContentException(BuildFile, null, null, $"not found in {Folder}");
        using var doc = ContentParser.ParseJson(BuildFile, ReadText(full, BuildFile, null, null));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(BuildFile, null, null, $"expected an object, got {ValueReader.Describe(root)}");
        var scenes = new List<string>();
        var named = new List<string>();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == ContentParser.SchemaKey) continue;
            var target = p.Name switch { "scenes" => scenes, "named" => named, _ => throw new ContentException(BuildFile, null, p.Name, "unknown key") };
            if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(BuildFile, null, p.Name, $"expected an array of scene paths, got {ValueReader.Describe(p.Value)}");
            foreach (var item in p.Value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new ContentException(BuildFile, null, p.Name, $"expected a scene path, got {ValueReader.Describe(item)}");
                target.Add(item.GetString()!);
            }
        }
        return (scenes, named);
    }

    /// <summary>Builds a scene file's entities through the scene builder (no hook runs until the whole scene exists).</summary>
    public void BuildScene(string path, SceneBuilder builder)
    {
        var key = NormalizePath(path, path, null, null);
        sceneFiles = new HashSet<string>(StringComparer.Ordinal);
        SceneFile = key;
        var file = GetFile(key, key, null, null, "no scene file");
        if (!file.IsScene) throw new ContentException(key, null, null, "not a scene file (it has no \"entities\")");
        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        try { new ContentBuild(this, templates, (n, p) => builder.CreateEntity(n, p)).BuildScene(file); }
        finally { sceneTemplates = templates; }
    }

    /// <summary>
    /// Builds a scene written in memory (a generated level) as if it were the file at <paramref name="name"/>: the same
    /// reader, templates and checks as a scene file, with errors naming that name.
    /// </summary>
    public void BuildSceneText(string name, string text, SceneBuilder builder)
    {
        sceneFiles = new HashSet<string>(StringComparer.Ordinal);
        SceneFile = null;
        var file = ContentParser.Parse(name, text);
        if (!file.IsScene) throw new ContentException(name, null, null, "not a scene (it has no \"entities\")");
        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        try { new ContentBuild(this, templates, (n, p) => builder.CreateEntity(n, p)).BuildScene(file); }
        finally { sceneTemplates = templates; }
    }

    /// <summary>Checks a scene file as a dry run on prototype entities: every type, field, reference and operation.</summary>
    public void ValidateScene(string path)
    {
        var key = NormalizePath(path, path, null, null);
        var file = GetFile(key, key, null, null, "no scene file");
        if (!file.IsScene) throw new ContentException(key, null, null, "not a scene file (it has no \"entities\")");
        Validate(file);
    }

    IReadOnlyList<Entity> Validate(ContentFile file) =>
        new ContentBuild(this, new Dictionary<string, Template>(StringComparer.Ordinal), ContentBuild.CreatePrototype).BuildScene(file);

    /// <summary>
    /// The template at the path ("templates/player_bullet"), shared with the scene loaded last: a change to it
    /// reaches the copies made later in the same scene, and the next scene load starts from the file again.
    /// </summary>
    public Template LoadTemplate(string path) =>
        new ContentBuild(this, sceneTemplates, ContentBuild.CreatePrototype).GetTemplate(path, path, null, null);

    // ---------------- files and paths ----------------

    internal ContentFile GetFile(string key, string file, string? entity, string? field, string missing)
    {
        sceneFiles.Add(key);
        if (files.TryGetValue(key, out var f)) return f;
        var full = Path.Combine(Folder, key);
        if (!File.Exists(full)) throw new ContentException(file, entity, field, $"{missing} '{key}'");
        f = ContentParser.Parse(key, ReadText(full, key, null, null));
        files[key] = f;
        return f;
    }

    /// <summary>A file's text; a file that cannot be read (a pipe, no permission, a link loop) is a content error.</summary>
    static string ReadText(string full, string file, string? entity, string? field)
    {
        try { return DataFile.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, entity, field, $"could not be read: {ex.Message}");
        }
    }

    /// <summary>A content path as a key: forward slashes, ".json" added when there is no extension, never outside the folder.</summary>
    internal string NormalizePath(string path, string file, string? entity, string? field)
    {
        var p = NormalizeAssetPath(path, file, entity, field);
        return Path.HasExtension(p) ? p : p + ".json";
    }

    internal string NormalizeAssetPath(string path, string file, string? entity, string? field)
    {
        var p = path.Replace('\\', '/').Trim();
        if (p.Length == 0 || Path.IsPathRooted(p) || p.Split('/').Any(s => s == ".."))
            throw new ContentException(file, entity, field, $"'{path}' is not a path inside the content folder");
        return p;
    }

    internal static string WithoutExtension(string key) => key.EndsWith(".json", StringComparison.Ordinal) ? key[..^5] : key;

    // ---------------- assets ----------------

    /// <summary>The `public static T LoadAsset(string fullPath)` of an asset type, or null.</summary>
    internal static MethodInfo? AssetLoader(Type t)
    {
        var m = t.GetMethod("LoadAsset", BindingFlags.Public | BindingFlags.Static, null, new[] { typeof(string) }, null);
        return m != null && t.IsAssignableFrom(m.ReturnType) ? m : null;
    }

    internal object LoadAsset(Type t, MethodInfo loader, string path, string file, string? entity, string field)
    {
        sceneFiles.Add(path);
        if (assets.TryGetValue((t, path), out var cached)) return cached;
        object? asset;
        try { asset = loader.Invoke(null, new object[] { Path.Combine(Folder, path) }); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new ContentException(file, entity, field, $"could not load {t.Name} '{path}': {ex.InnerException.Message}");
        }
        if (asset == null) throw new ContentException(file, entity, field, $"could not load {t.Name} '{path}'");
        assets[(t, path)] = asset;
        return asset;
    }
}
