using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// At a cover stop of the shipped levels, the engaged enemy's burst misses a player who hides through it and hits one
/// who stays leaned out. Enemy bullets pass through cover props, so only the pose keeps the head out of the line.
/// </summary>
public sealed class CoverTests
{
    static readonly System.Numerics.Vector2 Finger = UiLayout.CanvasSize * 0.5f;

    static void Finger_(LevelRun run, bool down) => run.World.Input.SetPointer(down, Finger);

    static void Step(LevelRun run, int frames)
    {
        for (int f = 0; f < frames; f++) run.Host.Step();
    }


    /// <summary>
    /// Holds the finger down until the player has taken the enemies before the stop and stands at it. Those enemies
    /// fall to one shot and fire late, so the player arrives unhurt, and the enemy at the stop fires on the default clock.
    /// </summary>
    static void ReachStop(LevelRun run, int stop)
    {
        for (int n = 0; n <= stop; n++)
        {
            var e = run.Director.enemies[n].GetComponent<ENEMY>()!;
            if (n < stop) e.ENEMYKILLCOUNT = 1;
            e.Timer = 5f;
        }
        Finger_(run, true);
        for (int f = 0; f < 60 * 30 && !(run.Player.j == stop && run.Player.AtCover); f++) run.Host.Step();
        Assert.Equal(stop, run.Player.j);
        Assert.True(run.Player.AtCover);
        Assert.Equal(5, run.Head.i);
    }

    [Theory]
    [InlineData(2, 0, false)] // level 1: the first stop, where the level opens with the player crouched
    [InlineData(2, 0, true)]
    [InlineData(2, 1, false)] // level 1: a stop reached running, stand-and-fire enemy
    [InlineData(2, 1, true)]
    [InlineData(3, 1, false)] // level 2: a left-peek stop facing an enemy that aims every shot
    [InlineData(3, 1, true)]
    [InlineData(10, 1, false)] // level 9: a left-peek stop facing an aiming enemy, in crowd mode
    [InlineData(10, 1, true)]
    [InlineData(20, 1, false)] // a generated level: a left-peek stop facing an aiming enemy
    [InlineData(20, 1, true)]
    public void A_burst_misses_a_player_hidden_at_cover_and_hits_one_leaning_out(int buildIndex, int stop, bool leanOut)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        run.World.Input.Scripted = true;
        ReachStop(run, stop);
        var enemy = run.Director.enemies[stop].GetComponent<ENEMY>()!;
        // Tough enough to outlast the player's shots while it leans out.
        enemy.ENEMYKILLCOUNT = 1000;

        // Lean out for a moment (too short for the gun to come out) and drop behind the cover.
        Finger_(run, true);
        Step(run, 6);
        Finger_(run, false);
        Step(run, 30);
        Assert.True(enemy.fire);
        Assert.True(enemy.Timer > 2.3f, $"the burst came too early (clock {enemy.Timer})");

        for (int f = 0; f < 600 && enemy.Timer > 2.3f; f++) run.Host.Step();
        if (leanOut) Finger_(run, true);
        int shots = 0;
        float last = enemy.lastshot;
        // Through the whole burst (clock 2 down to 1) and the flight of its last bullet.
        for (int f = 0; f < 600 && enemy.Timer > 0.5f; f++)
        {
            run.Host.Step();
            if (enemy.lastshot != last) { shots++; last = enemy.lastshot; }
        }

        // A one-second burst: four shots at the template's 0.3 s, more where a level fires faster.
        Assert.True(shots >= 4, $"the burst fired {shots} shots");
        Assert.False(enemy.enemykill);
        if (leanOut) Assert.True(run.Head.i < 5, "no shot of the burst reached the leaning-out player");
        else Assert.Equal(5, run.Head.i);
    }
}
