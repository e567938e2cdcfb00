/*
 * Exercises the ENEMY component inside a small simulated level: burst timing, aiming, hit
 * counting, take-down, hiding partners, line of fire and the push on bullets. A test builds a
 * LevelFixture, steps a frame so that start-up work is done, then sets fields directly or delivers
 * a contact with f.Hit, and steps on. Results are read from the enemy's fields, the director's
 * enemiecount and the world's log. A shot is noticed by e.ab, the handle of the newest bullet,
 * changing across a frame. The fixture's optional callback alters the level while it is being
 * built, so wiring that must be there from the start belongs in it. Many expected numbers depend
 * on the frame time passed in the options.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class EnemyTests
{
    /// <summary>Runs frames and returns the times at which the enemy fired (its newest bullet changed).</summary>
    static List<float> ShotTimes(LevelFixture f, ENEMY e, float seconds)
    {
        var times = new List<float>();
        // The bullet present at the call is the baseline, so a shot fired earlier is not counted.
        var last = e.ab;
        // Rounding protects against a quotient just below a whole number: 10.5 s at 1/30 s per
        // frame must give 315 frames, where truncation could give 314.
        int frames = (int)MathF.Round(seconds / f.Host.FrameTime);
        for (int n = 0; n < frames; n++)
        {
            f.Frame();
            // There is one comparison per frame, so two shots inside a single frame would be
            // recorded as one time.
            if (e.ab != last) { times.Add(f.World.Time.TimeSinceStart); last = e.ab; }
        }
        return times;
    }

    /// <summary>
    /// Two frame rates run the same schedule, so a burst counted in frames instead of seconds would
    /// fail one of them.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void An_armed_enemy_fires_a_burst_3_to_4_s_after_arming_then_every_5_s(float frameTime)
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = frameTime });
        var e = f.Enemies[0];
        f.Frame();
        // 10.5 s spans two full cycles, with bursts due at 3 to 4 s and at 8 to 9 s.
        var times = ShotTimes(f, e, 10.5f);
        Assert.NotEmpty(times);
        // Armed from the first frame on (time 0); each cycle lasts 5 s.
        const float armed = 0f;
        foreach (var cycle in new[] { 0f, 5f })
        {
            // The late end gets one extra frame because a shot can land only on a frame; the early
            // end gets 1 ms for float error.
            var burst = times.FindAll(t => t - armed >= cycle + 3f - 1e-3f && t - armed <= cycle + 4f + frameTime);
            // Shots at least 0.15 s apart fit a one-second window at most seven times (0, 0.15, up
            // to 0.9); frame rounding widens the gaps, hence the lower bound of five.
            Assert.InRange(burst.Count, 5, 7);
        }
        // The remainder folds both cycles onto one, so a shot at 8.5 s is checked as 3.5 s. This
        // catches shots between the bursts, which the two counts above would miss.
        Assert.All(times, t => Assert.True((t - armed) % 5f >= 3f - 1e-3f && (t - armed) % 5f <= 4f + frameTime, $"shot at {t}"));
        for (int k = 1; k < times.Count; k++) Assert.True(times[k] - times[k - 1] > 0.15f - 1e-4f);
    }

    /// <summary>
    /// The frame takes its 0.25 s off before the window is tested: 2.25 becomes 2 and fires, while
    /// 2.5 becomes 2.25 and is still too early. 1 becomes 0.75 and is too late. 0.25 reaches 0 and
    /// 0.1 reaches -0.15, and both end at 5.
    /// </summary>
    [Theory]
    [InlineData(2.25f, true, 2f)] // the window is closed at both ends
    [InlineData(1.25f, true, 1f)]
    [InlineData(2.5f, false, 2.25f)]
    [InlineData(1f, false, 0.75f)]
    [InlineData(0.25f, false, 5f)] // the reset at exactly zero
    [InlineData(0.1f, false, 5f)] // a coarse frame overshoots below zero: the overshoot is dropped, not carried
    public void The_burst_clock_fires_from_2_down_to_1_inclusive_and_restarts_at_5(float timer, bool fires, float after)
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.25f });
        var e = f.Enemies[0];
        f.Frame();
        // Set after the first frame, so that exactly one clock step lies between this value and
        // the assertions.
        e.Timer = timer;
        e.lastshot = -1f; // the cadence is no obstacle
        var before = e.ab;
        f.Frame();
        Assert.Equal(fires, before != e.ab);
        // Compared without a tolerance: the quarter steps are exact in binary, and the reset
        // assigns 5 outright.
        Assert.Equal(after, e.Timer);
    }

    [Fact]
    public void An_enemy_whose_fire_is_cleared_never_fires()
    {
        // Left out of the director's list, so no engagement step arms it again.
        using var f = new LevelFixture(new LevelOptions { Enemies = 2, FrameTime = 1f / 30f }, (fx, b) => fx.Director.enemies.Remove(fx.Enemies[1].Entity));
        var e = f.Enemies[1];
        e.fire = false;
        f.Frame();
        var before = e.ab;
        // 11 s is longer than two 5 s cycles, so an enemy that was still armed would have fired
        // twice over.
        f.Host.RunSeconds(11f);
        Assert.Equal(before, e.ab);
        // A running clock would stand near 4 after 11 s (two cycles and one second), so a reading
        // of 5 shows that time does not run down while fire is false.
        Assert.Equal(5f, e.Timer);
    }

    [Fact]
    public void Enemy_bullets_go_after_3_s_or_at_once_when_the_enemy_is_down()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.05f });
        var e = f.Enemies[0];
        f.Frame();
        e.eneshoot();
        // The bullet's own entity is kept, because e.ab moves on with the next shot.
        var bullet = e.ab.Target!.Entity;
        Assert.Equal(e.enemybulletpos.Position, bullet.Transform.Position);
        // Bullets spawn unrotated; their flight direction comes from the push along the muzzle,
        // not from their own rotation.
        Assert.Equal(Quaternion.Identity, bullet.Transform.Rotation);
        // With 0.05 s frames this is 58 frames, just short of the 3 s lifetime. The next 0.15 s
        // brings the total to 3.05 s.
        f.Host.RunSeconds(2.9f);
        Assert.True(bullet.IsAlive());
        f.Host.RunSeconds(0.15f);
        Assert.False(bullet.IsAlive());

        e.enemykill = true;
        e.eneshoot();
        Assert.False(e.ab.IsAlive);
    }

    /// <summary>
    /// The two stance flags choose the aim point only while shoottohead is false; with it set, the
    /// head is the target whichever side is open. RIGHT and LEFT being true means that side is
    /// closed.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, "rightAIM", 0.18f)] // right stance open: aim at the right point
    [InlineData(true, false, false, "LEFTAIM", 0.18f)] // right stance closed, left open: aim left
    [InlineData(true, true, false, "rightAIM", 0.18f)] // both closed (running): the second aim wins
    [InlineData(false, true, true, "head", 0f)]
    [InlineData(true, false, true, "head", 0f)]
    public void A_posdown_enemy_aims_at_the_player_before_each_shot(bool right, bool left, bool headShot, string target, float raise)
    {
        using var f = new LevelFixture();
        var e = f.Enemies[0];
        f.Frame();
        // Set after the first frame, together with the player's flags, and eneshoot is called
        // directly, so no frame can change them before the aim is taken.
        e.posdown = true;
        f.Player.RIGHT = right;
        f.Player.LEFT = left;
        f.Player.shoottohead = headShot;
        e.eneshoot();
        // The side points are children of the player, found by name, and the aim goes 0.18 above
        // them; the head is aimed at without a raise.
        var point = target == "head" ? f.Head.Transform.Position : f.Player.Transform.Find(target)!.Position + new Vector3(0, raise, 0);
        var want = Vector3.Normalize(point - e.enemybulletpos.Position);
        // Both vectors have unit length, so the dot product is the cosine of the angle between
        // them; 0.9999 allows about 0.8 degrees of error.
        Assert.True(Vector3.Dot(want, e.enemybulletpos.Forward) > 0.9999f);
    }

    [Fact]
    public void Without_posdown_the_muzzle_keeps_its_direction()
    {
        using var f = new LevelFixture();
        var e = f.Enemies[0];
        f.Frame();
        var before = e.enemybulletpos.Rotation;
        e.eneshoot();
        // Exact equality is intended: without posdown the aiming step is skipped, so the rotation
        // is not even recomputed.
        Assert.Equal(before, e.enemybulletpos.Rotation);
    }

    /// <summary>
    /// 100 / 3 gives 33 and 100 / 7 gives 14, with the fraction dropped. A counter of 0 is divided
    /// as if it were 1, which gives 100.
    /// </summary>
    [Theory]
    [InlineData(3, 33f)]
    [InlineData(7, 14f)]
    [InlineData(10, 10f)]
    [InlineData(0, 100f)] // authored below 1: no division by zero
    public void Tint_speed_is_the_integer_quotient_of_100_by_the_counter(int count, float perc)
    {
        using var f = new LevelFixture(new LevelOptions { KillCount = count });
        f.Frame();
        Assert.Equal(perc, f.Enemies[0].perc);
        // The label still shows the authored number, so a counter of 0 reads "0" although the
        // division treats it as 1.
        Assert.Equal(count.ToString(), f.Enemies[0].count.Text);
        Assert.Empty(f.World.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Three_hits_count_down_tint_by_0_66_each_and_take_the_enemy_down_once()
    {
        using var f = new LevelFixture();
        var e = f.Enemies[0];
        f.Frame();
        // A pure red shot, so that each hit moves the tint visibly towards a known colour.
        var shotColour = new Color(1, 0, 0, 1);
        var tint = e.MAT.Color;
        var labels = new List<string>();
        for (int n = 0; n < 3; n++)
        {
            var bullet = f.Shot(f.PlayerBullet, shotColour);
            f.Hit(e, bullet);
            // The expected tint is built up hit by hit, since each blend starts from the previous
            // result. A hit leaves 34% of the remaining difference, so after three about 4% is
            // left (0.34 cubed).
            tint = Color.Lerp(tint, shotColour, 0.66f);
            // Read before the next frame, which shows that the label is updated by the contact
            // itself.
            labels.Add(e.count.Text);
            Assert.True(bullet.Entity.IsAlive()); // removed at the end of the frame
            Assert.Equal(n < 2, e.fire); // until the player's engagement step re-arms it
            f.Frame();
            Assert.False(bullet.Entity.IsAlive());
        }
        Assert.Equal(new[] { "2", "1", "0" }, labels);
        Assert.Equal(tint.R, e.MAT.Color.R, 4);
        Assert.Equal(tint.G, e.MAT.Color.G, 4);
        Assert.True(e.enemykill);
        Assert.True(e.followplayer);
        // The director starts with three enemies, and the three hits together take off one.
        Assert.Equal(2, f.Director.enemiecount);
        Assert.False(e.count.Entity.ActiveSelf);
        Assert.False(e.anim.Enabled);
        Assert.All(e.GetComponent<RAGDOL>()!.RAGS, rb => Assert.False(rb.IsKinematic));
        // Indexed from the end, so that whatever was logged earlier in the level does not matter.
        Assert.Equal("PLAYERBULLET::True::True", f.World.Log.Texts()[^3]);
        Assert.Equal("PLAYERBULLET::False::True", f.World.Log.Texts()[^1]);

        // A stray shot at the downed enemy counts below zero but is no second take-down.
        f.Hit(e, f.Shot(f.PlayerBullet));
        Assert.Equal(-1, e.ENEMYKILLCOUNT);
        Assert.Equal(2, f.Director.enemiecount);
    }

    [Fact]
    public void Hits_spawn_a_level_coloured_effect_that_goes_after_0_1_s()
    {
        // At 0.05 s per frame the effect's 0.1 s lifetime is the two frames stepped at the end.
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.05f });
        var e = f.Enemies[0];
        f.Frame();
        f.Hit(e, f.Shot(f.PlayerBullet));
        // Looked up by name straight after the contact and before any frame, so the effect has to
        // be spawned in the contact handler.
        var fx = f.World.Find("Hit");
        Assert.NotNull(fx);
        Assert.Equal(e.Transform.Position + new Vector3(0, 0.2f, 0), fx!.Transform.Position);
        Assert.Equal(f.Director.LevelColor, fx.GetComponent<MeshRenderer>()!.Material.Color);
        // The effect's child carries a particle system with its own material, so it needs the
        // level colour separately from the root's mesh.
        Assert.Equal(f.Director.LevelColor, fx.Transform.GetChild(0).Entity.GetComponent<ParticleSystem>()!.Material.Color);
        f.Frames(2);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void Contacts_other_than_player_shots_are_ignored()
    {
        using var f = new LevelFixture();
        var e = f.Enemies[0];
        f.Frame();
        // An enemy bullet is delivered the same way as a player shot, so only its kind can explain
        // the different outcome: the counter stays at 3 and the bullet survives.
        var shot = f.Shot(f.EnemyBullet);
        f.Hit(e, shot);
        f.Frame();
        Assert.Equal(3, e.ENEMYKILLCOUNT);
        Assert.True(shot.Entity.IsAlive());
    }

    [Fact]
    public void In_crowd_mode_a_navfollow_enemy_stays_up_and_runs_by_its_distance()
    {
        // A counter of 1 makes a single hit enough to bring the enemy to zero.
        using var f = new LevelFixture(new LevelOptions { Crowd = true, KillCount = 1 });
        var e = f.Enemies[0];
        e.navfollow = true;
        f.Frame();
        f.Hit(e, f.Shot(f.PlayerBullet));
        Assert.True(e.followplayer);
        // The bodies stay kinematic, so the animator keeps control of the figure instead of
        // physics.
        Assert.All(e.GetComponent<RAGDOL>()!.RAGS, rb => Assert.True(rb.IsKinematic));

        var player = f.Player.Transform.Position;
        // Runs from 0.5 on, stops at 0.4 or less, and between the two keeps what it was doing.
        foreach (var (distance, run) in new[] { (0.6f, true), (0.45f, true), (0.4f, false), (0.45f, false), (0.5f, true), (0.3f, false) })
        {
            // The cases share one enemy, so their order matters: 0.45 comes once after 0.6, where
            // the enemy keeps running, and once after 0.4, where it stays stopped.
            e.Transform.Position = player + new Vector3(distance, 0, 0);
            f.Frame();
            Assert.Equal(distance, e.mydist); // the boundaries are met exactly
            Assert.Equal(run, e.anim.GetBool("RUN"));
            Assert.True(e.anim.Enabled);
        }
    }

    [Fact]
    public void In_crowd_mode_an_enemy_without_navfollow_collapses()
    {
        // Same set-up as the crowd test above apart from navfollow, which decides between
        // following the player and collapsing.
        using var f = new LevelFixture(new LevelOptions { Crowd = true, KillCount = 1 });
        var e = f.Enemies[0];
        f.Frame();
        f.Hit(e, f.Shot(f.PlayerBullet));
        Assert.False(e.followplayer);
        Assert.All(e.GetComponent<RAGDOL>()!.RAGS, rb => Assert.False(rb.IsKinematic));
        Assert.False(e.anim.Enabled);
    }

    [Fact]
    public void A_hider_shot_down_takes_its_called_in_partner_down_uncounted()
    {
        // Declared outside because the callback assigns it while the fixture is still being
        // constructed.
        ENEMY partner = null!;
        using var f = new LevelFixture(new LevelOptions { Enemies = 2 }, (fx, b) =>
        {
            // The second fixture enemy becomes the unlisted partner, authored with its capsule off.
            partner = fx.Enemies[1];
            fx.Director.enemies.Remove(partner.Entity);
            partner.GetComponent<CapsuleCollider>()!.Enabled = false;
            partner.ENEMYKILLCOUNT = 3;
            fx.Enemies[0].team = partner.Entity;
            fx.Enemies[0].hideandshoot = true;
            fx.Enemies[0].hidetimer = 0.2f;
        });
        var hider = f.Enemies[0];
        // One of the two fixture enemies was taken off the director's list, so the count is set by
        // hand to match.
        f.Director.enemiecount = 1;
        hider.ENEMYKILLCOUNT = 2;
        // Runs past the hider's 0.2 s hidetimer, so the partner has been called in before the
        // first hit.
        f.Host.RunSeconds(0.3f);
        Assert.True(partner.gunplay); // called in: up behind its cover with its capsule on
        Assert.True(partner.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(partner.count.Entity.ActiveSelf);

        f.Hit(hider, f.Shot(f.PlayerBullet));
        f.Frame();
        f.Hit(hider, f.Shot(f.PlayerBullet));
        f.Frame();

        Assert.True(hider.enemykill);
        // Zero, not -1: the partner's collapse takes nothing off the count.
        Assert.Equal(0, f.Director.enemiecount);
        // No figure with a counter is left standing once the level's last enemy is down, and no stray shot can
        // count the partner as one of the level's enemies.
        Assert.All(partner.GetComponent<RAGDOL>()!.RAGS, rb => Assert.False(rb.IsKinematic));
        Assert.False(partner.count.Entity.ActiveSelf);
        Assert.False(partner.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(partner.fire);
        Assert.False(partner.gunplay);
        Assert.False(partner.enemykill);
        // The partner collapses without being marked as killed and with its counter as authored,
        // so its collapse does not pass through hit counting.
        Assert.Equal(3, partner.ENEMYKILLCOUNT);
    }

    [Fact]
    public void Hide_and_shoot_waits_out_its_timer_wakes_the_partner_and_fires_a_2_s_burst()
    {
        using var f = new LevelFixture(new LevelOptions { Enemies = 1 }, (fx, b) =>
        {
            // The partner is assembled by hand, and its label, bullet and muzzle are assigned
            // explicitly because the fixture has not wired them.
            var partner = b.CreateEntity("Partner");
            partner.AddComponent<ENEMY>();
            partner.AddComponent<Animator>();
            partner.AddComponent<CapsuleCollider>().Enabled = false;
            b.CreateEntity("Body", partner.Transform).AddComponent<MeshRenderer>();
            var label = b.CreateEntity("Count", partner.Transform).AddComponent<TextLabel3D>();
            var pe = partner.GetComponent<ENEMY>()!;
            pe.count = label;
            pe.ENEMYKILLCOUNT = 2;
            pe.ENEMYBULLET = fx.EnemyBullet;
            pe.enemybulletpos = partner.Transform;
            // Starts as true so that the assertion after the first frame proves the flag is
            // cleared, not merely left at its default.
            pe.gunplay = true;
            fx.Enemies[0].team = partner;
            fx.Enemies[0].hideandshoot = true;
            fx.Enemies[0].hidetimer = 0.5f;
        });
        var e = f.Enemies[0];
        var partner = e.team!.GetComponent<ENEMY>()!;
        f.Frame();
        Assert.False(partner.gunplay);
        Assert.False(partner.fire);
        // Together with the frame already run, this passes the 0.5 s hidetimer.
        f.Host.RunSeconds(0.55f);
        Assert.True(partner.gunplay);
        Assert.True(partner.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(e.anim.GetBool("GUNPLAY"));

        e.HIDEANDSHOOT();
        // 2.5 s outlasts the 2 s burst, so the end of the burst falls inside the measured span.
        var times = ShotTimes(f, e, 2.5f);
        // Shots a little over 0.15 s apart come to about 13 in 2 s; one more or less is allowed
        // for frame rounding.
        Assert.InRange(times.Count, 12, 14);
        Assert.True(times[^1] - times[0] <= 2f);
        Assert.True(e.anim.GetBool("STOPSHOOT"));
        Assert.False(e.startshoot);
        // STOPSHOOT stays set when the burst ends, and END is the call that clears it.
        e.END();
        Assert.False(e.anim.GetBool("STOPSHOOT"));
    }

    [Fact]
    public void Enemy_bullets_turn_solid_while_the_shield_is_up()
    {
        using var f = new LevelFixture();
        // This collider belongs to f.EnemyBullet itself, the object enemies use to spawn their
        // bullets. No bullet is fired here.
        var sphere = f.EnemyBullet.GetComponent<SphereCollider>()!;
        f.Frame();
        Assert.True(sphere.IsTrigger);
        ShieldTests.RaiseShield(f);
        // The switch is seen after a frame has run with the shield up, so this step cannot be
        // dropped.
        f.Frame();
        Assert.False(sphere.IsTrigger);
    }

    [Fact]
    public void Follow_sends_the_enemy_to_the_players_side()
    {
        using var f = new LevelFixture();
        var e = f.Enemies[0];
        f.Frame();
        // With the player stopped on the left, the enemy is expected at the point named "right".
        f.Player.LEFTstopanim(0);
        e.StartSequence(e.follow());
        // follow is a sequence, so it needs frames to run before the destination can be read.
        f.Frames(2);
        Assert.Equal(f.Player.Transform.Find("right")!.Position, e.GetComponent<NavAgent>()!.Destination);
    }
}

public class EnemyLineOfFireTests
{
    /// <summary>An enemy outside the director's list, so that no engagement step rewrites its fire flag.</summary>
    static (LevelFixture f, ENEMY e) Unlisted(string? blockerTag)
    {
        var f = new LevelFixture(new LevelOptions { Enemies = 2 }, (fx, b) =>
        {
            var loose = fx.Enemies[1];
            fx.Director.enemies.Remove(loose.Entity);
            // Turns on the line-of-fire check that these cases are about.
            loose.raycastfire = true;
            loose.enemybulletpos.LocalRotation = MathX.Euler(0, -90, 0); // along -x, clear of every other body
            if (blockerTag != null)
            {
                var wall = b.CreateEntity("Blocker");
                wall.Tag = blockerTag;
                wall.Transform.LocalPosition = new Vector3(-6, 1.2f, 9.5f);
                wall.AddComponent<BoxCollider>().IsTrigger = true;
            }
        });
        // The fixture is returned undisposed, so the caller has to dispose of it.
        return (f, f.Enemies[1]);
    }

    /// <summary>
    /// Three outcomes: a PEDESTRIANS body in line clears fire and logs once, another body sets
    /// fire, and an empty line leaves the flag as it was. The two null rows start from opposite
    /// values to prove the last one.
    /// </summary>
    [Theory]
    [InlineData("PEDESTRIANS", true, false, 1)]
    [InlineData("Untagged", false, true, 0)]
    [InlineData(null, false, false, 0)]
    [InlineData(null, true, true, 0)]
    public void A_raycast_enemy_holds_fire_only_while_a_bystander_is_in_line(string? blocker, bool before, bool after, int logged)
    {
        var (f, e) = Unlisted(blocker);
        using var _ = f;
        f.Frame();
        e.fire = before;
        // Cleared after the first frame, so the count covers just the one frame under test.
        f.World.Log.Clear();
        f.Frame();
        Assert.Equal(after, e.fire);
        Assert.Equal(logged, f.World.Log.Count("hitting"));
    }
}

public class EnemyBulletPushTests
{
    [Fact]
    public void Each_physics_step_pushes_only_the_newest_bullet_along_the_muzzle()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.02f });
        var e = f.Enemies[0];
        f.Frame();
        e.eneshoot();
        var first = e.ab.Target!;
        // Without gravity, the bullet's velocity comes from the push alone.
        first.UseGravity = false;
        f.Frame();
        float step = f.World.Time.PhysicsStep;
        var once = first.Velocity;
        // A force of 50 over one physics step changes the speed by 50 * step / mass; a 0.02 s step
        // and a mass of 2, for example, would give 0.5.
        Assert.Equal(e.enemybulletpos.Forward.Z * step * 50f / first.Mass, once.Z, 3);

        // The second shot replaces e.ab, and with it the bullet that receives the push.
        e.eneshoot();
        e.ab.Target!.UseGravity = false;
        f.Frame();
        Assert.Equal(once, first.Velocity); // the older bullet keeps its speed
        Assert.Equal(once.Z, e.ab.Target!.Velocity.Z, 3);
    }
}

public class EnemyDanceTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enemies_dance_while_the_player_hangs_only_in_crowd_mode(bool crowd)
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = crowd });
        f.Frame();
        // Which of the four dances is triggered is left open; one set trigger is enough.
        static bool Dancing(ENEMY e) => Array.Exists(new[] { "DANCE1", "DANCE2", "DANCE3", "DANCE4" }, e.anim.IsTriggerSet);
        // Checked before the player hangs, so a trigger set at start-up cannot pass for a
        // reaction.
        Assert.DoesNotContain(f.Enemies, Dancing);
        f.Player.hang = true;
        f.Frame();
        Assert.All(f.Enemies, e => Assert.Equal(crowd, Dancing(e)));
    }
}
