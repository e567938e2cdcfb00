using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>A shot leaves a brief flash at the shooter's muzzle.</summary>
public sealed class MuzzleFlashTests
{
    [Fact]
    public void The_players_muzzle_flashes_when_it_fires_and_a_flash_goes_dark_again()
    {
        using var run = new LevelRun(2, bot: true);
        var playerLook = run.Player.GetComponentInChildren<MuzzleFlash>()!.GetComponent<MeshRenderer>()!;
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
}
