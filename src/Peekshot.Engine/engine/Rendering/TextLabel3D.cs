namespace Peekshot.Engine;

/// <summary>A world-space text that faces the camera (the hit counter over each enemy).</summary>
public sealed class TextLabel3D : Renderer
{
    /// <summary>The text shown.</summary>
    public string Text = "";
    /// <summary>Height of a line of text in metres (times the entity's scale).</summary>
    public float FontSize = 0.5f;
}
