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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jw.Dispose();
    }

    // ---------------- registration ----------------

    internal void ColliderEnabled(Collider c)
    {
        if (disposed) return;
        if (c.entry != null && c.entry.Collider == c && !c.entry.Removed)
        {
            c.entry.Active = true;
            if (c.entry.Owner?.IsStatic == true) c.entry.Owner.Fresh = true; // it may have moved while off
            return;
        }
        var e = new ShapeEntry(c, nextSeq++) { Active = true, IsTrigger = c.IsTrigger };
        c.entry = e;
        colliders.Add(e);
        structureDirty = true;
    }

    internal void ColliderDisabled(Collider c)
    {
        var e = c.entry;
        if (e == null || e.Removed || !e.Active) return;
        e.Active = false;
        DropContacts(e);
    }

    internal void ColliderDestroyed(Collider c)
    {
        var e = c.entry;
        if (e == null || e.Removed) return;
        c.entry = null;
        e.Removed = true;
        e.Active = false;
        Detach(e);
        colliders.Remove(e);
    }

    internal void BodyEnabled(Rigidbody rb)
    {
        if (disposed || (rb.body != null && !rb.body.Removed)) return;
        var jb = jw.CreateRigidBody();
        var t = rb.Transform;
        jb.Position = t.Position.J();
        jb.Orientation = t.Rotation.J();
        var be = new BodyEntry(jb, rb, rb.Entity, nextSeq++)
        {
            WrittenPos = t.Position,
            WrittenRot = t.Rotation,
            PrevPos = jb.Position,
            PrevRot = jb.Orientation,
        };
        be.MinLinearDamping = rb.rigLinearDamping;
        be.MinAngularDamping = rb.rigAngularDamping;
        jb.BeginCollide += onBeginCollide;
        rb.body = be;
        ApplySettings(be, force: true);
        // Velocity set before the body existed (an impulse on a fresh copy) is kept.
        be.WrittenVel = Vector3.Zero;
        be.WrittenAngVel = Vector3.Zero;
        bodies.Add(be);
        structureDirty = true;
        depthDirty = true;
    }

    internal void BodyDisabled(Rigidbody rb)
    {
        var be = rb.body;
        if (be == null) return;
        rb.body = null;
        RemoveBody(be);
        structureDirty = true; // its colliders go to an ancestor's body or become static where they are
    }

    void RemoveBody(BodyEntry be)
    {
        if (be.Removed) return;
        be.Removed = true;
        foreach (var s in be.Shapes)
        {
            s.Owner = null;
            s.Shape = null;
        }
        be.Shapes.Clear();
        foreach (var j in joints) if (j.built && (j.BodyA == be || j.BodyB == be)) j.ForgetConstraints();
        if (be.Body.World == jw && be.Body.IsValid) jw.Remove(be.Body);
        bodies.Remove(be);
    }

    void Detach(ShapeEntry e)
    {
        var owner = e.Owner;
        if (owner == null) return;
        if (e.Shape != null && !owner.Removed) owner.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        owner.Shapes.Remove(e);
        e.Owner = null;
        e.Shape = null;
        if (owner.IsStatic) RemoveBody(owner);
        else owner.MassDirty = true;
    }

    internal void RigChanged() => structureDirty = true;

    internal void JointEnabled(RagdollJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        structureDirty = true;
    }

    internal void JointDisabled(RagdollJoint j)
    {
        j.RemoveConstraints(jw);
        joints.Remove(j);
    }

    // ---------------- structure ----------------

    /// <summary>Brings bodies, shapes and joints up to date with the components (before steps and queries).</summary>
    internal void Resolve()
    {
        if (!structureDirty) return;
        structureDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            var want = FindBody(e.Collider);
            if (e.Owner != null && !e.Owner.Removed && (want == null ? e.Owner.IsStatic : e.Owner == want)) continue;
            Detach(e);
            Attach(e, want);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.Rig = RigOf(b.Entity);
            if (b.MassDirty && b.Rb != null) ApplyMass(b);
        }
        for (int i = 0; i < joints.Count; i++) joints[i].TryBuild(this, jw);
        if (depthDirty)
        {
            depthDirty = false;
            foreach (var b in bodies) b.Depth = DepthOf(b.Entity);
            bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq));
        }
    }

    static BodyEntry? FindBody(Collider c)
    {
        for (var t = c.Entity.Transform; t != null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<Rigidbody>();
            if (rb?.body != null && !rb.body.Removed) return rb.body;
        }
        return null;
    }

    static int DepthOf(Entity e)
    {
        int d = 0;
        for (var t = e.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    int RigOf(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IRagdollRoot && !comps[i].destroyed)
                {
                    if (!rigIds.TryGetValue(t.Entity, out int id)) rigIds[t.Entity] = id = rigIds.Count + 1;
                    return id;
                }
            }
        }
        return 0;
    }

    void Attach(ShapeEntry e, BodyEntry? owner)
    {
        var c = e.Collider;
        if (owner == null)
        {
            var jb = jw.CreateRigidBody();
            var t = c.Transform;
            jb.Position = t.Position.J();
            jb.Orientation = t.Rotation.J();
            jb.MotionType = MotionType.Static;
            owner = new BodyEntry(jb, null, c.Entity, nextSeq++)
            {
                WrittenPos = t.Position, WrittenRot = t.Rotation, PrevPos = jb.Position, PrevRot = jb.Orientation, Fresh = false,
            };
            owner.Rig = RigOf(c.Entity);
            bodies.Add(owner);
            depthDirty = true;
        }
        e.Owner = owner;
        e.IsTrigger = c.IsTrigger;
        BuildShape(e);
        owner.Shapes.Add(e);
        owner.MassDirty = true;
    }

    void BuildShape(ShapeEntry e)
    {
        var owner = e.Owner!;
        var c = e.Collider;
        var p = c.Describe();
        var ct = c.Transform;
        var scale = Abs(ct.LossyScale);
        p.Scale = scale;
        e.Built = p;

        RigidBodyShape inner;
        bool plain = true;
        Quaternion axisRot = Quaternion.Identity;
        switch (p.Kind)
        {
            case 1:
            {
                float r = Positive(p.Size.X * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                inner = new ColliderSphere(r, e);
                break;
            }
            case 2:
            case 3:
            {
                int dir = Math.Clamp(p.Direction, 0, 2);
                float axisScale = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
                float sideScale = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float r = Positive(p.Size.X * sideScale);
                float h = Positive(p.Size.Y * axisScale);
                if (dir == 0) axisRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                else if (dir == 2) axisRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                if (p.Kind == 2) inner = new ColliderCapsule(r, MathF.Max(0, h - 2 * r), e);
                else { inner = new CylinderShape(h, r); plain = false; }
                break;
            }
            default:
            {
                var s = p.Size * scale;
                inner = new ColliderBox(new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z)), e);
                break;
            }
        }

        // Pose of the shape in the body's frame.
        var bt = owner.Entity.Transform;
        Vector3 relPos;
        Quaternion relRot;
        if (owner.Entity == c.Entity)
        {
            relPos = p.Center * scale;
            relRot = axisRot;
        }
        else
        {
            var invBody = Quaternion.Inverse(bt.Rotation);
            var cRot = ct.Rotation;
            var world = ct.Position + Vector3.Transform(p.Center * scale, cRot);
            relPos = Vector3.Transform(world - bt.Position, invBody);
            relRot = Quaternion.Normalize(invBody * cRot * axisRot);
        }

        RigidBodyShape shape;
        if (plain && relPos.LengthSquared() < 1e-12f && MathF.Abs(relRot.W) > 0.999999f) shape = inner;
        else
        {
            if (inner is IColliderShape) inner = Plain(inner);
            shape = new ColliderOffset(inner, relPos.J(), JMatrix.CreateFromQuaternion(relRot.J()), e);
        }
        e.Shape = shape;
        owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The same primitive without the collider link, to sit inside an offset shape (only the outer shape is a proxy).</summary>
    static RigidBodyShape Plain(RigidBodyShape s) => s switch
    {
        ColliderSphere sp => new SphereShape(sp.Radius),
        ColliderBox b => new BoxShape(b.Size),
        ColliderCapsule cp => new CapsuleShape(cp.Radius, cp.Length),
        _ => s,
    };

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;

    void ApplyMass(BodyEntry b)
    {
        b.MassDirty = false;
        float m = b.Rb!.EffectiveMass;
        b.AppliedMass = b.Rb.Mass;
        try { b.Body.SetMassInertia(m); }
        catch (ArgumentException) { b.Body.SetMassInertia(JSymmetricMatrix.Identity, m); }
        catch (InvalidOperationException) { b.Body.SetMassInertia(JSymmetricMatrix.Identity, m); }
    }

    /// <summary>Copies the component's settings onto the Jitter body where they changed.</summary>
    void ApplySettings(BodyEntry b, bool force)
    {
        var rb = b.Rb!;
        var jb = b.Body;
        if (force || rb.IsKinematic != b.AppliedKinematic)
        {
            b.AppliedKinematic = rb.IsKinematic;
            if (rb.IsKinematic) jb.MotionType = MotionType.Kinematic;
            else
            {
                jb.MotionType = MotionType.Dynamic;
                if (!force)
                {
                    // Goes limp with the velocity it had from its animation.
                    rb.Velocity = b.WrittenVel = jb.Velocity.N();
                    rb.AngularVelocity = b.WrittenAngVel = jb.AngularVelocity.N();
                    b.WrittenPos = rb.Transform.Position;
                    b.WrittenRot = rb.Transform.Rotation;
                }
                jb.SetActivationState(true);
            }
            b.MassDirty = true;
        }
        if (force || rb.UseGravity != b.AppliedGravity)
        {
            b.AppliedGravity = rb.UseGravity;
            jb.AffectedByGravity = rb.UseGravity;
        }
        if (force || rb.CollisionDetection != b.AppliedDetection)
        {
            b.AppliedDetection = rb.CollisionDetection;
            jb.EnableCcd = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        }
        if (force || rb.Drag != b.AppliedDrag || rb.AngularDrag != b.AppliedAngularDrag)
        {
            b.AppliedDrag = rb.Drag;
            b.AppliedAngularDrag = rb.AngularDrag;
            ApplyDamping(b);
        }
        if (b.MassDirty || rb.Mass != b.AppliedMass) ApplyMass(b);
    }

    void ApplyDamping(BodyEntry b)
    {
        var rb = b.Rb!;
        float sub = world.Time.PhysicsStep / jw.SubstepCount;
        float lin = PerStep(rb.Drag, sub), ang = PerStep(rb.AngularDrag, sub);
        b.Body.Damping = (MathF.Max(lin, b.MinLinearDamping), MathF.Max(ang, b.MinAngularDamping));
    }

    // Unity-style drag (v' = v / (1 + drag·dt)) as Jitter's per-step velocity loss.
    static float PerStep(float drag, float dt)
    {
        if (!(drag > 0) || !float.IsFinite(drag)) return 0;
        return Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
    }

    internal void SetMinimumDamping(BodyEntry b, float linear, float angular)
    {
        b.MinLinearDamping = linear;
        b.MinAngularDamping = angular;
        if (b.Rb != null) ApplyDamping(b);
    }

    // ---------------- the step ----------------

    void IWorldSystem.PhysicsStep(float dt)
    {
        if (disposed || dt <= 0) return;
        Resolve();
        PollColliders();
        SyncBeforeStep(dt);
        jw.Step(dt, multiThread: false);
        WriteBack();
        DetectTriggers();
        DeliverContacts();
    }

    void PollColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            var c = e.Collider;
            if (e.Owner == null) continue;
            if (c.IsTrigger != e.IsTrigger)
            {
                e.IsTrigger = c.IsTrigger;
                DropContacts(e);
            }
            if (!e.Active) continue;
            var p = c.Describe();
            p.Scale = e.Built.Scale;
            if (!p.Equals(e.Built))
            {
                var owner = e.Owner;
                owner.Body.RemoveShape(e.Shape!, MassInertiaUpdateMode.Preserve);
                owner.Shapes.Remove(e);
                BuildShape(e);
                owner.Shapes.Add(e);
                owner.MassDirty = true;
                if (owner.Rb != null) ApplyMass(owner);
            }
        }
    }

    void SyncBeforeStep(float dt)
    {
        float teleport2 = TeleportDistance * TeleportDistance;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Body;
            b.Examined = false;
            b.PrevPos = jb.Position;
            b.PrevRot = jb.Orientation;
            if (b.Rb == null)
            {
                SyncStatic(b, teleport2);
                continue;
            }
            ApplySettings(b, force: false);
            var t = b.Entity.Transform;
            if (b.AppliedKinematic)
            {
                var pos = t.Position;
                var rot = t.Rotation;
                var cur = jb.Position.N();
                if (b.Fresh || Vector3.DistanceSquared(pos, cur) > teleport2)
                {
                    jb.Position = pos.J();
                    jb.Orientation = rot.J();
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    b.PrevPos = jb.Position;
                    b.PrevRot = jb.Orientation;
                    b.Fresh = false;
                    b.Rb.Velocity = b.WrittenVel = Vector3.Zero;
                    b.Rb.AngularVelocity = b.WrittenAngVel = Vector3.Zero;
                }
                else
                {
                    // Driven by velocity so it reaches its transform's pose at the end of the step, pushes what it meets
                    // and keeps that velocity if it goes dynamic.
                    var v = (pos - cur) / dt;
                    var w = AngularVelocityBetween(jb.Orientation.N(), rot, dt);
                    if (v != b.WrittenVel || w != b.WrittenAngVel || v != Vector3.Zero || w != Vector3.Zero)
                    {
                        jb.Velocity = v.J();
                        jb.AngularVelocity = w.J();
                    }
                    b.Rb.Velocity = b.WrittenVel = v;
                    b.Rb.AngularVelocity = b.WrittenAngVel = w;
                }
                b.WrittenPos = pos;
                b.WrittenRot = rot;
                continue;
            }

            // dynamic: someone moved the transform → teleport the body there
            var tp = t.Position;
            var tr = t.Rotation;
            if (b.Fresh || !Near(tp, b.WrittenPos) || !Near(tr, b.WrittenRot))
            {
                jb.Position = tp.J();
                jb.Orientation = tr.J();
                b.PrevPos = jb.Position;
                b.PrevRot = jb.Orientation;
                b.WrittenPos = tp;
                b.WrittenRot = tr;
                b.Fresh = false;
                jb.SetActivationState(true);
            }
            var rb = b.Rb;
            bool wake = false;
            if (rb.Velocity != b.WrittenVel)
            {
                jb.Velocity = Finite(rb.Velocity).J();
                wake = true;
            }
            if (rb.AngularVelocity != b.WrittenAngVel)
            {
                jb.AngularVelocity = Finite(rb.AngularVelocity).J();
                wake = true;
            }
            if (b.PendingDv != Vector3.Zero)
            {
                jb.Velocity = (jb.Velocity.N() + b.PendingDv).J();
                b.PendingDv = Vector3.Zero;
                wake = true;
            }
            if (wake && !jb.IsActive) jb.SetActivationState(true);
        }
    }

    void SyncStatic(BodyEntry b, float teleport2)
    {
        var t = b.Entity.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!b.Fresh && pos == b.WrittenPos && rot == b.WrittenRot) return;
        var jb = b.Body;
        bool jump = b.Fresh || Vector3.DistanceSquared(pos, b.WrittenPos) > teleport2;
        jb.Position = pos.J();
        jb.Orientation = rot.J();
        if (jump)
        {
            b.PrevPos = jb.Position;
            b.PrevRot = jb.Orientation;
        }
        b.WrittenPos = pos;
        b.WrittenRot = rot;
        b.Fresh = false;
    }

    void WriteBack()
    {
        // Bodies are ordered parents first, so a child's world pose is written after its parent has moved.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rb == null || b.AppliedKinematic) continue;
            var jb = b.Body;
            if (!jb.IsActive && b.WrittenVel == Vector3.Zero && b.WrittenAngVel == Vector3.Zero) continue;
            var t = b.Entity.Transform;
            var pos = jb.Position.N();
            var rot = Quaternion.Normalize(jb.Orientation.N());
            t.Position = pos;
            t.Rotation = rot;
            b.WrittenPos = t.Position;
            b.WrittenRot = t.Rotation;
            var v = jb.IsActive ? jb.Velocity.N() : Vector3.Zero;
            var w = jb.IsActive ? jb.AngularVelocity.N() : Vector3.Zero;
            b.Rb.Velocity = b.WrittenVel = v;
            b.Rb.AngularVelocity = b.WrittenAngVel = w;
        }
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
    static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    /// <summary>Solid pairs the solver handles: both colliders enabled and solid, not limbs of one rig, not jointed.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ea = a.Entry;
            var eb = b.Entry;
            if (!ea.Active || !eb.Active || ea.IsTrigger || eb.IsTrigger) return false;
            var ba = ea.Owner;
            var bb = eb.Owner;
            if (ba == null || bb == null) return false;
            if (ba.Rig != 0 && ba.Rig == bb.Rig) return false;
            return !ba.IsJointedWith(bb);
        }
    }
}
