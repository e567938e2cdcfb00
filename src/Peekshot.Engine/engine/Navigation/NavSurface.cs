using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Marks the walkable floor of a level: an axis-aligned box around the entity's position (its top is the floor).</summary>
/// <remarks>Rotation is ignored; scale multiplies the size. Several surfaces make one walkable area.</remarks>
public sealed class NavSurface : Component
{
    /// <summary>Centre of the area relative to the entity's position, in world axes.</summary>
    public Vector3 Center;
    /// <summary>Extent in metres along x and z; y is the floor's thickness (its top is where agents walk).</summary>
    public Vector3 Size = new(10f, 0f, 10f);

    /// <summary>World bounds of the area.</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var scale = Transform.LossyScale;
            var half = Vector3.Abs(Size * scale) * 0.5f;
            var c = Transform.Position + Center * scale;
            return (c - half, c + half);
        }
    }

    protected internal override void OnEnable() => NavigationSystem.Find(World)?.Invalidate();
    protected internal override void OnDisable() => NavigationSystem.Find(World)?.Invalidate();
}
