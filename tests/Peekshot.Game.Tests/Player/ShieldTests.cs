/*
 * Steps the shield through its cycle and checks the gauge, the filled flag and the sphere
 * together. Holding at cover charges the gauge by 0.01 a frame; a full gauge raises the shield,
 * which then drains by 0.007 a frame until it drops at 0.01. Running freezes the gauge in either
 * state. Most tests skip the charging with RaiseShield, which HealthTests also uses, and set the
 * player's flags by hand to choose between cover and running.
 */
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
        // Charging takes about 100 frames, and the range leaves room for rounding. The limit of
        // 200 ends the loop if the shield never rises.
        while (!f.Shield.filled && frames < 200) { f.Frame(); frames++; }
        Assert.InRange(frames, 100, 102);
        // The frame that fills the gauge also takes the first drain: 1 - 0.007 = 0.993.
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
        // With the frame above this makes 71 drains, 71 × 0.007 = 0.497, which leaves 0.003. The
        // next one would go below zero, so the gauge has to stop at exactly 0.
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
        // The level is read after one frame of running, so a drain from the change of state cannot
        // blur the comparison.
        float held = gauge.FillAmount;
        f.Frames(30);
        Assert.Equal(held, gauge.FillAmount);
        Assert.False(f.Shield.shieldonrun);

        // The stop ends the run, and draining resumes from the held level in the very next frame.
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
        // The drain starts near 0.993, and (0.993 - 0.01) / 0.007 is about 140.4, so the drop
        // comes around the 141st frame.
        Assert.InRange(frames, 140, 143);
        Assert.True(gauge.FillAmount <= 0.01f);
        Assert.False(f.Shield.shield.ActiveSelf);
        float low = gauge.FillAmount;
        f.Host.SetPointer(true);
        // Charging continues from the level left at the drop, but three frames are far from a full
        // gauge, so the shield must stay down.
        f.Frames(3);
        Assert.True(gauge.FillAmount > low);
        Assert.False(f.Shield.filled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_running_with_the_shield_down_the_gauge_does_not_change(bool held)
    {
        using var f = new LevelFixture();
        var gauge = f.Hud.shieldfill;
        f.Frame();
        f.Player.j = 9; // nobody engaged, so the player's flags stay as set
        f.Player.RIGHT = f.Player.LEFT = true;
        f.Player.playerRunning = true;
        gauge.FillAmount = 0.5f;
        f.Host.SetPointer(held);
        f.Frames(30);
        Assert.Equal(0.5f, gauge.FillAmount);
        Assert.False(f.Shield.filled);
    }

    [Theory]
    [InlineData(0.01f, false)] // the boundary drops it
    [InlineData(0.0101f, true)]
    public void A_raised_shield_drops_at_0_01_or_below(float level, bool stays)
    {
        using var f = new LevelFixture();
        var gauge = f.Hud.shieldfill;
        f.Frame();
        RaiseShield(f);
        // Running holds the gauge where it is set, so the drop test sees exactly that value.
        f.Player.j = 9;
        f.Player.RIGHT = f.Player.LEFT = true;
        f.Player.playerRunning = true;
        f.Frame();
        gauge.FillAmount = level;
        f.Frame();
        // Exact equality works because running leaves the gauge untouched; at cover the drain
        // would have moved it below the tested level.
        Assert.Equal(level, gauge.FillAmount);
        Assert.Equal(stays, f.Shield.filled);
        Assert.Equal(stays, f.Sphere.Entity.ActiveSelf);
    }

    [Fact]
    public void A_raised_shield_stays_up_but_is_not_drawn_while_the_player_hangs_from_the_helicopter()
    {
        using var f = new LevelFixture();
        var look = f.Sphere.GetComponent<Renderer>()!;
        f.Frame();
        RaiseShield(f);
        f.Frame();
        Assert.True(look.Enabled);
        // Only the renderer goes off: the shield still counts as filled and its entity stays
        // active.
        f.Player.hang = true;
        f.Frame();
        Assert.True(f.Shield.filled);
        Assert.True(f.Sphere.Entity.ActiveInHierarchy);
        Assert.False(look.Enabled);
    }

    sealed class SphereProbe : Component
    {
        public SHIELDCOLL Sphere = null!;
        public bool? ActiveInFirstStep;
        /// <summary>
        /// The ??= keeps the value seen in the first step and ignores later ones. It stays null if
        /// no step ran, and Assert.False fails on null, so the test cannot pass without a step.
        /// </summary>
        protected override void OnPhysicsStep() => ActiveInFirstStep ??= Sphere.Entity.ActiveInHierarchy;
    }

    [Fact]
    public void The_sphere_is_hidden_from_the_start_before_any_frame_step()
    {
        SphereProbe probe = null!;
        // A frame long enough for a physics step in the first frame.
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.05f }, (fx, b) => probe = b.CreateEntity("Probe").AddComponent<SphereProbe>());
        // The probe is created while the level is being built, before f is assigned, so it gets
        // its sphere here. This has to come before the first frame, whose physics step reads it.
        probe.Sphere = f.Sphere;
        f.Frame();
        // The first physics step runs after every start hook and before the first frame step.
        Assert.False(probe.ActiveInFirstStep);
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
        // A solid contact removes the bullet too but adds no log line, so the count stays at 1
        // from the trigger contact.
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
        // Filling the gauge directly saves about 100 frames of charging. The player has to be at
        // cover for the held frame to raise the shield.
        f.Hud.shieldfill.FillAmount = 1;
        f.Host.SetPointer(true);
        f.Frame();
        // The pointer is released again so that callers start with the shield up and the finger
        // off.
        f.Host.SetPointer(false);
        Assert.True(f.Shield.filled);
    }
}
