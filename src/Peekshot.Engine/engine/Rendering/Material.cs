namespace Peekshot.Engine;

/// <summary>Surface look of a renderer. Each template copy gets its own material, so colouring one copy leaves the others.</summary>
public sealed class Material : ICopyable
{
    /// <summary>Base colour, lit unless <see cref="Unlit"/>; alpha below 1 draws see-through.</summary>
    public Color Color = Color.White;
    /// <summary>Emissive glow added to the lit colour (bullets, effects).</summary>
    public float Emission;
    /// <summary>Draws without lighting (sky, sprites, effects).</summary>
    public bool Unlit;
    public Material() { }
    public Material(Color color) => Color = color;
    public object CopyForInstance() => new Material { Color = Color, Emission = Emission, Unlit = Unlit };

    public object CopyForInstance(object reuse)
    {
        var m = (Material)reuse;
        m.Color = Color;
        m.Emission = Emission;
        m.Unlit = Unlit;
        return m;
    }
}
