using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

// The step: poses and velocities exchanged with transforms and components around the Jitter step.
public sealed partial class PhysicsWorld
{
    void PollColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            var c = e.Collider;
            if (e.Owner == null) continue;
            // Looked at once the collider is on again: a switched-off collider has no contacts and no pairs.
            if (!e.Active) continue;
            bool triggerChanged = c.IsTrigger != e.IsTrigger;
            if (triggerChanged)
            {
                e.IsTrigger = c.IsTrigger;
                DropContacts(e);
            }
            // A new trigger flag needs the shape put back into the tree, whose pair filter reads the flag.
            if (triggerChanged || !c.Matches(e.Built))
            {
                var owner = e.Owner;
                owner.Body.RemoveShape(e.Shape!, MassInertiaUpdateMode.Preserve);
                owner.RemoveShape(e);
                BuildShape(e);
                owner.AddShape(e);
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
            b.Moved = false;
            ref var d = ref b.Data.Data;
            b.PrevPos = d.Position;
            b.PrevRot = d.Orientation;
            if (b.Rb == null)
            {
                SyncStatic(b, teleport2, dt);
                continue;
            }
            ApplySettings(b, force: false);
            var t = b.Transform;
            if (b.AppliedKinematic)
            {
                // Not moved since the last step: the body holds its pose, so nothing to read or work out.
                if (!b.Fresh && t.Version == b.WrittenVersion)
                {
                    if (b.WrittenVel != Vector3.Zero || b.WrittenAngVel != Vector3.Zero)
                    {
                        jb.Velocity = JVector.Zero;
                        jb.AngularVelocity = JVector.Zero;
                        b.Rb.Velocity = b.WrittenVel = Vector3.Zero;
                        b.Rb.AngularVelocity = b.WrittenAngVel = Vector3.Zero;
                    }
                    continue;
                }
                var pos = t.Position;
                var rot = t.Rotation;
                var cur = jb.Position.N();
                if (b.Fresh || Vector3.DistanceSquared(pos, cur) > teleport2)
                {
                    b.Changed = true;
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
                    // A kinematic body moves only by the velocity it is given.
                    b.Moved = v != Vector3.Zero || w != Vector3.Zero;
                    b.Rb.Velocity = b.WrittenVel = v;
                    b.Rb.AngularVelocity = b.WrittenAngVel = w;
                }
                b.WrittenPos = pos;
                b.WrittenRot = rot;
                b.WrittenVersion = t.Version;
                continue;
            }

            // dynamic: someone moved the transform (or a parent) since the write-back → teleport the body there.
            // The version says whether anything was written at all; the values then tell a real move from a
            // write of the same pose.
            if (b.Fresh || t.Version != b.WrittenVersion)
            {
                var tp = t.Position;
                var tr = t.Rotation;
                if (b.Fresh || tp != b.WrittenPos || tr != b.WrittenRot)
                {
                    b.Changed = true;
                    jb.Position = tp.J();
                    jb.Orientation = tr.J();
                    b.PrevPos = jb.Position;
                    b.PrevRot = jb.Orientation;
                    b.WrittenPos = tp;
                    b.WrittenRot = tr;
                    b.Fresh = false;
                    jb.SetActivationState(true);
                }
                b.WrittenVersion = t.Version;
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

    /// <summary>
    /// A collider without a rigid body. Moved by hand a short way, it is carried (from the first such move on, Jitter
    /// holds it as a kinematic body driven by velocity to its transform's pose by the end of the step): placing a
    /// static body anew puts its shapes back in Jitter's tree and finds all their pairs again, every step for the
    /// player on its path or a walker. A jump further than <see cref="TeleportDistance"/> places it at once.
    /// </summary>
    void SyncStatic(BodyEntry b, float teleport2, float dt)
    {
        var t = b.Transform;
        if (!b.Fresh && t.Version == b.WrittenVersion) { HoldCarried(b); return; }
        var pos = t.Position;
        var rot = t.Rotation;
        b.WrittenVersion = t.Version;
        if (!b.Fresh && pos == b.WrittenPos && rot == b.WrittenRot) { HoldCarried(b); return; }
        var jb = b.Body;
        bool jump = b.Fresh || Vector3.DistanceSquared(pos, b.WrittenPos) > teleport2;
        if (jump)
        {
            HoldCarried(b);
            jb.Position = pos.J();
            jb.Orientation = rot.J();
            b.Changed = true;
            b.PrevPos = jb.Position;
            b.PrevRot = jb.Orientation;
        }
        else
        {
            if (!b.Carried)
            {
                b.Carried = true;
                jb.MotionType = MotionType.Kinematic;
            }
            var v = (pos - jb.Position.N()) / dt;
            var w = AngularVelocityBetween(jb.Orientation.N(), rot, dt);
            jb.Velocity = v.J();
            jb.AngularVelocity = w.J();
            b.WrittenVel = v;
            b.WrittenAngVel = w;
            b.Moved = v != Vector3.Zero || w != Vector3.Zero;
        }
        b.WrittenPos = pos;
        b.WrittenRot = rot;
        b.Fresh = false;
    }

    /// <summary>A carried collider not moved in this step stands still.</summary>
    static void HoldCarried(BodyEntry b)
    {
        if (!b.Carried || (b.WrittenVel == Vector3.Zero && b.WrittenAngVel == Vector3.Zero)) return;
        b.Body.Velocity = JVector.Zero;
        b.Body.AngularVelocity = JVector.Zero;
        b.WrittenVel = b.WrittenAngVel = Vector3.Zero;
    }

    void WriteBack()
    {
        // Bodies are ordered parents first, so a child's world pose is written after its parent has moved.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rb == null || b.AppliedKinematic) { b.DrawReady = false; continue; }
            // Jitter's own record of the body, reached once rather than at every property read.
            ref var d = ref b.Data.Data;
            bool active = d.IsActive;
            if (!active && b.WrittenVel == Vector3.Zero && b.WrittenAngVel == Vector3.Zero)
            {
                b.DrawAtRest = true;
                continue;
            }
            var jpos = d.Position;
            var jrot = d.Orientation;
            b.Moved = !Same(b.PrevPos, jpos) || !Same(b.PrevRot, jrot);
            var t = b.Transform;
            t.SetPose(jpos.N(), Quaternion.Normalize(jrot.N()), out b.WrittenPos, out b.WrittenRot);
            b.WrittenVersion = t.Version;
            // Drawn between the pose it started the step at and the one just written (worked out when drawn).
            b.DrawAtRest = false;
            b.DrawReady = true;
            var v = active ? d.Velocity.N() : Vector3.Zero;
            var w = active ? d.AngularVelocity.N() : Vector3.Zero;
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

    static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
