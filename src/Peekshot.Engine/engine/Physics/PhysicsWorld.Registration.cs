using System.Numerics;
using Jitter2.Dynamics;

namespace Peekshot.Engine;

// Registration: colliders, bodies and joints enter and leave the physics layer as their components are enabled and disabled.
public sealed partial class PhysicsWorld
{
    internal void ColliderEnabled(Collider c)
    {
        if (disposed) return;
        if (c.entry != null && c.entry.Collider == c && !c.entry.Removed)
        {
            c.entry.Active = true;
            if (c.entry.Owner is { } owner)
            {
                owner.Changed = true;
                if (owner.IsStatic) owner.Fresh = true; // it may have moved while off
            }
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
        LeaveStill(e.Owner);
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
            WrittenVersion = t.Version,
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
        LeaveStill(be);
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
        LeaveStill(owner);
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
}
