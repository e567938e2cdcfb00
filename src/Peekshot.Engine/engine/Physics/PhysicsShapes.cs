using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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

/// <summary>What a collider's shape was built from; a change rebuilds the shape.</summary>
internal struct ShapeParams : IEquatable<ShapeParams>
{
    public byte Kind; // 0 box, 1 sphere, 2 capsule, 3 cylinder
    public Vector3 Size; // box: full size; sphere: x = radius; capsule/cylinder: x = radius, y = height
    public int Direction;
    public Vector3 Center;
    public Vector3 Scale;

    public readonly bool Equals(ShapeParams o) =>
        Kind == o.Kind && Size == o.Size && Direction == o.Direction && Center == o.Center && Scale == o.Scale;
    public override readonly bool Equals(object? obj) => obj is ShapeParams p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Kind, Size, Direction, Center);
}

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

/// <summary>The physics layer's record of one Jitter body: a rigid body component's, or a static collider's own.</summary>
internal sealed class BodyEntry
{
    public readonly RigidBody Body;
    public readonly Rigidbody? Rb;
    public readonly Entity Entity;
    public readonly List<ShapeEntry> Shapes = new(1);
    public readonly long Seq;
    public int Depth;
    public int Rig;
    public bool Removed;
    public bool Fresh = true;
    public bool Examined;
    public List<BodyEntry>? Jointed;

    // pose at the start of the step (sweeps run from here)
    public JVector PrevPos;
    public JQuaternion PrevRot = JQuaternion.Identity;
    // pose and velocity last exchanged with the transform / component
    public Vector3 WrittenPos;
    public Quaternion WrittenRot = Quaternion.Identity;
    public Vector3 WrittenVel, WrittenAngVel;
    public Vector3 PendingDv;

    // component settings last applied to the Jitter body
    public float AppliedMass = float.NaN;
    public bool AppliedKinematic, AppliedGravity = true;
    public CollisionDetectionMode AppliedDetection;
    public float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;
    public float MinLinearDamping, MinAngularDamping;
    public bool MassDirty = true;

    public BodyEntry(RigidBody body, Rigidbody? rb, Entity entity, long seq)
    {
        Body = body;
        Rb = rb;
        Entity = entity;
        Seq = seq;
        body.Tag = this;
    }

    public bool IsStatic => Rb == null;
    public bool IsKinematic => Rb != null && AppliedKinematic;
    public bool IsDynamic => Rb != null && !AppliedKinematic;

    public bool IsJointedWith(BodyEntry other)
    {
        if (Jointed == null) return false;
        for (int i = 0; i < Jointed.Count; i++) if (Jointed[i] == other) return true;
        return false;
    }
}

internal static class JConv
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
