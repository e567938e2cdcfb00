namespace Peekshot.Engine;

/// <summary>A burst of particles in its renderer's colour (hit sparks, explosions).</summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Particles in the burst (at most 512 are drawn).</summary>
    public int Count = 16;
    /// <summary>Fastest outward speed in metres per second; each particle gets 55 to 100 % of it.</summary>
    public float Speed = 3f;
    /// <summary>Seconds the burst lasts; the particles shrink and fade over it.</summary>
    [Positive]
    public float Lifetime = 0.5f;
    /// <summary>Edge of a particle's cube at the start, in metres.</summary>
    [Positive]
    public float ParticleSize = 0.08f;
    /// <summary>Downward pull on the particles in metres per second squared.</summary>
    public float Gravity = 4f;
    /// <summary>Soft round puffs that face the camera (fire, smoke), drawn all in one batch; otherwise small cubes (sparks, debris).</summary>
    public bool Puffs;
    /// <summary>How much a puff grows over its life: 0 keeps its size, 1 doubles it (smoke spreading).</summary>
    public float Grow;
    /// <summary>Time since the effect began (the renderer advances it).</summary>
    public float Age;
    protected internal override void OnUpdate() => Age += Time.DeltaTime;
}
