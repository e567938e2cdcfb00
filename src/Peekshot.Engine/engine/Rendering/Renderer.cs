namespace Peekshot.Engine;

/// <summary>Draws something of its entity with a material; disabling it hides it.</summary>
public abstract class Renderer : Component
{
    /// <summary>Colour and lighting of what it draws; each template copy gets its own.</summary>
    public Material Material = new();
}
