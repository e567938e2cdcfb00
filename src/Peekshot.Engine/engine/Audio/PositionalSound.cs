using System.Numerics;

namespace Peekshot.Engine;

/// <summary>How a sound sits for the listener at the drawing camera: a loudness factor and a stereo pan.</summary>
public readonly struct SoundPlacement
{
    /// <summary>Loudness factor for distance, from <see cref="PositionalSound.QuietestGain"/> to 1.</summary>
    public readonly float Gain;
    /// <summary>Stereo pan, -1 (left) to 1 (right), 0 centred.</summary>
    public readonly float Pan;
    public SoundPlacement(float gain, float pan) { Gain = gain; Pan = pan; }
    /// <summary>Full loudness, centred: where a sound goes when there is no camera to place it by.</summary>
    public static SoundPlacement Centre => new(1f, 0f);
}

/// <summary>
/// Sounds placed in the world: panned by where their source shows across the screen and quieter with distance from
/// the camera. The listener is the drawing camera, so what the player sees on the left is heard on the left.
/// </summary>
public static class PositionalSound
{
    /// <summary>Up to this distance from the camera, in metres, a sound plays at full loudness; beyond it, loudness falls as 1/distance.</summary>
    public const float FullVolumeDistance = 10f;
    /// <summary>The quietest a far sound gets, so a distant shot is still heard.</summary>
    public const float QuietestGain = 0.2f;
    /// <summary>Pan at the screen's edge and beyond: never wholly in one ear.</summary>
    public const float EdgePan = 0.8f;

    /// <summary>Width over height of the picture the camera draws (the portrait canvas).</summary>
    public static float Aspect => UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y;

    /// <summary>Plays a clip from a point in the world, placed for the drawing camera (centred at full loudness when none draws).</summary>
    public static void Play(World world, AudioClip? clip, Vector3 at, float volume = 1f)
    {
        if (clip == null) return;
        var place = Place(Camera.Drawing(world), at);
        world.Platform.Audio.PlayOneShot(clip, volume * place.Gain, place.Pan);
    }

    /// <summary>Where a sound at <paramref name="at"/> sits for a listener at the camera.</summary>
    public static SoundPlacement Place(Camera? camera, Vector3 at)
    {
        if (camera == null) return SoundPlacement.Centre;
        var t = camera.Transform;
        return Place(t.Position, t.Rotation, camera.FieldOfView, Aspect, at);
    }

    /// <summary>Where a sound sits for a camera at <paramref name="eye"/> turned by <paramref name="rotation"/> (vertical field of view in degrees).</summary>
    public static SoundPlacement Place(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, Vector3 at)
    {
        var offset = at - eye;
        float distance = offset.Length();
        float gain = distance <= FullVolumeDistance ? 1f : MathF.Max(QuietestGain, FullVolumeDistance / distance);
        var local = Vector3.Transform(offset, Quaternion.Conjugate(rotation));
        float pan;
        if (local.Z <= 0.05f)
            pan = MathF.Abs(local.X) < 1e-4f ? 0f : MathF.Sign(local.X); // beside or behind the camera: on its side
        else
        {
            float halfWidth = local.Z * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f) * aspect;
            pan = Math.Clamp(local.X / halfWidth, -1f, 1f);
        }
        return new SoundPlacement(gain, pan * EdgePan);
    }
}
