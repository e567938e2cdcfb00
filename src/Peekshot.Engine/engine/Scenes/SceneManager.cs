namespace Peekshot.Engine;

/// <summary>
/// The build list (scenes by index) plus scenes reached by name; loads are deferred to the end of the frame.
/// Loading replaces the active scene; entities kept across scenes stay in the persistent scene.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly SortedDictionary<int, SceneEntry> byIndex = new();
    readonly Dictionary<string, SceneEntry> byName = new();
    // Listed scenes that failed their checks, with the error: such an index is never filled by another scene.
    readonly Dictionary<int, (string File, string Problem)> leftOut = new();
    (int index, string? name)? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        PersistentScene = new Scene(-1, "KeepAcrossScenes", persistent: true);
        ActiveScene = new Scene(-1, "", false);
    }

    /// <summary>The scene that new entities join.</summary>
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene? LoadingScene { get; private set; }
    /// <summary>The old scene's entities are being destroyed (the world's list must not be compacted under the loop).</summary>
    internal bool Unloading { get; private set; }
    public int ActiveIndex => ActiveScene.BuildIndex;
    public string ActiveName => ActiveScene.Name;

    /// <summary>
    /// The highest build index the build list names, whether or not its scene passed its checks; -1 before a list is
    /// read. Indices up to it belong to the list: only those past it are offered to <see cref="ResolveMissing"/>.
    /// </summary>
    public int LastListedIndex { get; private set; } = -1;

    /// <summary>Records that the build list names this many scenes (build indices 0 to count - 1).</summary>
    public void SetListed(int count) => LastListedIndex = count - 1;

    /// <summary>Records that the listed scene file at the index failed its checks: loading it names the file and stays put.</summary>
    public void LeaveOut(int buildIndex, string file, string problem)
    {
        byIndex.Remove(buildIndex);
        leftOut[buildIndex] = (file, problem);
    }

    /// <summary>The error that kept the listed scene at the index out of the build, or null.</summary>
    public string? LeftOutBecause(int buildIndex) => leftOut.TryGetValue(buildIndex, out var p) ? p.Problem : null;

    /// <summary>Called for a build index past the listed ones with no registered scene; may supply one (generated levels), or return null.</summary>
    public Func<int, SceneEntry?>? ResolveMissing { get; set; }

    /// <summary>Raised after a scene has been loaded and its entities created.</summary>
    public event Action<Scene>? Loaded;

    public int Count => byIndex.Count;
    public IEnumerable<SceneEntry> BuildList => byIndex.Values;

    public void Add(SceneEntry entry)
    {
        if (entry.BuildIndex >= 0) { byIndex[entry.BuildIndex] = entry; leftOut.Remove(entry.BuildIndex); }
        byName[entry.Name] = entry;
    }

    public void Add(int buildIndex, string name, Action<SceneBuilder> build) => Add(new SceneEntry(buildIndex, name, build));

    public bool Has(int buildIndex) => Find(buildIndex) != null;
    public bool Has(string name) => byName.ContainsKey(name);

    public SceneEntry? Find(int buildIndex)
    {
        if (byIndex.TryGetValue(buildIndex, out var e)) return e;
        // A listed scene that is missing or broken is never stood in for: the player would play another level.
        if (buildIndex <= LastListedIndex) return null;
        var made = ResolveMissing?.Invoke(buildIndex);
        if (made != null && made.BuildIndex == buildIndex) { Add(made); return made; }
        return null;
    }

    public SceneEntry? Find(string name) => byName.TryGetValue(name, out var e) ? e : null;

    /// <summary>Asks for the scene at the build index; it loads at the end of the frame. The last request wins.</summary>
    public void LoadScene(int buildIndex) => pending = (buildIndex, null);
    public void LoadScene(string name) => pending = (-1, name);

    /// <summary>Loads at once (start-up and tests); the same as a deferred load reaching the end of a frame.</summary>
    public bool LoadNow(int buildIndex) { pending = (buildIndex, null); return ApplyPendingLoad(); }
    public bool LoadNow(string name) { pending = (-1, name); return ApplyPendingLoad(); }

    internal bool ApplyPendingLoad()
    {
        if (pending is not { } p) return false;
        pending = null;
        var entry = p.name != null ? Find(p.name) : Find(p.index);
        if (entry == null)
        {
            // An unknown scene leaves the current one running rather than a blank world.
            // The error itself was logged when the build list was read: this line names the file it was in.
            world.Log.Error(p.name != null ? $"Scene '{p.name}' is not in the build; staying in '{ActiveName}'"
                : leftOut.TryGetValue(p.index, out var why) ? $"Scene {p.index} ({why.File}) was left out of the build by its content error; staying in '{ActiveName}'"
                : $"Scene {p.index} is not in the build; staying in '{ActiveName}'");
            return false;
        }
        Load(entry);
        return true;
    }

    void Load(SceneEntry entry)
    {
        var old = ActiveScene;
        // Destroy every entity of the old scene; entities kept across scenes are in the persistent scene.
        Unloading = true;
        try
        {
            for (int i = 0; i < world.EntitySlotCount; i++)
            {
                var e = world.EntityAt(i);
                if (e == null || e.state == EntityState.Destroyed || e.Scene != old) continue;
                if (e.Transform.Parent != null) continue;
                world.DestroyTree(e, detach: false);
            }
        }
        finally { Unloading = false; }
        var scene = new Scene(entry.BuildIndex >= 0 ? entry.BuildIndex : IndexOf(entry), entry.Name);
        ActiveScene = scene;
        LoadingScene = scene;
        var built = new List<Entity>();
        int first = world.EntitySlotCount;
        try
        {
            entry.Build(new SceneBuilder(world, scene));
        }
        catch (Exception ex)
        {
            world.Log.Error($"Scene '{entry.Name}' failed to load: {ex.Message}");
        }
        finally
        {
            LoadingScene = null;
        }
        // Every entity of the scene exists before any created hook runs.
        for (int i = first; i < world.EntitySlotCount; i++)
        {
            var e = world.EntityAt(i);
            if (e != null && e.state == EntityState.Building && e.Transform.Parent == null) built.Add(e);
        }
        // The whole scene is live before the first created hook, so a hook can find entities authored after its own.
        foreach (var e in built) World.MarkLive(e);
        foreach (var e in built) world.Activate(e);
        world.FillPoolsAhead(scene);
        Loaded?.Invoke(scene);
    }

    int IndexOf(SceneEntry entry)
    {
        foreach (var kv in byIndex) if (kv.Value == entry) return kv.Key;
        return -1;
    }
}
