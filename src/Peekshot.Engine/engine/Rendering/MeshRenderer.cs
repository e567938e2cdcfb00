using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Draws a mesh shape of the given size, centred on the entity (times its scale).</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    /// <summary>Name of an authored mesh asset when Shape is Custom.</summary>
    public string? Mesh;
}
