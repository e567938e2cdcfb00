using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Peekshot.Engine;

/// <summary>
/// The rigid-body world: steps bodies, reports contacts, answers ray casts and overlap queries.
/// Colliders and rigid bodies register themselves when enabled. Before each step static and kinematic bodies take
/// their pose from their transforms; after it dynamic bodies write theirs back, then contacts that began are delivered.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable
{
    readonly World world;
    readonly JWorld jw;
    readonly List<BodyEntry> bodies = new(256);
    readonly List<ShapeEntry> colliders = new(256);
    readonly List<RagdollJoint> joints = new(32);
    readonly Dictionary<Entity, int> rigIds = new();
    readonly Action<Arbiter> onBeginCollide;
    long nextSeq = 1;
    bool structureDirty;
    bool depthDirty;
    bool disposed;

    /// <summary>A body whose transform jumps further than this in one step is teleported, not swept.</summary>
    public float TeleportDistance { get; set; } = 5f;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        jw = new JWorld
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
            BroadPhaseFilter = new LayerFilter(),
        };
        jw.Gravity = gravity.J();
        JitterRoom.ReserveWorld(jw);
        // Triggers never take part in the solver: keeping their pairs out of Jitter's set of potential pairs (not
        // only filtering them at each step) keeps that set small when hundreds of shots are in the air, so it does
        // not grow onto the large-object heap. Our own sweep finds the trigger contacts.
        jw.DynamicTree.Filter = static (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) &&
            a is not IColliderShape { Entry.IsTrigger: true } && b is not IColliderShape { Entry.IsTrigger: true };
        onBeginCollide = OnBeginCollide;
        rayPre = RayPre;
        rayPost = RayPost;
    }

    public int Order => 0;

    Vector3 gravity = new(0, -9.81f, 0);
    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; jw.Gravity = value.J(); }
    }

    /// <summary>The underlying Jitter world (diagnostics and benchmarks).</summary>
    internal JWorld Native => jw;
    internal int BodyCount => bodies.Count;
    /// <summary>Stopwatch ticks spent inside Jitter's own step, summed (benchmarks set the game frame beside it).</summary>
    internal long JitterTicks;
    /// <summary>Bytes allocated inside Jitter's own step, summed (benchmarks tell them from the game's own).</summary>
    internal long JitterBytes;
    /// <summary>Bytes this thread allocated inside Jitter's own step so far (allocation tests tell them from the game's own).</summary>
    public long BytesInsideJitter => JitterBytes;

    /// <summary>
    /// Stopwatch ticks per part of the step (indexed by <see cref="StepPhase"/>), added to while set (benchmarks time
    /// the layer's passes with it); null, the default, times nothing.
    /// </summary>
    internal long[]? PhaseTicks;

    static void Phase(long[] ticks, StepPhase phase, ref long at)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - at;
        at = now;
    }

    /// <summary>How many entries each of the layer's tables holds (for leak checks across scene loads).</summary>
    public PhysicsTableSizes TableSizes => new(bodies.Count, colliders.Count, joints.Count, rigIds.Count, touching.Count);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jw.Dispose();
    }

    /// <summary>One fixed step: structure, poses in, the Jitter step, poses out, then contacts.</summary>
    void IWorldSystem.PhysicsStep(float dt)
    {
        if (disposed || dt <= 0) return;
        var phases = PhaseTicks;
        long at = phases == null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        Resolve();
        PollColliders();
        if (phases != null) Phase(phases, StepPhase.Poll, ref at);
        SyncBeforeStep(dt);
        if (phases != null) Phase(phases, StepPhase.Sync, ref at);
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        jw.Step(dt, multiThread: false);
        JitterBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        JitterTicks += System.Diagnostics.Stopwatch.GetTimestamp() - before;
        if (phases != null) Phase(phases, StepPhase.Jitter, ref at);
        WriteBack();
        if (phases != null) Phase(phases, StepPhase.WriteBack, ref at);
        DetectTriggers();
        if (phases != null) at = System.Diagnostics.Stopwatch.GetTimestamp();
        DeliverContacts();
        if (phases != null) Phase(phases, StepPhase.Deliver, ref at);
    }
}

/// <summary>The parts of the layer's step timed by <see cref="PhysicsWorld.PhaseTicks"/>.</summary>
internal enum StepPhase { Poll, Sync, Jitter, WriteBack, Gather, Sweep, Still, CarryOver, Deliver, Count }

/// <summary>Entries in the physics layer's tables: bodies, colliders, joints, ragdoll rigs and touching trigger pairs.</summary>
public readonly record struct PhysicsTableSizes(int Bodies, int Colliders, int Joints, int Rigs, int TouchingPairs);
