using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Bot;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// In a crowd level whose helicopter is still far above when the player grabs on, the dancers stay in the picture
/// while the player is drawn up: the view holds the player first, then the dance, then the helicopter.
/// </summary>
public sealed class ExtractionDanceTests
{
    // Authored crowd levels (the generated ones change with the generator). Before the dance came before the
    // helicopter's skids, level 4 showed the dance on 45 % of the climb and level 9 on 84 %.
    [Theory]
    [InlineData(4, 0.6f)]
    [InlineData(9, 0.95f)]
    public void The_dance_stays_in_the_picture_while_the_player_is_drawn_up(int level, float share)
    {
        using var run = new LevelRun(LevelProgression.BuildIndexOfLevel(level));
        Assert.True(run.Director.activecrowd, $"level {level} is not a crowd level");
        int frames = 0, shown = 0;
        for (int f = 0; f < 60 * 120 && !run.Won; f++)
        {
            run.Host.Step();
            var heli = run.World.FindFirst<HELI>();
            if (!run.Player.hang || heli == null || !heli.cam) continue;
            var camera = Camera.Drawing(run.World)!;
            var feet = run.Player.Transform.Position;
            bool any = false, all = true;
            foreach (var en in run.Director.enemies)
            {
                var e = en.GetComponent<ENEMY>();
                if (e == null || !e.followplayer) continue;
                var at = en.Transform.Position;
                if (new Vector2(at.X - feet.X, at.Z - feet.Z).Length() > 5f) continue;
                any = true;
                all &= CameraView.Shows(camera, at + new Vector3(0, 0.9f, 0));
            }
            if (!any) continue;
            frames++;
            if (all) shown++;
        }
        Assert.True(run.Won, $"the bot did not win level {level}");
        Assert.True(frames > 30, $"level {level}: only {frames} frames of the climb with dancers");
        Assert.True(shown >= share * frames, $"level {level}: the dance is in the picture on {shown} of {frames} frames of the climb");
    }
}
