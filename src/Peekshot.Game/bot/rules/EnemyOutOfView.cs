/*
 * Counts, place by place, the frames at cover on which the current enemy's centre is not shown
 * above the ad strip, then reports each place with its total when the level ends.
 */
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>The enemy being fought is in the picture, above the ad strip, at every cover stop.</summary>
public sealed class EnemyOutOfView() : ContentRule(Rule)
{
    public const string Rule = "engaged enemy out of view";

    readonly FramesOffView offView = new();

    public override void Started(WatchedLevel level) => offView.Clear();

    public override void Frame(WatchedLevel level)
    {
        if (!level.AtCover || level.IsWon || level.Camera == null) return;
        var director = level.Director!;
        var list = director.enemies;
        // Enemies are taken in list order: with 5 listed and 3 left, q is 2, the third entry. A
        // count larger than the list makes q negative, which the next test skips.
        int q = list.Count - director.enemiecount;
        if (q >= 0 && q < list.Count && list[q].IsAlive()
            && !CameraView.ShowsAbove(level.Camera, WatchedLevel.At(list[q].Transform, WatchedLevel.PlayerCentre), WatchedLevel.AdStrip))
            offView.Count(level.Where);
    }

    public override void Ended(WatchedLevel level, LevelResult result)
    {
        foreach (var (where, frames) in offView.Places) Report(level, where, $"{where}, for {frames} frames");
    }
}
