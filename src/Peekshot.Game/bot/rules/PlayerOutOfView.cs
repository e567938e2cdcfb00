using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// The player stays in the picture, above the ad strip, on every frame from the start through the extraction (at the
/// stops and on the runs between them); during the extraction its centre is enough.
/// </summary>
public sealed class PlayerOutOfView() : ContentRule(Rule)
{
    public const string Rule = "player out of view";

    /// <summary>Margin of the picture, as a fraction of its half size, inside which the player's centre must stay.</summary>
    const float ViewMargin = 0.0f;

    readonly FramesOffView offView = new();

    public override void Started(WatchedLevel level) => offView.Clear();

    public override void Frame(WatchedLevel level)
    {
        var camera = level.Camera;
        var player = level.Player!.Transform;
        if (camera == null) return;
        bool shown = level.IsWon
            ? CameraView.Shows(camera, WatchedLevel.At(player, WatchedLevel.PlayerCentre), ViewMargin)
            : BodyShown(camera, player);
        if (!shown) offView.Count(level.Where);
    }

    public override void Ended(WatchedLevel level, LevelResult result)
    {
        foreach (var (where, frames) in offView.Places) Report(level, where, $"{where}, for {frames} frames");
    }

    // The whole standing body, feet to head, is drawn above the ad strip.
    static bool BodyShown(Camera camera, Transform body) =>
        CameraView.ShowsAbove(camera, WatchedLevel.At(body, WatchedLevel.PlayerFeet), WatchedLevel.AdStrip)
        && CameraView.ShowsAbove(camera, WatchedLevel.At(body, WatchedLevel.PlayerHead), WatchedLevel.AdStrip);
}
