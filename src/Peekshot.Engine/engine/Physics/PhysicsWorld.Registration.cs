using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
        ShapeEntry e;
        if (c.spent is { } kept)
        {
            // Its last life's entry, kept with its shape while its copy waited in the template's pool.
            c.spent = null;
            kept.Start(nextSeq++);
            e = kept;
        }
        else e = new ShapeEntry(c, nextSeq++);
        e.Active = true;
        e.IsTrigger = c.IsTrigger;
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
        if (World.InPool(c.entity)) c.spent = e;
    }

    internal void BodyEnabled(Rigidbody rb)
    {
        if (disposed || (rb.body != null && !rb.body.Removed)) return;
        var t = rb.Transform;
        BodyEntry be;
        if (TakeKept(ref rb.spent) is { } kept)
        {
            be = kept;
            be.Start(nextSeq++);
        }
        else be = new BodyEntry(NewJitterBody(), rb, rb.Entity, nextSeq++);
        var jb = be.Body;
        // A parked body (kept, spare or made ahead) may still be awake with its island due to sleep at the next step
        // (parked one step ago): Jitter's wake-up only reaches sleeping bodies, so it would sleep through that step.
        // Put to sleep now (it is alone in its island), it is woken below as any sleeping body is.
        if (jb.MotionType == MotionType.Static && jb.IsActive) jw.ForceSleepIsland(jb.Island);
        jb.Position = t.Position.J();
        jb.Orientation = t.Rotation.J();
        be.WrittenPos = t.Position;
        be.WrittenRot = t.Rotation;
        be.WrittenVersion = t.Version;
        be.PrevPos = jb.Position;
        be.PrevRot = jb.Orientation;
        be.MinLinearDamping = rb.rigLinearDamping;
        be.MinAngularDamping = rb.rigAngularDamping;
        jb.BeginCollide += onBeginCollide;
        rb.body = be;
        ApplySettings(be, force: true);
        // A kept or spare body still holds its last life's motion and sleep; a new one has none and is awake.
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.SetActivationState(true);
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
        bool keep = World.InPool(rb.entity) && be.Jointed == null;
        RemoveBody(be, keep);
        if (keep) rb.spent = be;
        structureDirty = true; // its colliders go to an ancestor's body or become static where they are
    }

    /// <summary>
    /// Takes a body out of the simulation. A kept one (a copy's that may be made again from its template's pool) stays
    /// in the Jitter world as a static body without shapes, which costs the step nothing, and its shapes wait on their
    /// entries: Jitter allocates a new body's lists and sets, and cannot take a removed body back.
    /// </summary>
    void RemoveBody(BodyEntry be, bool keep = false)
    {
        if (be.Removed) return;
        be.Removed = true;
        LeaveStill(be);
        bool inJitter = be.Body.World == jw && be.Body.IsValid;
        // A body that is not kept for its component goes to the spare bodies, which later bodies are made from (the next
        // level's ragdolls among them, whose contact tables have grown already), while there is room.
        bool spare = !keep && inJitter && SpareBodyCount < MaxSpareBodies;
        foreach (var s in be.Shapes)
        {
            if ((keep || spare) && inJitter && s.Shape != null) Unhook(be, s);
            s.Owner = null;
            s.Shape = null;
        }
        be.ClearShapes();
        foreach (var j in joints)
        {
            if (!j.built || (j.BodyA != be && j.BodyB != be)) continue;
            // A body leaving the Jitter world takes its constraints along; one that stays must lose them here.
            if (keep || spare) j.RemoveConstraints(jw);
            else j.ForgetConstraints();
        }
        if (inJitter)
        {
            if (keep || spare) Park(be.Body);
            if (spare) (JitterRoom.ContactRoom(be.Body) >= JitterRoom.StaticContacts ? roomySpareBodies : spareBodies).Push(be.Body);
            else if (!keep) jw.Remove(be.Body);
        }
        bodies.Remove(be);
    }

    const int MaxSpareBodies = 512;
    readonly Stack<RigidBody> spareBodies = new(64);
    // Spare bodies whose contact set has a solid static body's room; kept apart so that room goes to the next level's
    // static bodies rather than to limbs and shots, and is not made again for each level's ground.
    readonly Stack<RigidBody> roomySpareBodies = new(64);

    int SpareBodyCount => spareBodies.Count + roomySpareBodies.Count;

    /// <summary>A Jitter body for a new entry: a spare one when there is one (Jitter allocates a new body's lists and sets).</summary>
    RigidBody NewJitterBody()
    {
        var jb = spareBodies.TryPop(out var spare) || roomySpareBodies.TryPop(out spare) ? spare : jw.CreateRigidBody();
        JitterRoom.Reserve(jb);
        return jb;
    }

    /// <summary>
    /// A Jitter body for a solid collider without a rigid body, with room for the contacts of everything that comes
    /// to rest on it: Jitter would grow its set in play, as the downed enemies' limbs land.
    /// </summary>
    RigidBody NewStaticJitterBody()
    {
        var jb = roomySpareBodies.TryPop(out var spare) || spareBodies.TryPop(out spare) ? spare : jw.CreateRigidBody();
        JitterRoom.Reserve(jb);
        JitterRoom.ReserveContacts(jb, JitterRoom.StaticContacts);
        return jb;
    }

    // The shape leaves its Jitter body and waits on its entry to be used again.
    static void Unhook(BodyEntry owner, ShapeEntry s)
    {
        owner.Body.RemoveShape(s.Shape!, MassInertiaUpdateMode.Preserve);
        s.Spare = s.Shape;
        s.SpareBuilt = s.Built;
        s.SpareRelPos = s.BuiltRelPos;
        s.SpareRelRot = s.BuiltRelRot;
    }

    void Park(RigidBody jb)
    {
        jb.BeginCollide -= onBeginCollide;
        jb.Tag = null;
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.MotionType = MotionType.Static;
        }
    }

    /// <summary>A kept entry whose Jitter body is still there to be used again, taken from where it was kept.</summary>
    BodyEntry? TakeKept(ref BodyEntry? kept)
    {
        var be = kept;
        kept = null;
        return be != null && be.Body.World == jw && be.Body.IsValid ? be : null;
    }

    /// <summary>
    /// A component of a copy made ahead into its template's pool gets what a copy keeps from a life: a rigid body its
    /// entry and a parked Jitter body (a new one: the spare bodies stay for those that would have had them), a
    /// collider its entry, so the copy's first life allocates here no more than a reused copy's does. A trigger on its
    /// rigid body's own entity (a shot) also gets the static body it stands on once its rigid body is taken away at
    /// the end of its flight.
    /// </summary>
    internal void PrepareAhead(Component c)
    {
        if (disposed) return;
        if (c is Rigidbody rb && rb.spent == null) rb.spent = new BodyEntry(ParkedAhead(), rb, rb.Entity, 0) { Removed = true };
        else if (c is Collider col && col.spent == null)
        {
            PrepareEntry(col);
            if (col.IsTrigger && col.spentStatic == null && col.GetComponent<Rigidbody>() != null)
                col.spentStatic = new BodyEntry(ParkedAhead(), null, col.Entity, 0) { Removed = true };
        }
    }

    /// <summary>
    /// A collider of a loaded scene that is switched off gets its entry (and, on its rigid body's own entity, its shape)
    /// now, so being switched on for the first time in play (an enemy's partner coming out of hiding) allocates no more
    /// than being switched on again does.
    /// </summary>
    internal void PrepareSwitchedOff(Collider c)
    {
        if (!disposed && c.entry == null && c.spent == null) PrepareEntry(c);
    }

    /// <summary>Bodies a rig's island has room for from level load: three downed enemies' limbs lying together.</summary>
    internal const int IslandRoom = 36;

    /// <summary>
    /// As a level loads, the islands of the rigs' limbs and the islands Jitter keeps in its pool get room for
    /// <see cref="IslandRoom"/> bodies. A rig's limbs join one island when it goes limp, and downed enemies lying on
    /// each other join theirs: the island kept is any one of the limbs' own (or a pooled one, after a split), so each
    /// gets the room, and downed enemies meeting do not grow an island's body set in play.
    /// </summary>
    internal void PrepareIslands()
    {
        if (disposed) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var be = bodies[i];
            if (be.Rb != null && RigRoot(be.Entity) != null) JitterRoom.ReserveIsland(be.Body, IslandRoom);
        }
        JitterRoom.ReservePooledIslands(jw, IslandRoom);
    }

    static void PrepareEntry(Collider c)
    {
        var e = new ShapeEntry(c, 0) { Removed = true };
        if (c.GetComponent<Rigidbody>() != null) BuildSpareAhead(e);
        c.spent = e;
    }

    RigidBody ParkedAhead()
    {
        var jb = jw.CreateRigidBody();
        JitterRoom.Reserve(jb);
        Park(jb);
        return jb;
    }

    /// <summary>A component of a copy that will not be made again: the Jitter bodies kept for it leave the Jitter world.</summary>
    internal void ForgetKept(Component c)
    {
        if (c is Rigidbody rb) Release(ref rb.spent);
        else if (c is Collider col)
        {
            col.spent = null;
            Release(ref col.spentStatic);
        }
    }

    void Release(ref BodyEntry? kept)
    {
        if (TakeKept(ref kept) is { } be && !disposed) jw.Remove(be.Body);
    }

    void Detach(ShapeEntry e)
    {
        var owner = e.Owner;
        if (owner == null) return;
        LeaveStill(owner);
        if (e.Shape != null && !owner.Removed) Unhook(owner, e);
        owner.RemoveShape(e);
        e.Owner = null;
        e.Shape = null;
        if (owner.IsStatic)
        {
            // A copy's collider that stood without a rigid body keeps the static body it had, for its next life.
            bool keep = World.InPool(e.Collider.entity) && owner.Shapes.Count == 0 && e.Collider.spentStatic == null;
            RemoveBody(owner, keep);
            if (keep) e.Collider.spentStatic = owner;
        }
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
