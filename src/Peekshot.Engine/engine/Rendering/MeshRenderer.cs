using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Draws a mesh shape of the given size, centred on the entity (times its scale).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The primitive drawn, or <see cref="MeshShape.Custom"/> for the mesh named in <see cref="Mesh"/>.</summary>
    public MeshShape Shape = MeshShape.Box;
    /// <summary>Full size along each local axis, in metres (times the entity's scale).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Centre of the drawn shape in the entity's local space, in metres.</summary>
    public Vector3 Offset;
    /// <summary>Name of an authored mesh asset when Shape is Custom.</summary>
    public string? Mesh;
}
