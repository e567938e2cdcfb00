using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

// Structure: bodies, shapes, joints and body settings brought up to date with the components.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings bodies, shapes and joints up to date with the components (before steps and queries).</summary>
    internal void Resolve()
    {
        if (!structureDirty) return;
        structureDirty = false;
        int solids = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            if (!e.Collider.IsTrigger) solids++;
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
        // Every solid shape may end up still (the level's scenery, downed enemies' limbs); shots are triggers.
        stillSolids.Reserve(solids);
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
        if (RigRoot(e) is not { } root) return 0;
        if (!rigIds.TryGetValue(root, out int id)) rigIds[root] = id = ++lastRigId;
        return id;
    }

    /// <summary>The nearest entity at or above <paramref name="e"/> with a live ragdoll root component, or null.</summary>
    static Entity? RigRoot(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRagdollRoot && !comps[i].destroyed) return t.Entity;
        }
        return null;
    }

    // Ids are never reused: entries leave the map as their rigs go, so its count is no longer a fresh id.
    int lastRigId;

    // A rig's entry goes with its entity (or its root component), so loading level after level does not keep
    // every ragdoll that was ever made.
    void IWorldSystem.EntityDestroyed(Entity e)
    {
        if (rigIds.Count > 0) rigIds.Remove(e);
    }

    void IWorldSystem.ComponentRemoved(Component c)
    {
        if (c is IRagdollRoot && c.entity is { } e && rigIds.Remove(e)) structureDirty = true;
    }

    void Attach(ShapeEntry e, BodyEntry? owner)
    {
        var c = e.Collider;
        if (owner == null)
        {
            if (TakeKept(ref c.spentStatic) is { } kept)
            {
                owner = kept;
                owner.Start(nextSeq++);
            }
            else owner = new BodyEntry(c.IsTrigger ? NewJitterBody() : NewStaticJitterBody(), null, c.Entity, nextSeq++);
            var jb = owner.Body;
            var t = c.Transform;
            jb.Position = t.Position.J();
            jb.Orientation = t.Rotation.J();
            jb.MotionType = MotionType.Static;
            owner.WrittenPos = t.Position;
            owner.WrittenRot = t.Rotation;
            owner.WrittenVersion = t.Version;
            owner.PrevPos = jb.Position;
            owner.PrevRot = jb.Orientation;
            owner.Fresh = false;
            owner.Rig = RigOf(c.Entity);
            bodies.Add(owner);
            depthDirty = true;
        }
        e.Owner = owner;
        e.IsTrigger = c.IsTrigger;
        BuildShape(e);
        owner.AddShape(e);
        owner.MassDirty = true;
    }

    void BuildShape(ShapeEntry e)
    {
        e.BoxValid = false;
        var owner = e.Owner!;
        owner.Changed = true;
        var c = e.Collider;
        var p = c.Describe();
        var ct = c.Transform;
        var scale = Abs(ct.LossyScale);
        p.Scale = scale;
        e.Built = p;

        var axisRot = AxisRotation(p);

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
        e.BuiltRelPos = relPos;
        e.BuiltRelRot = relRot;

        RigidBodyShape shape;
        // The shape this entry had in its last life, when it is built the same again (a shot out of its pool).
        if (e.Spare != null && e.SpareBuilt.Equals(p) && e.SpareRelPos == relPos && e.SpareRelRot == relRot) shape = e.Spare;
        else shape = NewShape(e, p, scale, relPos, relRot);
        e.Spare = null;
        e.Shape = shape;
        owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    // Capsules and cylinders lie along their direction's axis (Jitter's stand along y).
    static Quaternion AxisRotation(in ShapeParams p)
    {
        int dir = Math.Clamp(p.Direction, 0, 2);
        return p.Kind is not (ShapeKind.Capsule or ShapeKind.Cylinder) || dir == 1 ? Quaternion.Identity
            : dir == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    /// <summary>
    /// The shape a collider on its rigid body's own entity will be built with (at the body's origin, at the entity's
    /// scale now), made ahead as its entry's spare: built the same in play, it is used as it is.
    /// </summary>
    static void BuildSpareAhead(ShapeEntry e)
    {
        var p = e.Collider.Describe();
        var scale = Abs(e.Collider.Transform.LossyScale);
        p.Scale = scale;
        var relPos = p.Center * scale;
        var relRot = AxisRotation(p);
        e.Spare = NewShape(e, p, scale, relPos, relRot);
        e.SpareBuilt = p;
        e.SpareRelPos = relPos;
        e.SpareRelRot = relRot;
    }

    static RigidBodyShape NewShape(ShapeEntry e, in ShapeParams p, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        RigidBodyShape inner;
        bool plain = true;
        switch (p.Kind)
        {
            case ShapeKind.Sphere:
            {
                float r = Positive(p.Size.X * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                inner = new ColliderSphere(r, e);
                break;
            }
            case ShapeKind.Capsule:
            case ShapeKind.Cylinder:
            {
                int dir = Math.Clamp(p.Direction, 0, 2);
                float axisScale = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
                float sideScale = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float r = Positive(p.Size.X * sideScale);
                float h = Positive(p.Size.Y * axisScale);
                if (p.Kind == ShapeKind.Capsule) inner = new ColliderCapsule(r, MathF.Max(0, h - 2 * r), e);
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
        if (plain && relPos.LengthSquared() < 1e-12f && MathF.Abs(relRot.W) > 0.999999f) return inner;
        if (inner is IColliderShape) inner = Plain(inner);
        return new ColliderOffset(inner, relPos.J(), JMatrix.CreateFromQuaternion(relRot.J()), e);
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
                    // Goes limp with the velocity it had from its animation, plus whatever was added to it since the
                    // last step (a blast's impulse given right after the switch must not be lost).
                    var addedVel = rb.Velocity - b.WrittenVel;
                    var addedAngVel = rb.AngularVelocity - b.WrittenAngVel;
                    b.WrittenVel = jb.Velocity.N();
                    b.WrittenAngVel = jb.AngularVelocity.N();
                    rb.Velocity = b.WrittenVel + Finite(addedVel);
                    rb.AngularVelocity = b.WrittenAngVel + Finite(addedAngVel);
                    b.WrittenPos = rb.Transform.Position;
                    b.WrittenRot = rb.Transform.Rotation;
                    b.WrittenVersion = rb.Transform.Version;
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
        // Jitter's continuous detection only serves solid contacts: a body of triggers alone is swept by our trigger
        // detection, and asking Jitter too costs a sweep per step for nothing.
        bool ccd = rb.CollisionDetection != CollisionDetectionMode.Discrete && HasSolidShape(b);
        if (force || ccd != b.AppliedCcd)
        {
            b.AppliedCcd = ccd;
            jb.EnableCcd = ccd;
        }
        if (force || rb.Drag != b.AppliedDrag || rb.AngularDrag != b.AppliedAngularDrag)
        {
            b.AppliedDrag = rb.Drag;
            b.AppliedAngularDrag = rb.AngularDrag;
            ApplyDamping(b);
        }
        if (b.MassDirty || rb.Mass != b.AppliedMass) ApplyMass(b);
    }

    static bool HasSolidShape(BodyEntry b)
    {
        for (int i = 0; i < b.Shapes.Count; i++)
            if (b.Shapes[i].Active && !b.Shapes[i].IsTrigger) return true;
        return false;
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
