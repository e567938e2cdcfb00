using System.Numerics;

namespace Peekshot.Engine;

/// <summary>The primitive a collider's shape is built as.</summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule, Cylinder }

/// <summary>What a collider's shape was built from; a change rebuilds the shape.</summary>
internal struct ShapeParams : IEquatable<ShapeParams>
{
    public ShapeKind Kind;
    public Vector3 Size; // box: full size; sphere: x = radius; capsule/cylinder: x = radius, y = height
    public int Direction;
    public Vector3 Center;
    public Vector3 Scale;

    /// <summary>False when a part of the scale is not a number: such parameters equal none, themselves included.</summary>
    public readonly bool ScaleIsNumber => !float.IsNaN(Scale.X) && !float.IsNaN(Scale.Y) && !float.IsNaN(Scale.Z);

    public readonly bool Equals(ShapeParams o) =>
        Kind == o.Kind && Size == o.Size && Direction == o.Direction && Center == o.Center && Scale == o.Scale;
    public override readonly bool Equals(object? obj) => obj is ShapeParams p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Kind, Size, Direction, Center);
}
