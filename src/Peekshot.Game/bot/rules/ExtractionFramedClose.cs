using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// The extraction is filmed close: from the grab (when the helicopter's flight begins and the follow camera hands the
/// picture over) until the level complete panel the player is drawn at least <see cref="LeastHeight"/> tall, and in a
/// crowd level the followers dancing near it are in the picture, feet to head and above the banner, on most of
/// those frames.
/// </summary>
public sealed class ExtractionFramedClose() : ContentRule(Rule)
{
    public const string Rule = "extraction not framed close";

    /// <summary>Least drawn height of the player, in canvas units: 200 of 1280, 150 px in the window's default 960.</summary>
    public const float LeastHeight = 200f;
    /// <summary>Followers this close to the player (horizontally, in metres) are the dance.</summary>
    const float DanceReach = 5f;
    /// <summary>Share of the frames from the grab to the panel (those with dancers) on which the whole dance is in the picture.</summary>
    public const float DanceShown = 0.8f;
    /// <summary>
    /// Height, in canvas units, of the strip along the bottom of the canvas held clear for the banner: the banner itself is
    /// 107 of the canvas's 1280 (160 units of the device's 1080-wide layout), so this keeps a margin above it.
    /// </summary>
    public const float Banner = 160f;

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
        if (level.Director.activecrowd) CountDance(level, camera, t.Position);
    }

    void CountDance(WatchedLevel level, Camera camera, Vector3 feet)
    {
        bool any = false, all = true;
        foreach (var en in level.Director!.enemies)
        {
            if (!en.IsAlive()) continue;
            var e = en.GetComponent<ENEMY>();
            if (e == null || !e.followplayer) continue;
            var at = en.Transform.Position;
            float dx = at.X - feet.X, dz = at.Z - feet.Z;
            if (dx * dx + dz * dz > DanceReach * DanceReach) continue;
            any = true;
            all &= CameraView.ShowsAbove(camera, WatchedLevel.At(en.Transform, WatchedLevel.PlayerFeet), Banner)
                && CameraView.ShowsAbove(camera, WatchedLevel.At(en.Transform, WatchedLevel.PlayerHead), Banner);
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
            Report(level, "dance", $"the followers dancing by the player are in the picture on {danceShownFrames} of {danceFrames} frames from the grab to the panel");
    }
}
