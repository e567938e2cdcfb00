using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>On the helicopter: the rotor's beat, repeated while the extraction runs (the approach, the grab and the fly-off).</summary>
public class RotorSound : Component
{
    /// <summary>Loudness of the rotor, 0..1.</summary>
    public float Volume = 0.55f;

    GAMEANAGER? director;
    PLAYER? player;

    protected override void OnStart()
    {
        director = FindFirst<GAMEANAGER>();
        player = FindFirst<PLAYER>();
    }

    protected override void OnUpdate()
    {
        bool extraction = (director.IsAlive() && director!.HELICOPTERPICKUP) || (player.IsAlive() && player!.hang);
        if (!extraction) return;
        // A seamless loop placed at the helicopter, asked for in every frame it should sound.
        var place = PositionalSound.Place(Camera.Drawing(World), Transform.Position);
        World.Platform.Audio.Loop(CombatFeedback.RotorSound, Volume * place.Gain, place.Pan);
    }
}
