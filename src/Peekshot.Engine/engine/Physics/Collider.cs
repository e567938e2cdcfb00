using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// A collision shape on the entity; a trigger reports contacts without pushing. A collider belongs to the
/// nearest rigid body on its own entity or an ancestor; without one it is static and follows its transform.
/// Shape fields (size, radius, centre...) may be changed at run time: the change takes effect at the next physics step.
/// The shape's size follows the entity's scale as it was when the shape was built.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports contacts (<c>OnTriggerEnter</c>) without pushing or being pushed.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the entity's local space, in metres (before its scale).</summary>
    public Vector3 Center;

    internal ShapeEntry? entry;
    // the entry (and its shape) of its last life, and the static body it had without a rigid body, parked while its
    // copy waits in the template's pool
    [KeptInPool] internal ShapeEntry? spent;
    [KeptInPool] internal BodyEntry? spentStatic;

    /// <summary>The rigid body this collider belongs to (its own entity's or an ancestor's), or null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Entity.Transform; t != null; t = t.Parent)
            {
                var rb = t.Entity.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>Parameters the shape is built from, in the collider's own (unscaled) units.</summary>
    internal abstract ShapeParams Describe();

    /// <summary>
    /// Whether the shape built from <paramref name="built"/> still stands for this collider (asked of every collider
    /// at every step, so the common kinds answer from their fields without describing themselves anew).
    /// </summary>
    internal virtual bool Matches(in ShapeParams built)
    {
        var p = Describe();
        p.Scale = built.Scale;
        return p.Equals(built);
    }

    protected internal override void OnEnable() => World.Physics.ColliderEnabled(this);
    protected internal override void OnDisable() => entity?.world?.Physics.ColliderDisabled(this);
    protected internal override void OnDestroy() => entity?.world?.Physics.ColliderDestroyed(this);
    protected internal override void OnCopied() => entry = null;
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along each local axis, in metres (before the entity's scale).</summary>
    [Positive]
    public Vector3 Size = Vector3.One;
    internal override ShapeParams Describe() => new() { Kind = ShapeKind.Box, Size = Size, Center = Center };
    internal override bool Matches(in ShapeParams built) =>
        built.Kind == ShapeKind.Box && built.ScaleIsNumber && built.Size == Size && built.Direction == 0 && built.Center == Center;
}

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in metres (before the entity's scale).</summary>
    [Positive]
    public float Radius = 0.5f;
    internal override ShapeParams Describe() => new() { Kind = ShapeKind.Sphere, Size = new Vector3(Radius, 0, 0), Center = Center };
    internal override bool Matches(in ShapeParams built) =>
        built.Kind == ShapeKind.Sphere && built.ScaleIsNumber && built.Size.X == Radius && built.Size.Y == 0 && built.Size.Z == 0 && built.Direction == 0 && built.Center == Center;
}

public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in metres (before the entity's scale).</summary>
    [Positive]
    public float Radius = 0.5f;
    /// <summary>Full height in metres, end caps included (before the entity's scale).</summary>
    [Positive]
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction = 1;
    internal override ShapeParams Describe() => new() { Kind = ShapeKind.Capsule, Size = new Vector3(Radius, Height, 0), Direction = Direction, Center = Center };
    internal override bool Matches(in ShapeParams built) =>
        built.Kind == ShapeKind.Capsule && built.ScaleIsNumber && built.Size.X == Radius && built.Size.Y == Height && built.Size.Z == 0 && built.Direction == Direction && built.Center == Center;
}

/// <summary>
/// A collider shaped like the entity's mesh (drawn shape and size): the mesh renderer's box, sphere, capsule,
/// cylinder or plane; a custom mesh is approximated by the box of its size. Without a renderer: a unit box.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Kept for authored content: the shape is always the renderer's primitive, which is convex.</summary>
    public bool Convex = true;

    internal override ShapeParams Describe()
    {
        var r = Entity.GetComponent<MeshRenderer>();
        if (r == null) return new() { Kind = ShapeKind.Box, Size = Vector3.One, Center = Center };
        var s = r.Size;
        var c = Center + r.Offset;
        return r.Shape switch
        {
            MeshShape.Sphere => new() { Kind = ShapeKind.Sphere, Size = new Vector3(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * 0.5f, 0, 0), Center = c },
            MeshShape.Capsule => new() { Kind = ShapeKind.Capsule, Size = new Vector3(MathF.Max(s.X, s.Z) * 0.5f, s.Y, 0), Direction = 1, Center = c },
            MeshShape.Cylinder => new() { Kind = ShapeKind.Cylinder, Size = new Vector3(MathF.Max(s.X, s.Z) * 0.5f, s.Y, 0), Direction = 1, Center = c },
            MeshShape.Plane => new() { Kind = ShapeKind.Box, Size = new Vector3(s.X, 0.02f, s.Z), Center = c },
            _ => new() { Kind = ShapeKind.Box, Size = s, Center = c },
        };
    }
}
