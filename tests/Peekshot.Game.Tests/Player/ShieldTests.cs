using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class ShieldTests
{
    [Fact]
    public void Holding_at_cover_raises_the_shield_when_the_gauge_is_full_and_drains_it_in_that_frame()
    {
        using var f = new LevelFixture();
        var gauge = f.Hud.shieldfill;
        f.Host.SetPointer(true);
        int frames = 0;
        while (!f.Shield.filled && frames < 200) { f.Frame(); frames++; }
        Assert.InRange(frames, 100, 102);
        Assert.Equal(0.993f, gauge.FillAmount, 4);
        Assert.True(f.Shield.shield.ActiveSelf);
        f.Frame();
        Assert.Equal(0.986f, gauge.FillAmount, 4);
    }

    [Fact]
    public void Letting_go_at_cover_empties_the_gauge_at_0_007_per_frame()
    {
        using var f = new LevelFixture();
        var gauge = f.Hud.shieldfill;
        f.Host.SetPointer(true);
        f.Frames(50);
        Assert.Equal(0.5f, gauge.FillAmount, 3);
        f.Host.SetPointer(false);
        f.Frame();
        Assert.Equal(0.493f, gauge.FillAmount, 3);
        f.Frames(70);
        Assert.True(gauge.FillAmount > 0f);
        f.Frame();
        Assert.Equal(0f, gauge.FillAmount);
    }

    [Fact]
    public void A_raised_shield_holds_while_the_player_runs_and_drains_again_at_cover()
    {
        using var f = new LevelFixture();
        var gauge = f.Hud.shieldfill;
        f.Frame();
        RaiseShield(f);
        Assert.True(f.Shield.filled);
        f.Player.RIGHT = f.Player.LEFT = true;
        f.Player.playerRunning = true;
        f.Frame();
        float held = gauge.FillAmount;
        f.Frames(30);
        Assert.Equal(held, gauge.FillAmount);
        Assert.False(f.Shield.shieldonrun);

        f.Player.stopanim(0);
        f.Frame();
        Assert.Equal(held - 0.007f, gauge.FillAmount, 4);
    }

    [Fact]
    public void The_shield_drops_at_0_01_and_charges_again_from_there()
    {
        using var f = new LevelFixture();
        var gauge = f.Hud.shieldfill;
        f.Frame();
        RaiseShield(f);
        int frames = 0;
        while (f.Shield.filled && frames < 300) { f.Frame(); frames++; }
        Assert.InRange(frames, 140, 143);
        Assert.True(gauge.FillAmount <= 0.01f);
        Assert.False(f.Shield.shield.ActiveSelf);
        float low = gauge.FillAmount;
        f.Host.SetPointer(true);
        f.Frames(3);
        Assert.True(gauge.FillAmount > low);
        Assert.False(f.Shield.filled);
    }

    [Fact]
    public void The_sphere_takes_the_body_colour_half_transparent()
    {
        using var f = new LevelFixture();
        f.Frame();
        var c = f.Director.LevelColor;
        Assert.Equal(new Color(c.R, c.G, c.B, 0.5f), f.Sphere.GetComponent<Renderer>()!.Material.Color);
        Assert.False(f.Sphere.Entity.ActiveSelf);
    }

    [Fact]
    public void The_sphere_removes_enemy_bullets_and_logs_only_trigger_contacts()
    {
        using var f = new LevelFixture();
        f.Frame();
        // Contacts only reach a sphere that is up.
        f.Sphere.Entity.SetActive(true);
        var byTrigger = f.Shot(f.EnemyBullet);
        f.Hit(f.Sphere, byTrigger);
        Assert.True(byTrigger.Entity.IsDestroyed);
        Assert.Equal(1, f.World.Log.Count("coll"));

        var solid = f.Shot(f.EnemyBullet);
        f.Collide(f.Sphere, solid);
        Assert.True(solid.Entity.IsDestroyed);
        Assert.Equal(1, f.World.Log.Count("coll"));

        var other = f.Shot(f.PlayerBullet);
        f.Hit(f.Sphere, other);
        Assert.False(other.Entity.IsDestroyed);
    }

    /// <summary>A full gauge while held at cover raises the shield in the next frame.</summary>
    internal static void RaiseShield(LevelFixture f)
    {
        f.Hud.shieldfill.FillAmount = 1;
        f.Host.SetPointer(true);
        f.Frame();
        f.Host.SetPointer(false);
        Assert.True(f.Shield.filled);
    }
}
