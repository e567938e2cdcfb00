using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>Whole levels played headless on the shipped content, by the bot or by nobody.</summary>
public sealed class LevelPlayTests
{
    static void AssertWonInOrder(LevelRun run)
    {
        Assert.True(run.Won, $"level {run.World.Scenes.ActiveName} not won after {run.FramesPlayed} frames");
        Assert.False(run.Lost);
        Assert.Equal(Enumerable.Range(0, run.Director.enemies.Count), run.DownOrder);
        Assert.Equal(0, run.Director.enemiecount);
        Assert.Equal(1, run.Director.i);
        Assert.True(run.Player.hang, "the player is lifted away");
        Assert.Empty(run.World.Log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_wins_each_authored_level_taking_the_enemies_down_in_list_order(int buildIndex)
    {
        using var run = new LevelRun(buildIndex);
        run.Play(maxSeconds: 60, after: 3);
        AssertWonInOrder(run);
        Assert.True(run.Hud.LEVCOM.ActiveInHierarchy);
        // The complete panel came 3 s after the win and only once: the banner, gauge and label are gone.
        Assert.False(run.Hud.lev.Enabled);
        Assert.False(run.Hud.shieldfill.Enabled);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(11)]
    [InlineData(23)]
    public void The_bot_wins_a_generated_level(int buildIndex)
    {
        using var run = new LevelRun(buildIndex);
        Assert.Equal(buildIndex.ToString(), run.World.Scenes.ActiveName);
        run.Play(maxSeconds: 75, after: 3);
        Assert.Equal("关卡 " + (buildIndex - 1), run.Hud.lev.Text);
        AssertWonInOrder(run);
    }

    // The level opens with the player crouched behind its first cover: a player who never leans out is never hit,
    // and the level waits for it.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(11)]
    public void A_player_who_never_touches_the_screen_stays_hidden_and_takes_no_hit(int buildIndex)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        run.Play(maxSeconds: 20, after: 100);
        Assert.False(run.Lost);
        Assert.False(run.Won);
        Assert.Equal(5, run.Head.i);
        Assert.Equal(0, run.Player.j);
        Assert.Equal(run.Director.enemies.Count, run.Director.enemiecount);
    }

    [Fact]
    public void The_failed_panel_shows_once_even_when_more_bullets_arrive()
    {
        using var run = new LevelRun(4, bot: false);
        // Leaning out the whole time at the first stop, before an enemy too tough to fall, the player is worn down.
        foreach (var e in run.Director.enemies) e.GetComponent<ENEMY>()!.ENEMYKILLCOUNT = 1000;
        run.World.Input.Scripted = true;
        run.World.Input.SetPointer(true, Peekshot.Engine.UiLayout.CanvasSize * 0.5f);
        run.Play(maxSeconds: 40, after: 0.1f);
        Assert.True(run.Lost);
        int hitsAtLoss = run.Head.i;
        // The engaged enemy keeps firing at the fallen player.
        run.Play(maxSeconds: 12, after: 100);
        Assert.True(run.Head.i < hitsAtLoss, "more enemy bullets reached the player after the loss");
        Assert.Single(run.World.Log.Texts(LogLevel.Info), t => t == "LF");
        Assert.Equal(1, run.Director.k);
        Assert.Equal(2, run.Hud.j);
        Assert.True(run.Hud.LEVFAIL.ActiveInHierarchy);
        Assert.False(run.Hud.LEVCOM.ActiveSelf);
    }

    // Leaning out the whole level: level 3 wears the player down; on level 6 a bystander walks into the fire first.
    [Theory]
    [InlineData(4, true, UIMANAGER.HitTooOftenHint)]
    [InlineData(7, false, UIMANAGER.BystanderHint)]
    public void The_failed_panel_names_the_cause_of_the_loss(int buildIndex, bool playerDown, string hint)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        run.World.Input.Scripted = true;
        run.World.Input.SetPointer(true, Peekshot.Engine.UiLayout.CanvasSize * 0.5f);
        run.Play(maxSeconds: 40, after: 0.1f);
        Assert.True(run.Lost);
        Assert.Equal(playerDown, run.Player.IsDown);
        Assert.Equal(hint, run.Hud.failhint!.Text);
        Assert.True(run.Hud.failhint.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void A_crowd_follower_wears_a_darker_greyer_tint_than_the_player()
    {
        using var run = new LevelRun(5); // level 4, a crowd level
        var follower = run.Director.enemies.Select(e => e.GetComponent<ENEMY>()!).First(e => e.navfollow);
        for (int f = 0; f < 60 * 60 && !follower.enemykill; f++) run.Host.Step();
        Assert.True(follower.enemykill, "the follower was never taken down");
        var player = run.Director.LevelColor;
        var tint = follower.MAT.Color;
        static float Brightness(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));
        static float Saturation(Color c) => Brightness(c) <= 0 ? 0 : 1 - MathF.Min(c.R, MathF.Min(c.G, c.B)) / Brightness(c);
        Assert.True(Brightness(tint) < Brightness(player) * 0.8f, $"follower {tint}, player {player}");
        Assert.True(Saturation(tint) < Saturation(player), $"follower {tint}, player {player}");
    }
}
