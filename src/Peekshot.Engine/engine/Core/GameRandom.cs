// The one place that wraps System.Random.
#pragma warning disable RS0030
namespace Peekshot.Engine;

/// <summary>The engine's one seedable random source, so headless runs repeat exactly.</summary>
public sealed class GameRandom
{
    readonly Random random;
    public GameRandom(int seed) => random = new Random(seed);
    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    /// <summary>Uniform float in [0, 1).</summary>
    public float Value => (float)random.NextDouble();
}
