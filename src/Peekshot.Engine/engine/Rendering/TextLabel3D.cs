namespace Peekshot.Engine;

/// <summary>A world-space text that faces the camera (the hit counter over each enemy).</summary>
public sealed class TextLabel3D : Renderer
{
    public string Text = "";
    public float FontSize = 0.5f;
}
