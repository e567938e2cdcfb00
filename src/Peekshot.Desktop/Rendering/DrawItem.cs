using System.Numerics;

namespace Peekshot.Desktop.Rendering;

/// <summary>Which generated mesh a draw uses.</summary>
public enum MeshKind : byte { Box, Sphere, Cylinder, Plane, Quad, Disc, Capsule }

/// <summary>One mesh draw of a frame: mesh, model matrix in raylib layout and space, colour and surface flags.</summary>
public struct DrawItem
{
    public MeshKind Mesh;
    public float CapsuleHeight;
    public Matrix4x4 Model;
    public Raylib_cs.Color Color;
    public float Unlit;
    public float Emission;
    /// <summary>Distance from the camera, for back-to-front drawing of transparent items.</summary>
    public float Depth;
}

/// <summary>A world-space text label to draw over the scene after projection.</summary>
public struct LabelItem
{
    public Vector2 Screen;
    /// <summary>Height of the digits in pixels.</summary>
    public float PixelSize;
    public string Text;
    public Raylib_cs.Color Color;
    public float Depth;
    /// <summary>Depth of the label's point in normalised device coordinates (-1 near .. 1 far), for the depth test.</summary>
    public float NdcDepth;
}
