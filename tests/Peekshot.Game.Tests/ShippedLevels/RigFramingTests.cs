using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Bot;
using Peekshot.Game.Tests.Survey;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// On the levels filmed by the framing rig, the player, shield bubble and all, stays inside the picture with room to
/// spare, above the banner, on every frame from the start until the last enemy falls: at each stop and on the runs
/// between them.
/// </summary>
public sealed class RigFramingTests
{
    // Before the group dropped the enemies fought earlier and the rig held the player in, level 12's player ran at the
    // picture's right edge, bubble cut, from its fourth stop on (0.3 of the half picture out); the glide alone left
    // level 2's player a third out at the right on its first run, level 6's a fifth, generated level 63's a quarter.
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(63)]
    public void The_player_stays_inside_the_picture_through_every_stop(int level)
    {
        var watch = new MarginWatch();
        SurveyRig.Survey(PlayerKind.Bot, watch).Play(level);
        Assert.True(watch.Frames > 600, $"only {watch.Frames} frames of play were seen");
        Assert.True(watch.Least >= 0.02f, $"the player's bubble came to {watch.Least:F3} of the half picture from its {watch.Edge} edge at {watch.At:F1} s");
    }

    /// <summary>The least room, as a share of the picture's half size, between the player's bubble and an edge of the picture.</summary>
    sealed class MarginWatch : ILevelWatch
    {
        // The banner along the bottom: 107 of the canvas's 1280 units.
        const float Banner = 107f;
        public float Least = float.MaxValue, At;
        public string Edge = "";
        public int Frames;
        float time;

        public void LevelStarted(World world, int level)
        {
            Assert.NotNull(world.FindFirst<CameraControl>());
            time = 0;
        }

        public void LevelEnded(World world, LevelResult result) => Assert.True(result.Won, result.Line);

        public void AfterFrame(World world)
        {
            time += world.Time.DeltaTime;
            var director = world.FindFirst<GAMEANAGER>()!;
            var camera = Camera.Drawing(world);
            var player = world.FindFirst<PLAYER>()!;
            if (director.enemiecount == 0 || camera == null) return;
            var middle = player.Transform.Position + new Vector3(0, CameraControl.PlayerMiddle, 0);
            var local = Vector3.Transform(middle - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
            float tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            float tanX = tanY * UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y;
            float r = CameraControl.PlayerRadius;
            Note("left", 1f + (local.X - r) / (local.Z * tanX));
            Note("right", 1f - (local.X + r) / (local.Z * tanX));
            Note("top", 1f - (local.Y + r) / (local.Z * tanY));
            Note("bottom", 1f + (local.Y - r) / (local.Z * tanY) - 2f * Banner / UiLayout.CanvasSize.Y);
            Frames++;
        }

        void Note(string edge, float room)
        {
            if (room >= Least) return;
            Least = room;
            Edge = edge;
            At = time;
        }
    }
}
