using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

public sealed partial class PhysicsWorld
{
    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    readonly List<IDynamicTreeProxy> queryHits = new(64);

    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;

    static bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape { Entry.Active: true };
    // A ray that starts inside a collider does not hit that collider (so a muzzle inside its owner's volume sees past it).
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

    /// <summary>
    /// First enabled collider hit by a ray (unlimited length by default). Triggers are hit too: a trigger volume
    /// (a bystander's, an enemy's) can stand in the line of fire. Colliders the ray starts inside are not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        Resolve();
        var dir = Vector3.Normalize(direction);
        var tree = jw.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.J(), dir.J(), rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.J(), dir.J(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit
        {
            Collider = cs.Entry.Collider,
            Point = origin + dir * lambda,
            Normal = normal.N(),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>
    /// Every enabled collider overlapping the sphere (exact shapes, triggers included), appended to results; returns how
    /// many were added. They come top of the hierarchy first (a character's own volume before its limbs), then in the
    /// order they were enabled, so the order never depends on the tree's layout and a caller that switches a character
    /// to physics on its volume's hit meets its limbs already dynamic.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        if (disposed || !(radius >= 0)) return 0;
        Resolve();
        var c = center.J();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        queryHits.Clear();
        var sink = new ProxySink(queryHits);
        jw.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        int added = 0;
        for (int i = 0; i < queryHits.Count; i++)
        {
            if (queryHits[i] is not IColliderShape cs) continue;
            var e = cs.Entry;
            if (!e.Active || e.Owner == null || e.Shape == null) continue;
            RigidBodyShape shape = e.Shape;
            var body = e.Owner.Body;
            if (!NarrowPhase.Overlap(in sphere, in shape, identity, body.Orientation, c, body.Position)) continue;
            results.Add(e.Collider);
            added++;
        }
        queryHits.Clear();
        if (added > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Slice(results.Count - added, added).Sort(HierarchyOrder.Comparison);
        return added;
    }

    // Sorted through one delegate made once: a list sorted with a comparer makes a new delegate of it at every call
    // (64 B at every blast).
    static class HierarchyOrder
    {
        public static readonly Comparison<Collider> Comparison = Compare;

        static int Compare(Collider? a, Collider? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a == null) return -1;
            if (b == null) return 1;
            int da = Depth(a.Entity), db = Depth(b.Entity);
            if (da != db) return da.CompareTo(db);
            return (a.entry?.Id ?? 0).CompareTo(b.entry?.Id ?? 0);
        }

        static int Depth(Entity e)
        {
            int d = 0;
            for (var t = e.Transform.Parent; t != null; t = t.Parent) d++;
            return d;
        }
    }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Entity Entity => Collider.Entity;
    public readonly string Tag => Collider.Entity.Tag;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// A solid contact that began, as <c>OnCollisionEnter</c> receives it. The physics layer fills the same object for each
/// contact it delivers: read it during the call, and copy what is needed rather than keep it.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Vector3 Point { get; internal set; }
    /// <summary>This body's velocity relative to the other's when the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
