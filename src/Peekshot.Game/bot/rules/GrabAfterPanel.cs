/*
 * Watches each frame for the grab and then for the helicopter's first movement after it, and when
 * a won level ends reports whichever of the two was not seen; -1 marks a moment not seen yet.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>The grab and the start of the lift-off come before the level complete panel, with the helicopter in the picture.</summary>
public sealed class GrabAfterPanel() : ContentRule(Rule)
{
    public const string Rule = "grab not seen before the panel";

    float grabAt = -1, liftOffAt = -1;
    Vector3 heliAtGrab;

    public override void Started(WatchedLevel level) => grabAt = liftOffAt = -1;

    public override void Frame(WatchedLevel level)
    {
        var heli = level.Heli;
        float now = level.World.Time.TimeSinceStart;
        if (level.Player!.hang && grabAt < 0 && heli.IsAlive()) { grabAt = now; heliAtGrab = heli!.Transform.Position; }
        // The distance is squared, so 1e-6 means a move of more than 0.001 units. On the grab
        // frame it is 0, so the lift-off is found on a later frame at the earliest.
        if (grabAt >= 0 && liftOffAt < 0 && heli.IsAlive() && Vector3.DistanceSquared(heli!.Transform.Position, heliAtGrab) > 1e-6f)
        {
            liftOffAt = now;
            if (level.Camera != null && !CameraView.ShowsAnyOf(level.Camera, heli!.Entity))
                Report(level, "lift-off", "the helicopter is out of the picture as it lifts off");
        }
    }

    public override void Ended(WatchedLevel level, LevelResult result)
    {
        if (result.Outcome != LevelOutcome.Won) return;
        // Without a grab no lift-off can be recorded, so only the missing grab is reported.
        if (grabAt < 0) Report(level, "", "the level complete panel showed before the player grabbed the helicopter");
        else if (liftOffAt < 0)
            Report(level, "", $"the grab came {WatchedLevel.Span(level.World.Time.TimeSinceStart - grabAt)} before the panel, and the lift-off after it");
    }
}
