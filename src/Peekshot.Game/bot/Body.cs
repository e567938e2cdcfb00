using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// A solid body as a simple shape in world space, read from its collider whether or not the collider is enabled now
/// (a downed follower's capsule is off, yet its body still stands there): an oriented box, or a capsule (a sphere
/// is a capsule of no length).
/// </summary>
public readonly struct Body
{
    public readonly Entity Owner;
    public readonly bool IsBox;
    // Box: centre, axes, half extents. Capsule: segment A-B and radius.
    public readonly Vector3 Center, AxisX, AxisY, AxisZ, Half;
    public readonly Vector3 A, B;
    public readonly float Radius;

    Body(Entity owner, Vector3 center, Quaternion rotation, Vector3 half)
    {
        Owner = owner;
        IsBox = true;
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
        A = B = center;
        Radius = 0;
    }

    Body(Entity owner, Vector3 a, Vector3 b, float radius)
    {
        Owner = owner;
        IsBox = false;
        A = a;
        B = b;
        Radius = radius;
        Center = (a + b) * 0.5f;
        AxisX = AxisY = AxisZ = Half = default;
    }

    public static Body Capsule(Entity owner, Vector3 a, Vector3 b, float radius) => new(owner, a, b, radius);

    /// <summary>The body of a collider; false for shapes without a known size.</summary>
    public static bool TryFrom(Collider c, out Body body)
    {
        var t = c.Transform;
        var s = Vector3.Abs(t.LossyScale);
        float maxScale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        switch (c)
        {
            case BoxCollider box:
                body = new Body(c.Entity, t.TransformPoint(box.Center), t.Rotation, box.Size * s * 0.5f);
                return true;
            case SphereCollider sphere:
            {
                var p = t.TransformPoint(sphere.Center);
                body = new Body(c.Entity, p, p, sphere.Radius * maxScale);
                return true;
            }
            case CapsuleCollider cap:
            {
                var axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                var half = axis * MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
                body = new Body(c.Entity, t.TransformPoint(cap.Center - half), t.TransformPoint(cap.Center + half), cap.Radius * maxScale);
                return true;
            }
            default:
                body = default;
                return false;
        }
    }

    /// <summary>Lowest and highest world height of the body.</summary>
    public float Bottom => IsBox ? Center.Y - Extent(Vector3.UnitY) : MathF.Min(A.Y, B.Y) - Radius;
    public float Top => IsBox ? Center.Y + Extent(Vector3.UnitY) : MathF.Max(A.Y, B.Y) + Radius;

    // Half the box's width along a direction.
    float Extent(Vector3 d) =>
        MathF.Abs(Vector3.Dot(AxisX, d)) * Half.X + MathF.Abs(Vector3.Dot(AxisY, d)) * Half.Y + MathF.Abs(Vector3.Dot(AxisZ, d)) * Half.Z;

    /// <summary>Whether the two bodies go into each other by more than the tolerance (bodies that only touch do not).</summary>
    public static bool Overlap(in Body a, in Body b, float tolerance)
    {
        if (a.IsBox && b.IsBox) return BoxesOverlap(a, b, tolerance);
        if (!a.IsBox && !b.IsBox) return SegmentDistance(a.A, a.B, b.A, b.B) < a.Radius + b.Radius - tolerance;
        var box = a.IsBox ? a : b;
        var cap = a.IsBox ? b : a;
        return CapsuleBoxDistance(cap, box) < cap.Radius - tolerance;
    }

    // Separating axes: the boxes overlap by more than the tolerance along every one of the 15 axes.
    static bool BoxesOverlap(in Body a, in Body b, float tolerance)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        Span<Vector3> ea = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> eb = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(ea[i], eb[j]);
                if (c.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(c);
            }
        var d = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            float depth = a.Extent(axis) + b.Extent(axis) - MathF.Abs(Vector3.Dot(d, axis));
            if (depth <= tolerance) return false;
        }
        return true;
    }

    // Distance from the capsule's segment to the box, taken at points along the segment (exact for upright capsules
    // beside a box, and close enough for a check with a tolerance).
    static float CapsuleBoxDistance(in Body cap, in Body box)
    {
        float best = float.PositiveInfinity;
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(cap.A, cap.B, i / (float)steps);
            best = MathF.Min(best, PointBoxDistance(p, box));
        }
        return best;
    }

    static float PointBoxDistance(Vector3 p, in Body box)
    {
        var d = p - box.Center;
        float x = MathF.Max(0, MathF.Abs(Vector3.Dot(d, box.AxisX)) - box.Half.X);
        float y = MathF.Max(0, MathF.Abs(Vector3.Dot(d, box.AxisY)) - box.Half.Y);
        float z = MathF.Max(0, MathF.Abs(Vector3.Dot(d, box.AxisZ)) - box.Half.Z);
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>Shortest distance between two segments.</summary>
    public static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) return r.Length();
        if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }
}
