namespace Peekshot.Engine;

/// <summary>A burst of particles in its renderer's colour (hit sparks, explosions).</summary>
public sealed class ParticleSystem : Renderer
{
    public int Count = 16;
    public float Speed = 3f;
    [Positive]
    public float Lifetime = 0.5f;
    [Positive]
    public float ParticleSize = 0.08f;
    public float Gravity = 4f;
    /// <summary>Time since the effect began (the renderer advances it).</summary>
    public float Age;
    protected internal override void OnUpdate() => Age += Time.DeltaTime;
}
