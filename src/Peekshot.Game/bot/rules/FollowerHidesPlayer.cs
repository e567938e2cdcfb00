using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// In a crowd level no follower stands on the camera's line to the player (its chest or its head), at the stops, on
/// the runs or during the walk to the helicopter. A follower may pass across the line for a moment: the camera swings
/// with the player as it turns onto a run, and a follower it sweeps over needs a few frames to step out.
/// </summary>
public sealed class FollowerHidesPlayer() : ContentRule(Rule)
{
    public const string Rule = "follower hides the player";

    /// <summary>Longest time, in seconds, a follower may stay on the line while it passes across it.</summary>
    public const float PassTime = 0.25f;

    readonly List<float> inLineSince = new();

    public override void Started(WatchedLevel level) => inLineSince.Clear();

    public override void Frame(WatchedLevel level)
    {
        var director = level.Director!;
        var camera = level.Camera;
        var player = level.Player!;
        // Once the player hangs from the helicopter the camera films the lift, not the player among the crowd.
        if (!director.activecrowd || camera == null || player.hang) return;
        var eye = camera.Transform.Position;
        var chest = WatchedLevel.At(player.Transform, WatchedLevel.PlayerCentre);
        var head = WatchedLevel.At(player.Transform, WatchedLevel.PlayerHead);
        var list = director.enemies;
        while (inLineSince.Count < list.Count) inLineSince.Add(float.NaN);
        float now = level.World.Time.TimeSinceStart;
        for (int n = 0; n < list.Count; n++)
        {
            var e = list[n].GetComponent<ENEMY>();
            bool inLine = e != null && e.followplayer && list[n].ActiveInHierarchy
                && WatchedLevel.CharacterBody(list[n], out var body) && (Blocks(body, eye, chest) || Blocks(body, eye, head));
            if (!inLine) { inLineSince[n] = float.NaN; continue; }
            if (float.IsNaN(inLineSince[n])) { inLineSince[n] = now; continue; }
            if (now - inLineSince[n] > PassTime)
                Report(level, list[n].Name + "|" + level.Where, $"'{list[n].Name}' {level.Where}, at {level.Seconds()}");
        }
    }

    // The follower's body comes within its own radius of the line of sight.
    static bool Blocks(in Body follower, Vector3 eye, Vector3 target) =>
        Body.SegmentDistance(follower.A, follower.B, eye, target) < follower.Radius;
}
