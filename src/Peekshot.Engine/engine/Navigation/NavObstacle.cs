using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Marks an entity as an obstacle for navigation: its colliders block the walkable area even when it has a
/// rigid body; without colliders the box given here (around the entity's position, scaled) blocks it.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Centre of the blocking box in the entity's local space, in metres; used only without colliders.</summary>
    public Vector3 Center;
    /// <summary>Full size of the blocking box in metres (times the entity's scale); used only without colliders.</summary>
    public Vector3 Size = Vector3.One;

    protected internal override void OnEnable() => NavigationSystem.Find(World)?.Invalidate();
    protected internal override void OnDisable() => NavigationSystem.Find(World)?.Invalidate();
}
