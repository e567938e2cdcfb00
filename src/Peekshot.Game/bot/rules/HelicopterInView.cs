/*
 * Checks on each frame before the win whether the helicopter is in the picture.
 */
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>The helicopter stays out of the picture until the win.</summary>
public sealed class HelicopterInView() : ContentRule(Rule)
{
    public const string Rule = "helicopter in view before the win";

    public override void Frame(WatchedLevel level)
    {
        var heli = level.Heli;
        if (!level.IsWon && heli.IsAlive() && level.Camera != null && CameraView.ShowsAnyOf(level.Camera, heli!.Entity))
            Report(level, "", $"first at {level.Seconds()}, with {level.Director!.enemiecount} enemies standing");
    }
}
