using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

/// <summary>A Jitter shape that knows which collider it stands for (filters and queries map proxies back without lookups).</summary>
internal interface IColliderShape
{
    ShapeEntry Entry { get; }
}

internal sealed class ColliderSphere(float radius, ShapeEntry entry) : SphereShape(radius), IColliderShape
{
    public ShapeEntry Entry { get; } = entry;
}

internal sealed class ColliderBox(JVector size, ShapeEntry entry) : BoxShape(size), IColliderShape
{
    public ShapeEntry Entry { get; } = entry;
}

internal sealed class ColliderCapsule(float radius, float length, ShapeEntry entry) : CapsuleShape(radius, length), IColliderShape
{
    public ShapeEntry Entry { get; } = entry;
}

/// <summary>A shape placed off the body's origin (collider centre, child collider, capsule axis).</summary>
internal sealed class ColliderOffset(RigidBodyShape inner, JVector translation, JMatrix rotation, ShapeEntry entry)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ShapeEntry Entry { get; } = entry;
}
