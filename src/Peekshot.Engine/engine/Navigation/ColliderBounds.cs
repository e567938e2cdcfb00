/*
 * Turns a collider's local shape into an axis-aligned box in world space. Boxes, and shapes
 * measured by their mesh renderer, send eight corners through the transform; spheres and capsules
 * transform centre points and pad them by a scaled radius. Nothing is cached, so a result goes
 * stale once the transform or shape changes.
 */
using System.Numerics;

namespace Peekshot.Engine;

/// <summary>World-space bounding boxes of collider shapes, read from their public shape fields and the entity transform.</summary>
public static class ColliderBounds
{
    /// <summary>The collider's world bounds; false for shapes without a known size (a mesh collider with no mesh renderer).</summary>
    public static bool TryGet(Collider c, out Vector3 min, out Vector3 max)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                BoxBounds(t, box.Center, box.Size, out min, out max);
                return true;
            case SphereCollider s:
            {
                float r = s.Radius * MaxScale(t);
                var p = t.TransformPoint(s.Center);
                min = p - new Vector3(r); max = p + new Vector3(r);
                return true;
            }
            case CapsuleCollider cap:
            {
                var axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                // Distance from the centre to each cap's centre: height 2 and radius 0.5 give 0.5.
                // A height below twice the radius clamps to 0, leaving a sphere.
                var half = axis * MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
                var a = t.TransformPoint(cap.Center - half);
                var b = t.TransformPoint(cap.Center + half);
                float r = cap.Radius * MaxScale(t);
                min = Vector3.Min(a, b) - new Vector3(r);
                max = Vector3.Max(a, b) + new Vector3(r);
                return true;
            }
            default:
            {
                var mesh = c.Entity.GetComponent<MeshRenderer>();
                // The zeroed bounds mean nothing here, so callers must check the result first.
                if (mesh == null) { min = max = default; return false; }
                BoxBounds(t, mesh.Offset, mesh.Size, out min, out max);
                return true;
            }
        }
    }

    /// <summary>World bounds of a box given in the transform's local space.</summary>
    public static void BoxBounds(Transform t, Vector3 center, Vector3 size, out Vector3 min, out Vector3 max)
    {
        // Starting inverted lets the first corner set both ends.
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the signs of X, Y and Z: i = 5 gives +X, -Y, +Z.
            var corner = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    static float MaxScale(Transform t)
    {
        // Abs lets a mirrored axis, such as -2, count as 2.
        var s = Vector3.Abs(t.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
