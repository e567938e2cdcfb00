using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>A shot leaves a brief flash at the shooter's muzzle.</summary>
public sealed class MuzzleFlashTests
{
    static MeshRenderer FlashOf(Entity shooter) => shooter.GetComponentInChildren<MuzzleFlash>()!.GetComponent<MeshRenderer>()!;

    [Fact]
    public void The_players_muzzle_flashes_when_it_fires_and_a_flash_goes_dark_again()
    {
        using var run = new LevelRun(2, bot: true);
        var playerLook = FlashOf(run.Player.Entity);
        bool playerLit = false;
        for (int f = 0; f < 60 * 15 && !playerLit; f++)
        {
            run.Host.Step();
            playerLit |= playerLook.Enabled;
        }
        Assert.True(playerLit, "the player's muzzle never flashed");

        // A flash lasts its few hundredths of a second and goes dark.
        var flash = run.World.CreateEntity("Flash").AddComponent<MeshRenderer>();
        var own = flash.Entity.AddComponent<MuzzleFlash>();
        run.Host.Step();
        Assert.False(flash.Enabled);
        own.Fire();
        run.Host.Step();
        Assert.True(flash.Enabled);
        for (int f = 0; f < 5; f++) run.Host.Step();
        Assert.False(flash.Enabled);
    }

    [Fact]
    public void An_enemy_flashes_with_each_shot_of_its_burst_and_not_once_it_is_down()
    {
        // Nobody leans out: the first enemy keeps its bursts coming at the player's cover.
        using (var run = new LevelRun(2, bot: false))
        {
            var enemy = run.Director.enemies[0].GetComponent<ENEMY>()!;
            var look = FlashOf(enemy.Entity);
            run.Host.Step(); // the enemy takes its bullet template's body when it starts
            int shots = 0, litShots = 0;
            var last = enemy.ab;
            for (int f = 0; f < 60 * 15; f++)
            {
                run.Host.Step();
                if (enemy.ab == last) continue;
                last = enemy.ab;
                shots++;
                if (look.Enabled) litShots++;
            }
            Assert.True(shots >= 3, $"the enemy fired {shots} shots");
            Assert.Equal(shots, litShots);
        }

        // The bot downs each enemy before its burst; a downed enemy's burst clock still runs, but its shots are
        // taken away at once and must not flash.
        using (var run = new LevelRun(2, bot: true))
        {
            var enemy = run.Director.enemies[0].GetComponent<ENEMY>()!;
            var look = FlashOf(enemy.Entity);
            run.Host.Step();
            var last = enemy.ab;
            int downShots = 0;
            for (int f = 0; f < 60 * 10; f++)
            {
                run.Host.Step();
                if (enemy.ab == last) continue;
                last = enemy.ab;
                if (!enemy.enemykill) continue;
                downShots++;
                Assert.False(look.Enabled, "a downed enemy's muzzle flashed");
            }
            Assert.True(downShots > 0, "the downed enemy's burst clock fired nothing, so the check saw no shot");
        }
    }
}
