using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
    // the shape's world box at the pose it was last computed for (trigger detection reuses it while the pose holds)
    public JBoundingBox Box;
    public JVector BoxPos;
    public JQuaternion BoxRot;
    public bool BoxValid;

    public ShapeEntry(Collider collider, long id)
    {
        Collider = collider;
        Id = id;
    }
}
