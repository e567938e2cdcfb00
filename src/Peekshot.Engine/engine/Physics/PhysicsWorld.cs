using System.Numerics;

namespace Peekshot.Engine;

/// <summary>The rigid-body world: steps bodies, reports contacts, answers ray casts and overlap queries.</summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    readonly World world;
    internal PhysicsWorld(World world) => this.world = world;
    public int Order => 0;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>First collider hit by a ray (unlimited length by default); triggers are hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false; // layer in progress
    }

    /// <summary>Every enabled collider overlapping the sphere, appended to results; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) => 0; // layer in progress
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
}

/// <summary>A solid contact that began between two bodies.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Vector3 Point { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}
