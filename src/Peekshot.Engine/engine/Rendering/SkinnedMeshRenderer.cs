using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Draws a character rig: every rig part below the rig root, in this one material.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The rig root whose parts are drawn; null means the parent of this renderer's entity.</summary>
    public Transform? RootBone;
    /// <summary>Colour of an outline drawn around the character; clear means none. Sets one character apart from others in the same colour.</summary>
    public Color Outline = Color.Clear;
    /// <summary>Thickness of the outline, in metres.</summary>
    public float OutlineWidth = 0.045f;
}
