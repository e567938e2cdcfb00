using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Bot;
using Peekshot.Game.Tests.Survey;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// The player grabs on at the pick-up point and is drawn up to a helicopter still metres away: a line from its hands to
/// the helicopter's grip shows what it hangs by, from the grab to the panel, and nothing shows before the grab.
/// </summary>
public sealed class HangRopeTests
{
    // A crowd level (the helicopter rises out of the picture before the panel) and a street level.
    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void A_line_runs_from_the_hands_to_the_grip_while_the_player_is_drawn_up(int level)
    {
        var watch = new RopeWatch();
        SurveyRig.Survey(PlayerKind.Bot, watch).Play(level);
        Assert.Equal(0, watch.ShownBeforeGrab);
        Assert.True(watch.Apart > 30, $"the player was apart from the grip on only {watch.Apart} frames");
        Assert.Equal(watch.Apart, watch.Shown);
        Assert.True(watch.WorstEnd < 0.02f, $"an end of the line was {watch.WorstEnd:F3} m from the hands or the grip");
    }

    sealed class RopeWatch : ILevelWatch
    {
        public int ShownBeforeGrab, Apart, Shown;
        public float WorstEnd;
        Transform? handL, handR;

        public void LevelStarted(World world, int level)
        {
            var player = world.FindFirst<PLAYER>()!;
            handL = player.Transform.FindDeep("ForearmL");
            handR = player.Transform.FindDeep("ForearmR");
        }

        public void LevelEnded(World world, LevelResult result) => Assert.True(result.Won, result.Line);

        public void AfterFrame(World world)
        {
            var player = world.FindFirst<PLAYER>()!;
            var heli = world.FindFirst<HELI>()!;
            var rope = world.FindFirst<HangRope>()!.Entity.GetComponent<MeshRenderer>()!;
            if (!player.hang)
            {
                if (rope.Enabled) ShownBeforeGrab++;
                return;
            }
            if (world.FindFirst<GAMEANAGER>()!.UIM.LEVCOM.ActiveSelf) return;
            var end = new Vector3(0, -0.28f, 0);
            var hands = (handL!.TransformPoint(end) + handR!.TransformPoint(end)) / 2;
            var grip = heli.Transform.GetChild(0).Position;
            if (Vector3.Distance(hands, grip) <= 0.3f) return;
            Apart++;
            if (!rope.Enabled) return;
            Shown++;
            // The box's two ends, half its length each way along its upright axis.
            var half = Vector3.Transform(new Vector3(0, rope.Size.Y / 2, 0), rope.Transform.Rotation);
            var a = rope.Transform.Position - half;
            var b = rope.Transform.Position + half;
            WorstEnd = MathF.Max(WorstEnd, MathF.Min(
                MathF.Max(Vector3.Distance(a, hands), Vector3.Distance(b, grip)),
                MathF.Max(Vector3.Distance(b, hands), Vector3.Distance(a, grip))));
        }
    }
}
