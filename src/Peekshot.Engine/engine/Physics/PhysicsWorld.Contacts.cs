using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

public sealed partial class PhysicsWorld
{
    struct ContactEvent
    {
        public ShapeEntry A, B;
        public bool Trigger;
        public Vector3 Point;
        public Vector3 RelativeVelocity; // A relative to B
    }

    readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly long Lo, Hi;
        public PairKey(long a, long b) { if (a < b) { Lo = a; Hi = b; } else { Lo = b; Hi = a; } }
        public bool Equals(PairKey o) => Lo == o.Lo && Hi == o.Hi;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        // Ids are handed out in sequence: one multiply spreads them (looked up twice for every touching pair every step).
        public override int GetHashCode() => (int)((ulong)(Lo * unchecked((long)0x9E3779B97F4A7C15)) >> 32) ^ (int)Hi;
    }

    readonly struct Pair(ShapeEntry a, ShapeEntry b)
    {
        public readonly ShapeEntry A = a, B = b;
    }

    readonly List<ContactEvent> events = new(64);
    readonly List<ContactEvent> delivering = new(64);
    // Filled inside Jitter's step, as solid contacts begin: room for more than a level's busiest step (limbs landing).
    readonly HashSet<ArbiterKey> begunThisStep = new(64);
    Dictionary<PairKey, Pair> touching = new(256);
    Dictionary<PairKey, Pair> touchingNext = new(256);
    readonly List<Arbiter> arbiterScratch = new(16);

    /// <summary>Trigger pairs currently touching (diagnostics and tests).</summary>
    internal int TouchingTriggerPairs => touching.Count;

    // Runs inside the Jitter step (single-threaded): only records; game code runs after the step.
    void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var key = cd.Key;
        if (!begunThisStep.Add(key)) return;
        var a = FindShape(arbiter.Body1, arbiter.Body2, key.Key1);
        var b = FindShape(arbiter.Body1, arbiter.Body2, key.Key2);
        if (a == null || b == null) return;
        var point = (arbiter.Body1.Position.N() + arbiter.Body2.Position.N()) * 0.5f;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
            point = arbiter.Body1.Position.N() + cd.Contact0.RelativePosition1.N();
        var relVel = a.Owner!.Body.Velocity.N() - b.Owner!.Body.Velocity.N();
        events.Add(new ContactEvent { A = a, B = b, Trigger = false, Point = point, RelativeVelocity = relVel });
    }

    static ShapeEntry? FindShape(RigidBody b1, RigidBody b2, ulong shapeId)
    {
        if (b1.Tag is BodyEntry e1)
            foreach (var s in e1.Shapes) if (s.Shape != null && s.Shape.ShapeId == shapeId) return s;
        if (b2.Tag is BodyEntry e2)
            foreach (var s in e2.Shapes) if (s.Shape != null && s.Shape.ShapeId == shapeId) return s;
        return null;
    }

    /// <summary>Removes the solver's contacts of a collider that was switched off or became a trigger.</summary>
    void DropContacts(ShapeEntry e)
    {
        var owner = e.Owner;
        if (owner == null || e.Shape == null || owner.Removed) return;
        ulong id = e.Shape.ShapeId;
        arbiterScratch.Clear();
        foreach (var arb in owner.Body.Contacts)
        {
            var k = arb.Handle.Data.Key;
            if (k.Key1 == id || k.Key2 == id) arbiterScratch.Add(arb);
        }
        foreach (var arb in arbiterScratch) jw.Remove(arb);
        arbiterScratch.Clear();
    }

    static bool Touches(ShapeEntry a, BodyEntry ba, ShapeEntry b, BodyEntry bb)
    {
        RigidBodyShape sa = a.Shape!, sb = b.Shape!;
        if (sa is ColliderSphere spa && sb is ColliderSphere spb) return SpheresMeet(spa.Radius + spb.Radius, ba, bb);
        var posA = ba.Body.Position;
        var posB = bb.Body.Position;
        var rotA = ba.Body.Orientation;
        var rotB = bb.Body.Orientation;
        if (NarrowPhase.Overlap(in sa, in sb, rotA, rotB, posA, posB)) return true;
        var dA = posA - ba.PrevPos;
        var dB = posB - bb.PrevPos;
        var rel = dA - dB;
        if (rel.LengthSquared() < 1e-10f) return false;
        var prevA = ba.PrevPos;
        var prevB = bb.PrevPos;
        var prevRotA = ba.PrevRot;
        var prevRotB = bb.PrevRot;
        if (!NarrowPhase.Sweep(in sa, in sb, prevRotA, prevRotB, prevA, prevB, dA, dB,
                out _, out _, out _, out float lambda)) return false;
        return lambda >= 0 && lambda <= 1f;
    }

    /// <summary>
    /// Two spheres at their bodies' origins (most shots), moving in straight lines through the step: closest
    /// approach of the centres, in closed form rather than the general sweep.
    /// </summary>
    static bool SpheresMeet(float reach, BodyEntry ba, BodyEntry bb) =>
        SpheresMeet(reach, ba.PrevPos - bb.PrevPos, (ba.Body.Position - ba.PrevPos) - (bb.Body.Position - bb.PrevPos));

    /// <summary>Whether two centres <paramref name="start"/> apart, moving apart by <paramref name="motion"/> in the step, come within <paramref name="reach"/>.</summary>
    static bool SpheresMeet(float reach, JVector start, JVector motion)
    {
        float mm = JVector.Dot(motion, motion);
        float t = mm > 1e-12f ? Math.Clamp(-JVector.Dot(start, motion) / mm, 0f, 1f) : 1f;
        var closest = start + t * motion;
        return JVector.Dot(closest, closest) <= reach * reach;
    }

    void DeliverContacts()
    {
        begunThisStep.Clear();
        if (events.Count == 0) return;
        delivering.Clear();
        delivering.AddRange(events);
        events.Clear();
        for (int i = 0; i < delivering.Count; i++)
        {
            var ev = delivering[i];
            if (!Live(ev.A) || !Live(ev.B)) continue;
            if (ev.Trigger)
            {
                SendTrigger(ev.A, ev.B.Collider);
                if (Live(ev.A) && Live(ev.B)) SendTrigger(ev.B, ev.A.Collider);
            }
            else
            {
                SendCollision(ev.A, ev.B.Collider, ev.Point, ev.RelativeVelocity);
                if (Live(ev.A) && Live(ev.B)) SendCollision(ev.B, ev.A.Collider, ev.Point, -ev.RelativeVelocity);
            }
        }
        delivering.Clear();
    }

    static bool Live(ShapeEntry e) => !e.Removed && e.Active && !e.Collider.destroyed && e.Collider.entity is { IsDestroyed: false };

    void SendTrigger(ShapeEntry self, Collider other)
    {
        var own = self.Collider.Entity;
        Deliver(own, other, null);
        var bodyEntity = self.Owner?.Rb?.entity;
        if (bodyEntity != null && bodyEntity != own && !bodyEntity.IsDestroyed) Deliver(bodyEntity, other, null);
    }

    // One contact's description, filled again for each contact delivered (it is read during the call, never kept).
    readonly Collision delivered = new();

    void SendCollision(ShapeEntry self, Collider other, Vector3 point, Vector3 relativeVelocity)
    {
        var collision = delivered;
        collision.Collider = other;
        collision.Point = point;
        collision.RelativeVelocity = relativeVelocity;
        var own = self.Collider.Entity;
        Deliver(own, other, collision);
        var bodyEntity = self.Owner?.Rb?.entity;
        if (bodyEntity != null && bodyEntity != own && !bodyEntity.IsDestroyed) Deliver(bodyEntity, other, collision);
    }

    /// <summary>
    /// Delivers a trigger contact to the entity's components through the same path as the physics step, with
    /// frame time reading as the physics step time. For tests and tools that need a contact without arranging bodies.
    /// </summary>
    public void DeliverTrigger(Entity receiver, Collider other) => DeliverAsStep(receiver, other, null);

    /// <summary>Delivers a collision contact like <see cref="DeliverTrigger"/>: point and relative velocity as the step would report them.</summary>
    public void DeliverCollision(Entity receiver, Collider other, Vector3 point = default, Vector3 relativeVelocity = default) =>
        DeliverAsStep(receiver, other, new Collision { Collider = other, Point = point, RelativeVelocity = relativeVelocity });

    void DeliverAsStep(Entity receiver, Collider other, Collision? collision)
    {
        var time = world.Time;
        if (time.InPhysicsStep) { Deliver(receiver, other, collision); return; }
        float before = time.deltaTime;
        time.deltaTime = time.PhysicsStep;
        time.InPhysicsStep = true;
        try { Deliver(receiver, other, collision); }
        finally
        {
            time.deltaTime = before;
            time.InPhysicsStep = false;
        }
    }

    // Like the engine's other messages, contacts reach every component of the entity, enabled or not.
    void Deliver(Entity e, Collider other, Collision? collision)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.created) continue;
            try
            {
                if (collision == null) c.OnTriggerEnter(other);
                else c.OnCollisionEnter(collision);
            }
            catch (Exception ex) { world.LogHookFailure(c, collision == null ? "trigger" : "collision", ex); }
            if (e.IsDestroyed) return;
        }
    }
}
