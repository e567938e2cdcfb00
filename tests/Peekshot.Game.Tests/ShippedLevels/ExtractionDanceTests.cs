using Peekshot.Engine;
using Peekshot.Game.Bot;
using Peekshot.Game.Tests.Survey;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// In a crowd level the dancers stay in the picture, feet to head and above the banner, from the grab through the
/// lift-off while the player is drawn up to a helicopter still far above; the extraction rule sees it when they do not.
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

    [Fact]
    public void A_framing_that_does_not_know_the_dance_breaks_the_rule()
    {
        var broken = Check(4, w => w.FindFirst<ExtractionFraming>()!.DanceReach = -10f);
        Assert.Contains(broken, line => line.StartsWith(ExtractionFramedClose.Rule + ": the followers dancing", StringComparison.Ordinal));
    }
}
