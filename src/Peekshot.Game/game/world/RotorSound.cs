using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>On the helicopter: the rotor's beat, repeated while the extraction runs (the approach, the grab and the fly-off).</summary>
public class RotorSound : Component
{
    /// <summary>Length of the rotor clip, in seconds: it is played again each time it ends.</summary>
    [Positive]
    public float Period = 1f;
    /// <summary>Loudness of the rotor, 0..1.</summary>
    public float Volume = 0.55f;

    GAMEANAGER? director;
    PLAYER? player;
    float next;

    protected override void OnStart()
    {
        director = FindFirst<GAMEANAGER>();
        player = FindFirst<PLAYER>();
    }

    protected override void OnUpdate()
    {
        bool extraction = (director.IsAlive() && director!.HELICOPTERPICKUP) || (player.IsAlive() && player!.hang);
        if (!extraction) return;
        if (Time.TimeSinceStart < next) return;
        next = Time.TimeSinceStart + Period;
        PositionalSound.Play(World, CombatFeedback.RotorSound, Transform.Position, Volume);
    }
}
