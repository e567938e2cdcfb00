using System.Collections;

namespace Peekshot.Engine;

/// <summary>
/// Behaviour attached to an entity. The engine calls the hooks in this order within a frame:
/// create/enable, start, physics steps (with contacts), update, sequences and delayed calls, late update,
/// then end-of-frame destruction and scene loads.
/// </summary>
public abstract class Component
{
    internal Entity? entity;
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal bool liveEnabled; // enable hook has run and disable has not
    internal int slotPhysics = -1, slotUpdate = -1, slotLate = -1, slotFocus = -1;
    internal int runningSequences;
    internal ComponentPhases phases;

    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity => entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity");
    public Transform Transform => Entity.Transform;
    /// <summary>The world the entity lives in.</summary>
    public World World => entity?.world ?? throw new InvalidOperationException($"{GetType().Name} on '{entity?.Name}' is not in a world");

    /// <summary>Enabled flag; toggling it on an active entity runs the enable/disable hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (entity?.world != null && entity.state == EntityState.Live && !destroyed)
                entity.world.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an entity that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && entity != null && entity.ActiveInHierarchy;

    public string Tag => Entity.Tag;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger contact began between one of this entity's colliders and another collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A solid contact began between this entity's body and another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called on a copy made from a template after its fields were copied; engine layers reset native state here.</summary>
    protected internal virtual void OnCopied() { }

    // ---- conveniences that read like the game's rules ----

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => Entity.GetComponentInChildren<T>();

    /// <summary>First enabled-or-not component of the type on an active entity of the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => World.FindFirst<T>();
    public Entity? FindWithTag(string tag) => World.FindWithTag(tag);

    public GameTime Time => World.Time;
    public GameLog Log => World.Log;
    public PointerInput Input => World.Input;

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.Sequences.Start(this, routine);

    /// <summary>Starts a timed sequence by the name of a method of this component that returns IEnumerator&lt;Wait&gt;.</summary>
    public Sequence StartSequence(string methodName) => World.Sequences.Start(this, CallBinding.ResolveSequence(this, methodName));

    public void StopSequence(Sequence? handle) { if (handle is { } h) World.Sequences.Stop(h); }

    /// <summary>Calls this component's method of the given name (no arguments) after a delay in seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.DelayedCalls.Add(this, CallBinding.ResolveAction(this, methodName), delaySeconds);

    /// <summary>
    /// Calls an operation of this component bound beforehand (<see cref="CallBinding.ResolveAction"/>) after a delay
    /// in seconds: a rule that binds it when its level starts asks for the call in play without allocating.
    /// </summary>
    public void Invoke((Action call, string name) bound, float delaySeconds) => World.DelayedCalls.Add(this, bound, delaySeconds);

    public bool IsInvoking(string methodName) => World.DelayedCalls.IsPending(this, methodName);

    public Entity Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    public void Destroy(Entity e) => World.Destroy(e);
    public void Destroy(Entity e, float delaySeconds) => World.Destroy(e, delaySeconds);
    public void Destroy(Component c) => World.Destroy(c);
    public void Destroy(Component c, float delaySeconds) => World.Destroy(c, delaySeconds);
    public void DestroyImmediate(Entity e) => World.DestroyImmediate(e);

    public override string ToString() => $"{entity?.Name} ({GetType().Name})";
}

[Flags]
internal enum ComponentPhases : byte
{
    None = 0, PhysicsStep = 1, Update = 2, LateUpdate = 4, Focus = 8, Start = 16,
}
