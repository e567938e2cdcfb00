using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A set's quiet ambience (traffic, a hall's hum, waves, wind...), looped under the effects for as long as its scene runs.</summary>
public class Ambience : Component
{
    /// <summary>The loop's sound file, relative to the content folder (for example "sounds/ambience-street.wav").</summary>
    public string Sound = "";
    /// <summary>Loudness of the loop, 0..1: well under the effects.</summary>
    public float Volume = 0.3f;

    AudioClip? clip;

    protected override void OnStart()
    {
        if (Sound.Length > 0) clip = new AudioClip(Path.GetFileNameWithoutExtension(Sound), Sound);
    }

    protected override void OnUpdate()
    {
        if (clip != null) World.Platform.Audio.Loop(clip, Volume);
    }
}
