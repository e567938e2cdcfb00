using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Marks an entity as an obstacle for navigation: its colliders block the walkable area even when it has a
/// rigid body; without colliders the box given here (around the entity's position, scaled) blocks it.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected internal override void OnEnable() => NavigationSystem.Find(World)?.Invalidate();
    protected internal override void OnDisable() => NavigationSystem.Find(World)?.Invalidate();
}
