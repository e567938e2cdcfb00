using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// The maths between the engine's left-handed world (+x right, +y up, +z forward) and raylib's right-handed GL space.
/// The world is mirrored in x on the way in, so Transform.Right shows on the right of the screen. Model matrices are
/// conjugated by the mirror (mirror · model · mirror): the symmetric built-in meshes keep their shape and winding,
/// so back-face culling stays as raylib expects.
/// Matrices here use System.Numerics' row-vector layout; <see cref="ToRaylib"/> transposes for raylib calls.
/// </summary>
public static class SceneMath
{
    /// <summary>A world point or direction in raylib space.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The model matrix in raylib space for a world model matrix (row-vector layout in and out).</summary>
    public static Matrix4x4 MirrorModel(in Matrix4x4 m)
    {
        var r = m;
        r.M12 = -m.M12; r.M13 = -m.M13; r.M14 = -m.M14;
        r.M21 = -m.M21; r.M31 = -m.M31; r.M41 = -m.M41;
        return r;
    }

    /// <summary>raylib's matrix layout (column vectors) for a System.Numerics matrix.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>OpenGL perspective projection (depth -1..1), row-vector layout; fovY in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}

/// <summary>Where the drawing camera looks from, for one frame: view and projection in raylib space, and the viewport.</summary>
public readonly struct CameraFrame
{
    public readonly Matrix4x4 View;        // row-vector layout, raylib space
    public readonly Matrix4x4 Projection;  // row-vector layout
    public readonly Matrix4x4 ViewProjection;
    public readonly Vector3 EyeWorld;
    public readonly Vector3 RightWorld, UpWorld, ForwardWorld;
    public readonly float X, Y, Width, Height; // viewport in window pixels, origin top-left
    public readonly float Near, Far, FieldOfView;

    public CameraFrame(Vector3 eye, Quaternion rotation, float fovY, float near, float far, float x, float y, float width, float height)
    {
        EyeWorld = eye;
        ForwardWorld = Vector3.Transform(Vector3.UnitZ, rotation);
        UpWorld = Vector3.Transform(Vector3.UnitY, rotation);
        RightWorld = Vector3.Transform(Vector3.UnitX, rotation);
        X = x; Y = y; Width = MathF.Max(1, width); Height = MathF.Max(1, height);
        Near = MathF.Max(0.001f, near); Far = MathF.Max(Near + 0.01f, far); FieldOfView = fovY;
        var e = SceneMath.Mirror(eye);
        View = Matrix4x4.CreateLookAt(e, e + SceneMath.Mirror(ForwardWorld), SceneMath.Mirror(UpWorld));
        Projection = SceneMath.Perspective(fovY, Width / Height, Near, Far);
        ViewProjection = View * Projection;
    }

    public static CameraFrame For(Camera cam, float x, float y, float width, float height)
    {
        var rot = cam.Transform.Rotation;
        var eye = cam.Transform.Position;
        if (!cam.ViewTurn.IsIdentity)
        {
            rot = Quaternion.Normalize(cam.ViewTurn * rot);
            eye = cam.ViewPivot + Vector3.Transform(eye - cam.ViewPivot, cam.ViewTurn);
        }
        if (cam.ShakeOffset != Vector3.Zero) eye += Vector3.Transform(cam.ShakeOffset, rot);
        return new(eye, rot, cam.FieldOfView, cam.Near, cam.Far, x, y, width, height);
    }

    /// <summary>Distance along the view direction (positive in front of the camera).</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - EyeWorld, ForwardWorld);

    /// <summary>Window pixel position of a world point; false when it is behind the near plane.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var c = Vector4.Transform(new Vector4(SceneMath.Mirror(world), 1), ViewProjection);
        screen = default;
        if (c.W <= Near * 0.5f) return false;
        float nx = c.X / c.W, ny = c.Y / c.W;
        screen = new Vector2(X + (nx * 0.5f + 0.5f) * Width, Y + (0.5f - ny * 0.5f) * Height);
        return true;
    }

    /// <summary>Depth of a world point in normalised device coordinates (-1 at the near plane, 1 at the far plane).</summary>
    public float NdcDepth(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(SceneMath.Mirror(world), 1), ViewProjection);
        return c.W > 1e-6f ? Math.Clamp(c.Z / c.W, -1f, 1f) : 1f;
    }

    /// <summary>Window pixels per world unit at a given depth.</summary>
    public float PixelsPerUnitAt(float depth) =>
        Height / (2f * MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(depth, Near));
}
