using System.Numerics;

namespace Peekshot.Engine;

/// <summary>A collision shape on the entity; a trigger reports contacts without pushing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>The rigid body this collider belongs to (its own entity's or an ancestor's), or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Entity.GetComponent<Rigidbody>();
}

public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; }
public sealed class SphereCollider : Collider { public float Radius = 0.5f; }
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction = 1;
}
/// <summary>A collider shaped like the entity's mesh (drawn shape and size).</summary>
public sealed class MeshCollider : Collider { public bool Convex = true; }
