using Peekshot.Engine;

namespace Peekshot.Desktop.Audio;

/// <summary>
/// The player's sound: on or off, and a volume in steps of ten per cent; kept with the other stored settings, so a
/// new run starts as the last one was left.
/// </summary>
public sealed class SoundSettings
{
    /// <summary>Stored setting: 1 when the player turned the sound off.</summary>
    public const string MutedKey = "SoundMuted";
    /// <summary>Stored setting: the volume in per cent, 0 to 100.</summary>
    public const string VolumeKey = "SoundVolume";
    public const int VolumeStep = 10;
    public const int FullVolume = 100;

    readonly SettingsStore settings;

    public SoundSettings(SettingsStore settings)
    {
        this.settings = settings;
        Muted = settings.GetInt(MutedKey, 0) == 1;
        // A stored value out of range (edited by hand, say) is brought back into it rather than refused.
        VolumePercent = Math.Clamp(settings.GetInt(VolumeKey, FullVolume), 0, FullVolume);
    }

    public bool Muted { get; private set; }
    public int VolumePercent { get; private set; }
    /// <summary>What the audio output plays at: 0 when muted, else the volume as 0..1.</summary>
    public float Loudness => Muted ? 0f : VolumePercent / (float)FullVolume;

    /// <summary>Called after any change, with the new settings (the window sets the audio output's loudness).</summary>
    public event Action<SoundSettings>? Changed;

    public void SetMuted(bool muted)
    {
        if (muted == Muted) return;
        Muted = muted;
        settings.SetInt(MutedKey, muted ? 1 : 0);
        Changed?.Invoke(this);
    }

    public void ToggleMuted() => SetMuted(!Muted);

    /// <summary>Moves the volume by whole steps (negative is quieter), kept within 0..100; turning it up unmutes.</summary>
    public void StepVolume(int steps)
    {
        int next = Math.Clamp(VolumePercent + steps * VolumeStep, 0, FullVolume);
        bool unmute = steps > 0 && Muted;
        if (next == VolumePercent && !unmute) return;
        VolumePercent = next;
        settings.SetInt(VolumeKey, next);
        if (unmute)
        {
            Muted = false;
            settings.SetInt(MutedKey, 0);
        }
        Changed?.Invoke(this);
    }
}
