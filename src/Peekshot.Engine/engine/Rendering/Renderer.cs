namespace Peekshot.Engine;

/// <summary>Draws something of its entity with a material; disabling it hides it.</summary>
public abstract class Renderer : Component
{
    public Material Material = new();
}
