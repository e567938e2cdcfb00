namespace Peekshot.Engine;

/// <summary>A world-space text that faces the camera (the hit counter over each enemy).</summary>
public sealed class TextLabel3D : Renderer
{
    /// <summary>The text shown.</summary>
    public string Text = "";
    /// <summary>Height of the text's digits and capitals in metres (times the entity's scale): a "5" of 0.5 is drawn half a metre tall.</summary>
    public float FontSize = 0.5f;
}
