using System.Numerics;

namespace Peekshot.Engine;

/// <summary>A flat picture that faces the camera (the health bar over the player).</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Width and height in metres (times the entity's scale).</summary>
    public Vector2 Size = new(1, 0.12f);
    /// <summary>Anchors the sprite at its left edge so scaling x shrinks it toward the left.</summary>
    public bool PivotLeft;
    public Color Color { get => Material.Color; set => Material.Color = value; }
}
