using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>The player's path, and its walk to the helicopter's pick-up point, never pass through a solid body.</summary>
public sealed class PathThroughBody() : ContentRule(Rule)
{
    public const string Rule = "path through a body";

    /// <summary>Spacing of the samples along the player's path.</summary>
    const float PathStep = 0.1f;

    public override void FirstFrame(WatchedLevel level)
    {
        var follower = level.Player!.Entity.GetComponent<PathFollower>();
        if (follower == null || follower.Points.Count < 2) return;
        var spline = new SplinePath();
        spline.Build(follower.Points);
        for (float d = 0; d <= spline.Length; d += PathStep)
            CheckPlayerAt(level, spline.Sample(d, out _), $"{d:F1} m along the path");
    }

    public override void Won(WatchedLevel level)
    {
        var heli = level.Heli;
        if (!heli.IsAlive() || heli!.pickpos == null) return;
        var from = level.Player!.Transform.Position;
        var to = new Vector3(heli.pickpos.Position.X, from.Y, heli.pickpos.Position.Z);
        float length = Vector3.Distance(from, to);
        for (float d = 0; d <= length; d += PathStep)
            CheckPlayerAt(level, Vector3.Lerp(from, to, length < 1e-4f ? 0 : d / length), $"{d:F1} m along the walk to the pick-up point");
    }

    static Body PlayerBodyAt(PLAYER player, Vector3 feet)
    {
        var capsule = player.Entity.GetComponent<CapsuleCollider>();
        float r = capsule?.Radius ?? 0.3f;
        float height = capsule?.Height ?? 1.8f;
        // Lifted a little: the feet step over a kerb, the body does not pass through a crate.
        var a = feet + new Vector3(0, r + 0.15f, 0);
        var b = feet + new Vector3(0, MathF.Max(r + 0.15f, height - r), 0);
        return Body.Capsule(player.Entity, a, b, r);
    }

    void CheckPlayerAt(WatchedLevel level, Vector3 feet, string where)
    {
        var body = PlayerBodyAt(level.Player!, feet);
        foreach (var p in level.Props)
            if (Body.Overlap(body, p, BodiesOverlap.Tolerance))
            {
                var name = WatchedLevel.Root(p.Owner).Name;
                Report(level, name, $"'{name}' at {where}");
            }
    }
}
