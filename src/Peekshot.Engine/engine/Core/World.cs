using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// The running engine: entities and their components, the frame loop, time, scenes, the log, random,
/// input and the platform layers. Single-threaded; every hook runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? current;
    /// <summary>The world that is running on this thread (the last one created or stepped); code with no entity to hand uses it.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world is running");
    public static World? CurrentOrNull => current;

    internal readonly List<Entity> entities = new(512);
    int entityHoles;
    internal readonly PhaseList physicsList = new(c => c.slotPhysics, (c, s) => c.slotPhysics = s);
    internal readonly PhaseList updateList = new(c => c.slotUpdate, (c, s) => c.slotUpdate = s);
    internal readonly PhaseList lateList = new(c => c.slotLate, (c, s) => c.slotLate = s);
    internal readonly PhaseList focusList = new(c => c.slotFocus, (c, s) => c.slotFocus = s);
    readonly List<Component> startQueue = new(64);
    readonly List<Component> startBatch = new(64);
    double accumulator;
    bool disposed;

    public GameTime Time { get; } = new();
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public PointerInput Input { get; } = new();
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneManager Scenes { get; }
    /// <summary>Services of the platform the game runs on (focus, opening addresses, quitting, haptics, audio...).</summary>
    public PlatformServices Platform { get; }

    // Cameras enabled so far: the order in which this world's cameras were enabled decides which one draws.
    internal long cameraEnables;

    /// <summary>Most physics steps run in one frame, so one slow frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Hooks that engine layers (physics, animation, navigation...) run at fixed points of the frame.</summary>
    internal readonly List<IWorldSystem> systems = new();

    public World(int seed = 12345, GameLog? log = null)
    {
        Log = log ?? new GameLog(this);
        Log.world ??= this;
        Random = new GameRandom(seed);
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Platform = new PlatformServices();
        current = this;
        Messages = new MessageDelivery(this);
        Physics = new PhysicsWorld(this);
        AddSystem(Physics);
        Ui = new UiSystem(this);
        AddSystem(Ui);
    }

    /// <summary>Hit-tests the pointer against the UI before the game sees it; presses buttons by name or position in tests.</summary>
    public UiSystem Ui { get; }

    SettingsStore? settings;
    /// <summary>Stored settings; until a store is given, a fresh one in a temporary folder (tests, benchmarks).</summary>
    public SettingsStore Settings
    {
        get => settings ??= new SettingsStore(Path.Combine(Path.GetTempPath(), "peekshot-settings-" + Guid.NewGuid().ToString("N")), Log);
        set => settings = value;
    }

    /// <summary>Texts from the platform to named operations of named entities, delivered at the start of a frame.</summary>
    public MessageDelivery Messages { get; }

    /// <summary>The rigid-body world of the loaded scenes.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Adds an engine layer stepped at fixed points of the frame.</summary>
    public void AddSystem(IWorldSystem system)
    {
        systems.Add(system);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>An engine layer by type (physics, navigation...), or null when it is not registered.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Makes this the world that code without an entity reaches through <see cref="Current"/>.</summary>
    public void MakeCurrent() => current = this;

    // ---------------- entities ----------------

    /// <summary>Creates a live, active entity in the active scene (or under the parent); it is created at once.</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = NewEntity(name, parent);
        Activate(e);
        return e;
    }

    /// <summary>Creates an entity whose hooks wait until <see cref="Activate"/>; scene building uses this to wire references first.</summary>
    internal Entity NewEntity(string name, Transform? parent, int componentCapacity = 4)
    {
        var e = new Entity(name, componentCapacity) { world = this, state = EntityState.Building };
        e.Scene = parent?.Entity.Scene ?? Scenes.LoadingScene ?? Scenes.ActiveScene;
        if (parent != null) e.Transform.SetParent(parent, false);
        e.worldIndex = entities.Count;
        e.seq = NextEntitySeq();
        entities.Add(e);
        return e;
    }

    /// <summary>Brings a built entity (and its built descendants) to life: created and enabled hooks in hierarchy order.</summary>
    internal void Activate(Entity root)
    {
        MarkLive(root);
        if (root.ActiveInHierarchy) RunEnable(root);
    }

    internal static void MarkLive(Entity e)
    {
        if (e.state == EntityState.Building) e.state = EntityState.Live;
        foreach (var c in e.Transform.children) MarkLive(c.Entity);
    }

    void RunEnable(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        // Snapshot: a created hook may add components.
        for (int i = 0; i < e.components.Count; i++) EnableComponent(e.components[i]);
        for (int i = 0; i < e.Transform.children.Count; i++) RunEnable(e.Transform.children[i].Entity);
    }

    void RunDisable(Entity e)
    {
        for (int i = 0; i < e.components.Count; i++) DisableComponent(e.components[i]);
        for (int i = 0; i < e.Transform.children.Count; i++)
        {
            var ce = e.Transform.children[i].Entity;
            if (ce.activeSelf) RunDisable(ce);
        }
        Sequences.StopForEntity(e);
    }

    void EnableComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            c.created = true;
            c.phases = PhaseTable.For(c.GetType());
            Guard(c, "create", static x => x.OnCreate());
            if (c.destroyed || c.entity == null || !c.entity.ActiveInHierarchy) return;
        }
        if (!c.enabled || c.liveEnabled) return;
        c.liveEnabled = true;
        Guard(c, "enable", static x => x.OnEnable());
        if (!c.liveEnabled || c.destroyed) return;
        var p = c.phases;
        if ((p & ComponentPhases.PhysicsStep) != 0) physicsList.Add(c);
        if ((p & ComponentPhases.Update) != 0) updateList.Add(c);
        if ((p & ComponentPhases.LateUpdate) != 0) lateList.Add(c);
        if ((p & ComponentPhases.Focus) != 0) focusList.Add(c);
        if (!c.started && !c.startQueued) { c.startQueued = true; startQueue.Add(c); }
    }

    void DisableComponent(Component c)
    {
        if (!c.liveEnabled) return;
        c.liveEnabled = false;
        physicsList.Remove(c);
        updateList.Remove(c);
        lateList.Remove(c);
        focusList.Remove(c);
        Guard(c, "disable", static x => x.OnDisable());
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.entity!.ActiveInHierarchy) EnableComponent(c);
        foreach (var s in systems) s.ComponentAdded(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.entity!.ActiveInHierarchy) return;
        if (c.enabled) EnableComponent(c); else DisableComponent(c);
    }

    internal void OnHierarchyActiveChanged(Entity e, bool active)
    {
        if (active) RunEnable(e); else RunDisable(e);
    }

    void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { LogHookFailure(c, hook, ex); }
    }

    internal void MoveToScene(Entity e, Scene scene)
    {
        e.Scene = scene;
        foreach (var c in e.Transform.children) MoveToScene(c.Entity, scene);
    }

    /// <summary>Marks the entity's root to survive scene loads (it moves to the persistent scene).</summary>
    public void KeepAcrossScenes(Entity e)
    {
        var root = e.Transform;
        while (root.Parent != null) root = root.Parent;
        MoveToScene(root.Entity, Scenes.PersistentScene);
    }

    /// <summary>Every live entity, in creation order (holes skipped).</summary>
    public IEnumerable<Entity> Entities
    {
        get
        {
            for (int i = 0; i < entities.Count; i++)
            {
                var e = entities[i];
                if (e != null && e.state == EntityState.Live) yield return e;
            }
        }
    }

    internal int EntitySlotCount => entities.Count;
    internal Entity? EntityAt(int i) => entities[i];

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        foreach (var e in entities)
        {
            if (e == null) continue;
            e.state = EntityState.Destroyed;
            foreach (var c in e.components) c.destroyed = true;
        }
        if (current == this) current = null;
    }
}
