namespace Peekshot.Engine;

/// <summary>
/// A short flash of light in its renderer's colour (a blast): lit surfaces within its range brighten, most near its
/// centre; the light holds while its fire burns, then fades out by the end of its life.
/// </summary>
public sealed class LightFlash : Renderer
{
    /// <summary>Reach of the light, in metres: nothing farther than this is lit by it.</summary>
    [Positive]
    public float Range = 6f;
    /// <summary>Brightness at the centre when the flash begins, as a multiple of the colour (1 adds the colour once).</summary>
    public float Intensity = 2f;
    /// <summary>Seconds the flash lasts; it fades out over those after <see cref="Hold"/>.</summary>
    [Positive]
    public float Seconds = 0.2f;
    /// <summary>Seconds from its start the flash stays at full brightness before it fades (0: it fades from the start).</summary>
    public float Hold;
    /// <summary>Time since the flash began (advanced with frame time).</summary>
    public float Age;

    /// <summary>How bright the flash is now: <see cref="Intensity"/> from its start through <see cref="Hold"/>, falling to 0 at <see cref="Seconds"/>.</summary>
    public float Strength
    {
        get
        {
            if (Age < 0 || Age >= Seconds) return 0f;
            float hold = Math.Clamp(Hold, 0f, Seconds);
            if (Age <= hold) return Intensity;
            float left = 1f - (Age - hold) / (Seconds - hold);
            return Intensity * left * left;
        }
    }

    protected internal override void OnUpdate() => Age += Time.DeltaTime;
}
