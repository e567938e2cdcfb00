using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Holds the player's shot sound; one instance survives scene loads, later copies remove themselves.</summary>
[Expects(typeof(AudioSource))]
public class SOUNDMAN : Component
{
    public static SOUNDMAN? instance;
    /// <summary>The player's shot sound.</summary>
    public AudioClip? shootaudio;
    /// <summary>The source that plays it, found on start.</summary>
    public AudioSource? AS;

    protected override void OnStart()
    {
        AS = GetComponent<AudioSource>();
        if (instance.IsAlive() && instance != this)
        {
            DestroyImmediate(Entity);
            return;
        }
        World.KeepAcrossScenes(Entity);
        instance = this;
    }
}
