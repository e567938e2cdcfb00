using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>A long session: the bot plays level after level through the won panel's next button.</summary>
public sealed class LongPlayTests
{
    [Fact]
    public void Eight_levels_in_a_row_are_won_and_nothing_piles_up_across_scene_loads()
    {
        using var run = new LevelRun(2);
        var world = run.World;
        var kept = new List<int>();
        var slots = new List<int>();
        for (int level = 2; level <= 9; level++)
        {
            Assert.Equal(level, world.Scenes.ActiveIndex);
            kept.Add(world.Entities.Count(e => e.Scene!.IsPersistent));
            var hud = world.FindFirst<UIMANAGER>()!;
            bool won = run.Host.RunUntil(() => hud.LEVCOM.ActiveInHierarchy, 90 * 60);
            Assert.True(won, $"level at build index {level} not won");
            run.Host.RunSeconds(3.5f); // the video button's hold and the ads of the panel
            Assert.True(world.Ui.Press("Next"), $"no next button on the won panel of build index {level}");
            run.Host.RunFrames(2);
            slots.Add(world.Entities.Count());
        }
        Assert.Equal(10, world.Scenes.ActiveIndex);
        Assert.Equal(10, world.Settings.GetInt("LEVEL", 0));
        Assert.Empty(world.Log.Texts(LogLevel.Error));
        // After the first level has brought up the sound holder and the service receiver, the kept set stays the same.
        Assert.All(kept.Skip(1), n => Assert.Equal(kept[1], n));
        Assert.True(slots.Max() < 4 * slots.Min(), "entities pile up: " + string.Join(", ", slots));
    }
}
