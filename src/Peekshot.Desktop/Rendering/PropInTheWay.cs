using System.Numerics;

namespace Peekshot.Desktop.Rendering;

/// <summary>Whether a prop's box stands in the camera's way: across the line to the player, or right at the lens.</summary>
public static class PropInTheWay
{
    /// <summary>A prop this close to the camera, in metres, fades too: it would fill the picture (a post passing the lens).</summary>
    public const float LensReach = 2.5f;

    /// <summary>Whether the unit box under <paramref name="model"/> comes within <see cref="LensReach"/> of the eye.</summary>
    public static bool NearEye(in Matrix4x4 model, Vector3 eye)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) return false;
        var local = Vector3.Transform(eye, inverse);
        var nearest = Vector3.Transform(Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f)), model);
        return Vector3.DistanceSquared(nearest, eye) < LensReach * LensReach;
    }

    /// <summary>Whether the unit box under <paramref name="model"/> crosses the segment from the eye to the subject.</summary>
    public static bool Crosses(in Matrix4x4 model, Vector3 eye, Vector3 target)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) return false;
        var a = Vector3.Transform(eye, inverse);
        var b = Vector3.Transform(target, inverse);
        // Slab test against the box -0.5..0.5 in the mesh's own space, along the part of the segment short of the target.
        float t0 = 0f, t1 = 0.95f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < -0.5f || o > 0.5f) return false;
                continue;
            }
            float u = (-0.5f - o) / dir, v = (0.5f - o) / dir;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

}
