using System.Numerics;

namespace Peekshot.Engine;

/// <summary>One drawn part of a character rig (a limb, the head, the gun), coloured by the rig's skinned renderer.</summary>
public sealed class RigPart : Component
{
    public MeshShape Shape = MeshShape.Capsule;
    public Vector3 Size = new(0.2f, 0.4f, 0.2f);
    public Vector3 Offset;
    /// <summary>Parts with their own colour (the gun) ignore the body material.</summary>
    public bool OwnColor;
    public Color Color = Color.Black;
}
