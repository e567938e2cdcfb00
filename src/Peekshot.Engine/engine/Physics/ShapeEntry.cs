using Jitter2.Collision.Shapes;

namespace Peekshot.Engine;

/// <summary>The physics layer's record of one registered collider.</summary>
internal sealed class ShapeEntry
{
    public readonly Collider Collider;
    public readonly long Id;
    public BodyEntry? Owner;
    public RigidBodyShape? Shape;
    public ShapeParams Built;
    public bool Active;
    public bool IsTrigger;
    public bool Removed;

    public ShapeEntry(Collider collider, long id)
    {
        Collider = collider;
        Id = id;
    }
}
