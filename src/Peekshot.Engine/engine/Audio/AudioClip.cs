namespace Peekshot.Engine;

/// <summary>A sound asset: a name and, for the desktop, the file that holds it.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Path of the sound file relative to the content folder, if any.</summary>
    public string? File { get; }
    public AudioClip(string name, string? file = null) { Name = name; File = file; }
    public override string ToString() => Name;
}

/// <summary>Plays clips on its entity.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Loudness of its sounds, 0 (silent) to 1 (full), before the player's own volume.</summary>
    public float Volume = 1f;
    /// <summary>Plays the clip once over whatever else is playing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        World.Platform.Audio.PlayOneShot(clip, Volume);
    }
}
