using System.Numerics;

namespace Peekshot.Engine;

/// <summary>One drawn part of a character rig (a limb, the head, the gun), coloured by the rig's skinned renderer.</summary>
public sealed class RigPart : Component
{
    /// <summary>The primitive drawn for this part.</summary>
    public MeshShape Shape = MeshShape.Capsule;
    /// <summary>Full size along each local axis, in metres (times the part's scale).</summary>
    public Vector3 Size = new(0.2f, 0.4f, 0.2f);
    /// <summary>Centre of the drawn shape in the part's local space, in metres (a limb hangs below its joint).</summary>
    public Vector3 Offset;
    /// <summary>Parts with their own colour (the gun) ignore the body material.</summary>
    public bool OwnColor;
    /// <summary>The part's own colour, used when <see cref="OwnColor"/> is set.</summary>
    public Color Color = Color.Black;
}
