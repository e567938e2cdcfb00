using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// The extraction is filmed close: from the grab (when the helicopter's flight begins and the follow camera hands the
/// picture over) until the level complete panel the player is drawn at least
/// <see cref="LeastHeight"/> tall, and in a crowd level the followers dancing near it stay in the picture once it hangs
/// at the helicopter.
/// </summary>
public sealed class ExtractionFramedClose() : ContentRule(Rule)
{
    public const string Rule = "extraction not framed close";

    /// <summary>Least drawn height of the player, in canvas units: 200 of 1280, 150 px in the window's default 960.</summary>
    public const float LeastHeight = 200f;
    /// <summary>Followers this close to the player (horizontally, in metres) are the dance.</summary>
    const float DanceReach = 5f;
    /// <summary>Share of the extraction's frames on which the dance must be in the picture.</summary>
    const float DanceShown = 0.8f;
    /// <summary>The player is this close to the helicopter's pivot once drawn up to it.</summary>
    const float AtPivot = 0.5f;

    float smallest;
    string smallestAt = "";
    int frames, danceFrames, danceShownFrames;

    public override void Started(WatchedLevel level)
    {
        smallest = float.MaxValue;
        frames = danceFrames = danceShownFrames = 0;
    }

    public override void Frame(WatchedLevel level)
    {
        var player = level.Player!;
        var camera = level.Camera;
        if (!player.hang || !(level.Heli.IsAlive() && level.Heli!.cam) || camera == null || level.Director!.UIM.LEVCOM.ActiveSelf) return;
        frames++;
        var t = player.Transform;
        float height = CameraView.DrawnHeight(camera, WatchedLevel.At(t, WatchedLevel.PlayerFeet), WatchedLevel.At(t, WatchedLevel.PlayerHead));
        if (height < smallest) { smallest = height; smallestAt = level.Seconds(); }
        // The dance is judged once the player hangs at the helicopter: while it is still drawn up to a helicopter far
        // above, the view holds the player and the helicopter first.
        var heli = level.Heli;
        if (level.Director.activecrowd && heli.IsAlive() && Vector3.Distance(t.Position, heli!.pivot.Position) < AtPivot)
            CountDance(level, camera, t);
    }

    void CountDance(WatchedLevel level, Camera camera, Transform player)
    {
        bool any = false, all = true;
        var feet = player.Position;
        foreach (var en in level.Director!.enemies)
        {
            if (!en.IsAlive()) continue;
            var e = en.GetComponent<ENEMY>();
            if (e == null || !e.followplayer) continue;
            var at = en.Transform.Position;
            float dx = at.X - feet.X, dz = at.Z - feet.Z;
            if (dx * dx + dz * dz > DanceReach * DanceReach) continue;
            any = true;
            all &= CameraView.Shows(camera, WatchedLevel.At(en.Transform, WatchedLevel.PlayerCentre));
        }
        if (!any) return;
        danceFrames++;
        if (all) danceShownFrames++;
    }

    public override void Ended(WatchedLevel level, LevelResult result)
    {
        if (result.Outcome != LevelOutcome.Won || frames == 0) return;
        if (smallest < LeastHeight)
            Report(level, "player", $"the player is drawn {smallest:F0} of {UiLayout.CanvasSize.Y:F0} canvas units tall at {smallestAt} (at least {LeastHeight:F0})");
        if (danceFrames > 0 && danceShownFrames < DanceShown * danceFrames)
            Report(level, "dance", $"the followers dancing by the player are in the picture on {danceShownFrames} of {danceFrames} frames");
    }
}
