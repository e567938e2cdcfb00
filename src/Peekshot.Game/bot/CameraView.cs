using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>What a camera shows of the portrait canvas: whether a world point falls inside its picture.</summary>
public static class CameraView
{
    /// <summary>Width over height of the portrait picture.</summary>
    public static readonly float Aspect = UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y;

    /// <summary>
    /// Whether the point is in front of the camera and inside its picture, shrunk on every side by the margin
    /// (a fraction of the half width and half height: 0.05 keeps a point off the outer twentieth).
    /// </summary>
    public static bool Shows(Camera camera, Vector3 point, float margin = 0f)
    {
        var local = InView(camera, point);
        if (local.Z <= camera.Near) return false;
        float tanY = TanHalfHeight(camera) * (1f - margin);
        float tanX = tanY * Aspect;
        return MathF.Abs(local.Y) <= local.Z * tanY && MathF.Abs(local.X) <= local.Z * tanX && local.Z <= camera.Far;
    }

    /// <summary>
    /// Whether the point is in front of the camera and inside the part of its picture not hidden by a strip of the given
    /// height (canvas units) along the bottom of the portrait canvas, where the banner and native ads are drawn.
    /// </summary>
    public static bool ShowsAbove(Camera camera, Vector3 point, float hiddenBottom)
    {
        if (!Shows(camera, point)) return false;
        var local = InView(camera, point);
        // Height on the picture from -1 (bottom edge) to 1 (top edge).
        float y = local.Y / (local.Z * TanHalfHeight(camera));
        return y >= -1f + 2f * hiddenBottom / UiLayout.CanvasSize.Y;
    }

    /// <summary>
    /// How tall, in canvas units (of the portrait canvas's 1280), the upright span from <paramref name="bottom"/> to
    /// <paramref name="top"/> is drawn; 0 when either end is behind the camera.
    /// </summary>
    public static float DrawnHeight(Camera camera, Vector3 bottom, Vector3 top)
    {
        var a = InView(camera, bottom);
        var b = InView(camera, top);
        if (a.Z <= camera.Near || b.Z <= camera.Near) return 0;
        float tanY = TanHalfHeight(camera);
        return MathF.Abs(b.Y / (b.Z * tanY) - a.Y / (a.Z * tanY)) * 0.5f * UiLayout.CanvasSize.Y;
    }

    // The point in the camera's own space: x to the right, y up, z ahead.
    static Vector3 InView(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        return Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation));
    }

    // Tangent of half the picture's height angle, with the field of view held to what the renderer draws (1 to 179 degrees).
    static float TanHalfHeight(Camera camera) => MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);

    /// <summary>Whether any part of the entity's drawn boxes (corners or centres, children included) is in the picture.</summary>
    public static bool ShowsAnyOf(Camera camera, Entity entity)
    {
        renderers.Clear();
        entity.GetComponentsInChildren(renderers);
        bool shown = false;
        for (int i = 0; i < renderers.Count && !shown; i++)
            shown = renderers[i].Entity.ActiveInHierarchy && ShowsBox(camera, renderers[i]);
        renderers.Clear();
        return shown;
    }

    [ThreadStatic] static List<MeshRenderer>? scratch;
    static List<MeshRenderer> renderers => scratch ??= new List<MeshRenderer>();

    static bool ShowsBox(Camera camera, MeshRenderer r)
    {
        if (!r.Enabled) return false;
        var t = r.Transform;
        var h = r.Size * 0.5f;
        if (Shows(camera, t.TransformPoint(r.Offset))) return true;
        for (int i = 0; i < 8; i++)
        {
            var corner = r.Offset + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            if (Shows(camera, t.TransformPoint(corner))) return true;
        }
        return false;
    }
}
