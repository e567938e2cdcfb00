/*
 * Shoots enemy bullets at the player's head in a LevelFixture and checks what each hit costs, what
 * the last one brings down and what happens afterwards. A hit shrinks and reddens the health bar
 * and lowers the head's counter; the fifth turns the player into a ragdoll and loses the level.
 * Effects of a contact are read straight after f.Hit, while those that other components pick up
 * need a further f.Frame.
 */
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class HealthTests
{
    /// <summary>
    /// The cases stop at 4 because the fifth hit takes the player down and hides the bar. Two hits
    /// leave a bar of 0.6 × 0.6 = 0.36 and a counter of 5 - 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_hit_shrinks_the_bar_to_60_percent_and_reddens_it(int hits)
    {
        using var f = new LevelFixture();
        f.Frame();
        var bar = f.Head.healthbar;
        var sprite = bar.Entity.GetComponent<SpriteRenderer>()!;
        var colour = sprite.Color;
        for (int n = 0; n < hits; n++)
        {
            var bullet = f.Shot(f.EnemyBullet);
            f.Hit(f.Head, bullet);
            Assert.True(bullet.Entity.IsDestroyed); // removed as it counts
            // The expected colour repeats the same step from the starting colour: each hit goes 40
            // percent of the remaining way to red, so two hits cover 64 percent.
            colour = Color.Lerp(colour, Color.Red, 0.4f);
        }
        Assert.Equal(MathF.Pow(0.6f, hits), bar.LocalScale.X, 4);
        Assert.Equal(1f, bar.LocalScale.Y, 4);
        Assert.Equal(colour.R, sprite.Color.R, 4);
        Assert.Equal(colour.G, sprite.Color.G, 4);
        Assert.False(f.Head.playerkilled);
        Assert.Equal(5 - hits, f.Head.i);
    }

    [Fact]
    public void The_fifth_hit_takes_the_player_down_and_the_level_is_lost()
    {
        using var f = new LevelFixture();
        f.Frame();
        for (int n = 0; n < 5; n++) f.Hit(f.Head, f.Shot(f.EnemyBullet));
        Assert.True(f.Head.playerkilled);
        Assert.False(f.Head.healthbar.Entity.ActiveSelf);
        Assert.Equal(Color.White, f.Player.Transform.GetChild(0).Entity.GetComponent<Renderer>()!.Material.Color);
        Assert.False(f.Player.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(f.Player.GetComponent<Animator>()!.Enabled);
        Assert.All(f.PlayerRagdollParts, rb => Assert.False(rb.IsKinematic));
        // The ragdoll and the hidden bar are checked directly after the hit; the fail screen and
        // the director's state are read once a frame has run.
        f.Frame();
        Assert.True(f.Hud.LEVFAIL.ActiveSelf);
        Assert.Equal(1, f.Director.k);
    }

    [Fact]
    public void Other_contacts_are_ignored_and_left_alone()
    {
        using var f = new LevelFixture();
        f.Frame();
        var shot = f.Shot(f.PlayerBullet);
        f.Hit(f.Head, shot);
        Assert.Equal(5, f.Head.i);
        Assert.False(shot.Entity.IsDestroyed);
    }

    [Fact]
    public void The_hit_volume_is_off_exactly_while_the_shield_is_up()
    {
        using var f = new LevelFixture();
        var volume = f.Head.GetComponent<SphereCollider>()!;
        f.Frame();
        Assert.Equal(0.3f, volume.Radius);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, f.Head.GetComponent<Rigidbody>()!.CollisionDetection);
        Assert.True(volume.Enabled);
        // RaiseShield runs the frame in which the shield goes up. The extra frame lets the head
        // react whichever of the two is updated first.
        ShieldTests.RaiseShield(f);
        f.Frame();
        Assert.False(volume.Enabled);
        // An empty gauge drops the shield in one frame, and the second frame gives the head time
        // to turn its volume on again.
        f.Hud.shieldfill.FillAmount = 0;
        f.Frame();
        f.Frame();
        Assert.True(volume.Enabled);
    }
}

/// <summary>
/// Loses the level first and wins the engagement second, to show that the loss holds against both
/// things that could set the player moving: the path resuming and the walk to the helicopter.
/// </summary>
public class DownedPlayerTests
{
    // Shots still in flight after the loss take down the engaged enemy (the last one: the level is won as well).
    [Theory]
    [InlineData(2)] // another enemy still stands: the engagement would resume the path
    [InlineData(1)] // the last enemy: the win starts the walk to the helicopter
    public void A_downed_player_never_moves_again(int enemies)
    {
        // A KillCount of 1 lets the single shot below take down the first enemy.
        using var f = new LevelFixture(new LevelOptions { Enemies = enemies, KillCount = 1, Helicopter = true });
        var path = f.Player.GetComponent<PathFollower>()!;
        // The path is long enough to expose a resume: at speed 3, the two seconds run below would
        // carry the player 6 of its 20 units.
        path.Points = new List<System.Numerics.Vector3> { new(0, 0, 0), new(0, 0, 20) };
        path.Speed = 3;
        f.Frame();
        path.Pause();
        for (int n = 0; n < 5; n++) f.Hit(f.Head, f.Shot(f.EnemyBullet));
        f.Frame();
        Assert.True(f.Hud.LEVFAIL.ActiveSelf);
        var at = f.Player.Transform.Position;

        f.Hit(f.Enemies[0], f.Shot(f.PlayerBullet));
        Assert.True(f.Enemies[0].enemykill);
        f.Host.RunSeconds(2f);

        Assert.Equal(at, f.Player.Transform.Position);
        Assert.False(f.Player.playerRunning);
        Assert.False(f.Player.anim.GetBool("RUN"));
        Assert.False(f.Player.hang);
        // Either state keeps the path from moving the player, so the test does not insist on one
        // of them.
        Assert.True(!path.Enabled || path.Paused);
    }
}
