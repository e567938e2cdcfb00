using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Bot;
using Peekshot.Game.Tests.Survey;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// In a crowd level the dancers stay in the picture, feet to head and above the banner, from the grab through the
/// lift-off while the player is drawn up to a helicopter still far above, and the player stays below the level label;
/// the extraction rule sees it when the dancers do not.
/// </summary>
public sealed class ExtractionDanceTests
{
    /// <summary>Plays the level with the bot and gives what the extraction rule reported about it.</summary>
    static IReadOnlyList<string> Check(int level, Action<World> atStart)
    {
        var rules = new ContentRules(new ContentRule[] { new ExtractionFramedClose() });
        SurveyRig.Survey(PlayerKind.Bot, new Tampered(rules, atStart)).Play(level);
        return rules.Broken;
    }

    sealed class Tampered(ContentRules rules, Action<World> atStart) : ILevelWatch
    {
        public void LevelStarted(World world, int level) { atStart(world); rules.LevelStarted(world, level); }
        public void AfterFrame(World world) => rules.AfterFrame(world);
        public void LevelEnded(World world, LevelResult result) => rules.LevelEnded(world, result);
    }

    // Authored crowd levels (the generated ones change with the generator). Before the view chose its look down and
    // kept the banner's strip clear, level 4 held the whole dance on 67 of its 106 frames and level 9 on 85.
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void The_whole_dance_stays_in_the_picture_from_the_grab_through_the_lift_off(int level) =>
        Assert.Empty(Check(level, w => Assert.True(w.FindFirst<GAMEANAGER>()!.activecrowd, $"level {level} is not a crowd level")));

    // Level 4's lift-off came in on a dance too wide to hold and carried the player up behind the level label (its head
    // at 0.06 of the picture from the top in the last half second before the panel).
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void The_hanging_player_stays_below_the_level_label_through_the_lift_off(int level)
    {
        var watch = new HeadWatch();
        SurveyRig.Survey(PlayerKind.Bot, watch).Play(level);
        Assert.True(watch.Frames > 30, $"only {watch.Frames} frames of the lift-off were seen");
        // The label ends at 108 of the canvas's 1280 units, 0.084 of the picture.
        Assert.True(watch.HighestHead >= 0.1f, $"the player's head rose to {watch.HighestHead:F3} of the picture from its top");
    }

    /// <summary>From the grab to the panel: how high in the picture (0 its top, 1 its bottom) the player's head is drawn at most.</summary>
    sealed class HeadWatch : ILevelWatch
    {
        public float HighestHead = float.MaxValue;
        public int Frames;
        public void LevelStarted(World world, int level) { }
        public void LevelEnded(World world, LevelResult result) { }

        public void AfterFrame(World world)
        {
            var player = world.FindFirst<PLAYER>();
            var heli = world.FindFirst<HELI>();
            var camera = Camera.Drawing(world);
            if (player == null || !player.hang || heli == null || !heli.cam || camera == null) return;
            if (world.FindFirst<GAMEANAGER>()!.UIM.LEVCOM.ActiveSelf) return;
            var head = player.Transform.Position + new Vector3(0, WatchedLevel.PlayerHead, 0);
            var local = Vector3.Transform(head - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
            float tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            HighestHead = MathF.Min(HighestHead, 0.5f - 0.5f * local.Y / (local.Z * tanY));
            Frames++;
        }
    }

    [Fact]
    public void A_framing_that_does_not_know_the_dance_breaks_the_rule()
    {
        var broken = Check(4, w => w.FindFirst<ExtractionFraming>()!.DanceReach = -10f);
        Assert.Contains(broken, line => line.StartsWith(ExtractionFramedClose.Rule + ": the followers dancing", StringComparison.Ordinal));
    }
}
