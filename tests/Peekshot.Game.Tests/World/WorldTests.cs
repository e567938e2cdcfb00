/*
 * Tests what surrounds the standing enemy in a level: enemies on a path, the pick-up helicopter,
 * exploding barrels, ragdolls, the shared sound holder, small helpers and bystanders. Objects are
 * added either in the LevelFixture callback while the level is built or to the running world, and
 * a frame is then stepped so that they start up. Most contacts are delivered directly with f.Hit,
 * f.Collide or bomb.Throw, while the blast and real-shot tests depend on physics and need frames
 * beforehand to register new positions. Outcomes are read from component flags, the director's
 * enemiecount and counted log entries. Where an enemy is taken off the director's list,
 * enemiecount is set by hand to match.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class MovingEnemyTests
{
    /// <summary>
    /// Turns the single fixture enemy into a path runner and steps one frame, so callers get
    /// components that have already started. The fixture is handed over undisposed, which is why
    /// callers bind it to a using variable.
    /// </summary>
    static (LevelFixture f, ENEMY e, Movingenemy m, PathFollower path) Setup()
    {
        var f = new LevelFixture(new LevelOptions { Enemies = 1 }, (fx, b) =>
        {
            var en = fx.Enemies[0].Entity;
            en.AddComponent<Movingenemy>();
            en.AddComponent<PathFollower>();
            fx.Enemies[0].movingenemy = true;
        });
        var e = f.Enemies[0];
        f.Frame();
        return (f, e, e.GetComponent<Movingenemy>()!, e.GetComponent<PathFollower>()!);
    }

    [Fact]
    public void Stop_calls_alternate_stop_pass_stop_pass()
    {
        var (f, e, m, path) = Setup();
        using var _ = f;
        var stops = new List<bool>();
        // Calls and frames alternate, and reachedCP is read before the frame, so each entry is the
        // immediate effect of one call.
        for (int n = 0; n < 4; n++)
        {
            m.stopandshoot(30);
            stops.Add(m.reachedCP);
            if (m.reachedCP) Assert.True(e.moveandshoot);
            f.Frame();
        }
        Assert.Equal(new[] { true, false, true, false }, stops);
        // Four calls leave two entries, one for each stop-and-pass pair.
        Assert.Equal(2, f.World.Log.Count("test"));
        // The argument of stopandshoot is a heading in degrees about the vertical axis. The angle
        // is compared with a tolerance because rotations rarely match bit for bit.
        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), e.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_stopped_enemy_shoots_for_1_5_s_then_runs_on_and_stops_shooting()
    {
        var (f, e, m, path) = Setup();
        using var _ = f;
        m.stopandshoot(0);
        int frames = 0;
        var last = e.ab;
        int shots = 0;
        // The cap of 200 frames ends the loop if the stop never finishes, so that the range check
        // below fails instead of the test hanging.
        while (m.reachedCP && frames < 200)
        {
            f.Frame();
            frames++;
            // While the stop lasts the path must be paused; the frame that ends the stop is
            // exempt, since the path may resume in it.
            Assert.True(!m.reachedCP || path.Paused);
            if (last != e.ab) { shots++; last = e.ab; }
        }
        // 1.5 s at 1/60 s per frame is 90 frames, with one frame of slack either way for
        // accumulated float error.
        Assert.InRange(frames, 89, 91);
        // At a little over 0.15 s between shots, 1.5 s holds about nine.
        Assert.InRange(shots, 8, 10);
        Assert.False(path.Paused);
        Assert.False(e.moveandshoot);
        // A further second without a new bullet shows that the shooting has really stopped and is
        // not just between two shots.
        f.Frames(60);
        Assert.Equal(last, e.ab);
        Assert.True(m.anim.GetBool("RUN"));
    }

    [Fact]
    public void A_downed_enemy_ignores_stop_calls()
    {
        var (f, e, m, _) = Setup();
        using var __ = f;
        // Set directly instead of by hits, so that the flag alone has to block the stop.
        e.enemykill = true;
        m.stopandshoot(0);
        Assert.False(m.reachedCP);
        Assert.Equal(0, m.m);
    }
}

public class HelicopterTests
{
    [Fact]
    public void The_approach_covers_one_frame_time_fraction_of_the_remaining_distance_per_frame()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        var heli = f.Heli!;
        f.Director.i = 1;
        // Raised by hand, so the approach starts without a level having to be won first.
        f.Director.HELICOPTERPICKUP = true;
        var goal = heli.pickpos.Position;
        for (int n = 0; n < 30; n++)
        {
            float before = Vector3.Distance(heli.Transform.Position, goal);
            f.Frame();
            float after = Vector3.Distance(heli.Transform.Position, goal);
            // Each frame leaves 59/60 of the distance: 60 units become 59, then about 58.02. The
            // steps shrink with the distance, so the approach slows down and has no fixed arrival
            // time.
            Assert.Equal(before * (1f - 1f / 60f), after, 3);
        }
        // One entry per approach frame, which makes the log a count of the frames in which the
        // approach ran.
        Assert.Equal(30, f.World.Log.Count("KKKK"));
    }

    [Fact]
    public void After_a_win_with_the_player_down_the_helicopter_holds_and_logs_nothing()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        var heli = f.Heli!;
        f.Head.playerkilled = true;
        f.Frame();
        // Taken after the frame in which the player went down, so it is the position that must be
        // held.
        var held = heli.Transform.Position;
        // The last enemy falls after the player: a late win, with no one left to pick up.
        f.Director.enemiecount = 0;
        f.Frames(120);
        // The director does raise the pick-up flag, so it is the helicopter that ignores it once
        // the player is down.
        Assert.True(f.Director.HELICOPTERPICKUP);
        Assert.Equal(held, heli.Transform.Position);
        Assert.Equal(0, f.World.Log.Count("KKKK"));
    }

    [Fact]
    public void The_fly_off_detaches_the_camera_at_once_and_moves_only_after_1_5_s()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        var heli = f.Heli!;
        f.Player.hang = true;
        f.Frame();
        Assert.Null(f.MainCamera.Transform.Parent);
        Assert.True(heli.cam);
        var start = heli.Transform.Position;
        // Together with the frame already run this stays under the 1.5 s delay, so exact equality
        // with the start is expected.
        f.Host.RunSeconds(1.45f);
        Assert.Equal(start, heli.Transform.Position);
        // The total is now about 2.45 s, of which 0.95 s is flight; at 2 units per second that is
        // roughly 1.9 units.
        f.Host.RunSeconds(1f);
        float moved = Vector3.Distance(start, heli.Transform.Position);
        Assert.InRange(moved, 1.8f, 2.2f); // about 2 units per second
    }
}

public class BombTests
{
    /// <summary>
    /// Adds a barrel to a running level and steps a frame so that it has started before a test uses
    /// it. It stands at the origin, and its effect is named "Boom", the name by which a test finds
    /// it.
    /// </summary>
    static bomb AddBomb(LevelFixture f)
    {
        var e = f.World.CreateEntity("Barrel");
        e.AddComponent<MeshCollider>().IsTrigger = true;
        var b = e.AddComponent<bomb>();
        b.PE = Template.Build("Boom", t => t.Add<ParticleSystem>());
        b.radius = 3;
        b.force = 10;
        f.Frame();
        return b;
    }

    [Fact]
    public void Each_enemy_counts_once_however_often_a_blast_reaches_it()
    {
        using var f = new LevelFixture();
        f.Frame();
        var b = AddBomb(f);
        var shotDown = f.Enemies[2];
        // One hit is then enough, so this enemy is already down and counted before the blast
        // reaches it.
        shotDown.ENEMYKILLCOUNT = 1;
        f.Hit(shotDown, f.Shot(f.PlayerBullet));
        Assert.Equal(2, f.Director.enemiecount);

        // The first enemy is thrown twice and the third was already shot down, so three throws may
        // take only one off the count, from 2 to 1.
        foreach (var e in new[] { f.Enemies[0], f.Enemies[0], shotDown })
            b.Throw(e.GetComponent<CapsuleCollider>()!, b.Transform.Position);
        Assert.Equal(1, f.Director.enemiecount);
        var blown = f.Enemies[0];
        Assert.Equal("Untagged", blown.Entity.Tag);
        Assert.True(blown.enemykill);
        Assert.False(blown.fire);
        // A blast disables the label component, whereas a take-down by shots deactivates the
        // label's whole entity; the two need different checks.
        Assert.False(blown.count.Enabled);
        Assert.False(blown.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(blown.anim.Enabled);
        Assert.All(blown.GetComponent<RAGDOL>()!.RAGS, rb => Assert.False(rb.IsKinematic));
    }

    [Fact]
    public void A_player_shot_sets_it_off_with_a_level_coloured_effect_that_goes_after_1_s()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.1f });
        f.Frame();
        var b = AddBomb(f);
        // The enemy bullet goes first, to show that the barrel survives a contact that is not a
        // player shot.
        var ignored = f.Shot(f.EnemyBullet);
        f.Hit(b, ignored);
        f.Frame();
        Assert.True(b.IsAlive());

        var shot = f.Shot(f.PlayerBullet);
        f.Hit(b, shot);
        var fx = f.World.Find("Boom")!;
        Assert.Equal(f.Director.LevelColor, fx.GetComponent<ParticleSystem>()!.Material.Color);
        // The collider is off at once while the barrel itself lasts until the frame ends, so no
        // further contact can reach it in between.
        Assert.False(b.GetComponent<MeshCollider>()!.Enabled);
        f.Frame();
        Assert.False(b.IsAlive());
        Assert.True(shot.Entity.IsDestroyed);
        // With the frame above this comes to about 0.85 s, inside the effect's 1 s lifetime; the
        // next 0.2 s goes past it.
        f.Host.RunSeconds(0.75f);
        Assert.True(fx.IsAlive());
        f.Host.RunSeconds(0.2f);
        Assert.True(fx.IsDestroyed);
    }
}

public class BlastTests
{
    [Fact]
    public void A_blast_found_by_the_overlap_query_downs_only_the_engaged_enemy()
    {
        // Assigned inside the callback, which runs during construction, so it has to be declared
        // before the fixture.
        ENEMY partner = null!;
        using var f = new LevelFixture(new LevelOptions { Enemies = 3 }, (fx, b) =>
        {
            // The third fixture enemy becomes an unlisted partner, authored with its capsule off.
            partner = fx.Enemies[2];
            fx.Director.enemies.Remove(partner.Entity);
            partner.GetComponent<CapsuleCollider>()!.Enabled = false;
            fx.Enemies[0].team = partner.Entity;
        });
        var engaged = f.Enemies[0];
        var waiting = f.Enemies[1];
        // Three fixture enemies less the unlisted partner.
        f.Director.enemiecount = 2;
        var barrel = f.World.CreateEntity("Barrel");
        barrel.Transform.Position = new Vector3(0, 0, 12);
        var blast = barrel.AddComponent<bomb>();
        blast.PE = Template.Build("Boom", t => t.Add<ParticleSystem>());
        // All three enemies stand 1 unit from the barrel, well within this radius, so distance
        // cannot explain which of them survive.
        blast.radius = 4;
        blast.force = 5;
        engaged.Transform.Position = new Vector3(-1, 0, 12);
        waiting.Transform.Position = new Vector3(1, 0, 12);
        partner.Transform.Position = new Vector3(0, 0, 13);
        f.Frames(3); // the player arms the engaged enemy only; the physics steps see the new places

        blast.explosion();

        Assert.True(engaged.enemykill);
        Assert.Equal("Untagged", engaged.Entity.Tag);
        // The waiting enemy is on the director's list but not yet engaged, and that is what spares
        // it.
        Assert.False(waiting.enemykill);
        Assert.False(partner.enemykill);
        // The engaged enemy's hiding partner collapses with it, uncounted.
        Assert.All(partner.GetComponent<RAGDOL>()!.RAGS, rb => Assert.False(rb.IsKinematic));
        Assert.All(waiting.GetComponent<RAGDOL>()!.RAGS, rb => Assert.True(rb.IsKinematic));
        // One less than 2: the engaged enemy counts, its partner does not.
        Assert.Equal(1, f.Director.enemiecount);
    }

    [Fact]
    public void A_blast_throws_the_limbs_of_the_enemy_it_downs()
    {
        Rigidbody limb = null!;
        using var f = new LevelFixture(new LevelOptions { Enemies = 1, FrameTime = 0.02f }, (fx, b) =>
        {
            // The limb's collider is enabled before the enemy's own volume: the blast must still switch the
            // enemy to physics before it reaches the limb, or the limb is pushed while it is kinematic.
            var en = fx.Enemies[0].Entity;
            limb = en.GetComponent<RAGDOL>()!.RAGS[0];
            // The limb needs a collider of its own, or the overlap query could not find it and
            // push it.
            limb.Entity.AddComponent<SphereCollider>();
            limb.Transform.LocalPosition = new Vector3(0, 1, 0);
            // Gravity is off, so movement of the limb must come from the blast.
            limb.UseGravity = false;
            var volume = en.GetComponent<CapsuleCollider>()!;
            // Switching the volume off and on again puts it behind the limb's collider in the
            // order of enabling.
            volume.Enabled = false;
            volume.Enabled = true;
        });
        var barrel = f.World.CreateEntity("Barrel");
        // The barrel stands 1.5 units on the -z side, so a push away from it has a positive z
        // part, which the last assertion looks for.
        barrel.Transform.Position = f.Enemies[0].Transform.Position + new Vector3(0, 0, -1.5f);
        var blast = barrel.AddComponent<bomb>();
        blast.radius = 4;
        blast.force = 5;
        f.Frames(2);

        blast.explosion();

        Assert.True(f.Enemies[0].enemykill);
        Assert.False(limb.IsKinematic);
        Assert.True(limb.Velocity.Z > 0.1f, $"limb velocity {limb.Velocity}");
    }

    [Fact]
    public void An_enemy_downed_by_a_blast_and_then_shot_to_zero_counts_once()
    {
        using var f = new LevelFixture();
        f.Frame();
        var blast = f.World.CreateEntity("Barrel").AddComponent<bomb>();
        blast.radius = 3;
        f.Frame();
        var e = f.Enemies[0];
        // Two hits are still needed after the blast, so the shots bring the counter to zero on an
        // enemy that is already down.
        e.ENEMYKILLCOUNT = 2;
        blast.Throw(e.GetComponent<CapsuleCollider>()!, e.Transform.Position);
        Assert.Equal(2, f.Director.enemiecount);

        f.Hit(e, f.Shot(f.PlayerBullet));
        f.Hit(e, f.Shot(f.PlayerBullet));
        // Hits go on lowering the counter of a downed enemy, but reaching zero no longer changes
        // the director's count.
        Assert.Equal(0, e.ENEMYKILLCOUNT);
        Assert.Equal(2, f.Director.enemiecount);
    }
}

public class SmallComponentTests
{
    [Fact]
    public void Ragdoll_switch_clears_kinematic_both_ways_and_an_empty_one_does_nothing()
    {
        using var f = new LevelFixture();
        f.Frame();
        var rag = f.Player.GetComponent<RAGDOL>()!;
        // Whatever their names suggest, both methods leave the bodies non-kinematic. Calling this
        // one twice shows that a repeat changes nothing.
        rag.DEACTIVERAGDOL();
        rag.DEACTIVERAGDOL();
        Assert.All(rag.RAGS, rb => Assert.False(rb.IsKinematic));
        rag.ACTIVERAGDOL();
        Assert.All(rag.RAGS, rb => Assert.False(rb.IsKinematic));
        // No bodies are assigned and the component is not in a world; the check is that the call
        // does not throw.
        new RAGDOL().ACTIVERAGDOL();
    }

    [Fact]
    public void The_shot_sound_holder_survives_loads_as_one_instance()
    {
        using var f = new LevelFixture(new LevelOptions { Sound = true, BuildIndex = 2 });
        // Scene 3 brings a holder of its own, with a clip named "other", so the clip's name tells
        // which of the two survived.
        f.World.Scenes.Add(3, "3", b =>
        {
            var s = b.CreateEntity("Sound");
            s.AddComponent<AudioSource>();
            s.AddComponent<SOUNDMAN>().shootaudio = new AudioClip("other");
        });
        f.Frame();
        var first = SOUNDMAN.instance;
        Assert.Same(f.Sound, first);
        f.World.Scenes.LoadNow(3);
        // The newcomer must be caught before the next frame, because it destroys itself when it
        // starts.
        var copy = f.World.Entities.First(e => e.Name == "Sound" && e != first!.Entity);
        f.Frame();
        Assert.True(copy.IsDestroyed); // gone in its start hook, before any frame step
        Assert.Same(first, SOUNDMAN.instance);
        Assert.True(first.IsAlive());
        Assert.Equal("shot", SOUNDMAN.instance!.shootaudio!.Name);
        var sounds = new List<SOUNDMAN>();
        f.World.FindAll(sounds);
        Assert.Single(sounds);
    }

    /// <summary>
    /// Both kinds of contact are covered because enemy bullets are triggers normally and solid
    /// while the shield is up.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void Enemy_bullets_remove_themselves_only_on_the_shield(bool asTrigger, bool onPlayer, bool removed)
    {
        using var f = new LevelFixture();
        f.Frame();
        var bullet = f.Shot(f.EnemyBullet);
        var self = bullet.Entity.GetComponent<enebull>()!;
        // f.Sphere carries the shield's collider; the player's capsule is the counter-case that
        // must leave the bullet alone.
        Collider other = onPlayer ? f.Player.GetComponent<CapsuleCollider>()! : f.Sphere.Entity.GetComponent<SphereCollider>()!;
        if (asTrigger) f.Hit(self, other); else f.Collide(self, other);
        f.Frame();
        Assert.Equal(removed, !bullet.Entity.IsAlive());
    }

    [Fact]
    public void The_rotator_turns_by_its_speed_times_frame_time()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.1f });
        var e = f.World.CreateEntity("Fan");
        e.AddComponent<SS_move>().RotationSpeed = new Vector3(0, 90, 0);
        f.Frames(5);
        // 90 degrees per second over five frames of 0.1 s makes 45 degrees, 9 per frame.
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), e.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void The_test_shooter_fires_once_per_frame_while_held()
    {
        using var f = new LevelFixture();
        AddTestShooter(f, Vector3.Zero);
        f.Frame();
        f.Host.SetPointer(true);
        f.Frames(5);
        // Five held frames give five shots, with no pause between them, unlike the enemies'
        // cadence. The frame before the pointer went down adds none.
        Assert.Equal(5, f.Count("PLAYERBULLET"));
    }

    /// <summary>A test shooter at the position, aiming at the first enemy and firing player bullets from its own origin.</summary>
    static void AddTestShooter(LevelFixture f, Vector3 at)
    {
        var e = f.World.CreateEntity("Tester");
        e.Transform.Position = at;
        var t = e.AddComponent<test>();
        // The target is an entity of the fixture, so f needs at least one enemy.
        t.target = f.Enemies[0].Entity;
        t.bullet = f.PlayerBullet;
        t.bullpos = e.Transform;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_test_shooter_pushes_each_shot_in_proportion_to_the_frame_time(float frameTime)
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = frameTime });
        AddTestShooter(f, new Vector3(20, 1, 0));
        f.Frame();
        f.Host.SetPointer(true);
        f.Frame(); // one shot, pushed by a force for one physics step
        // Released after one frame, since Assert.Single below requires that exactly one shot
        // exists.
        f.Host.SetPointer(false);
        var shots = new List<Entity>();
        f.World.FindAllWithTag("PLAYERBULLET", shots);
        var body = Assert.Single(shots).GetComponent<Rigidbody>()!;
        // Gives the physics step time to turn the force into velocity before it is read.
        f.Host.RunFrames(2);
        // Force times step over mass, where the force is 10000 times the frame time: about 167 at
        // 1/60 s and 333 at 1/30 s, so the longer frame gives twice the speed.
        float expected = frameTime * 10000f / body.Mass * f.World.Time.PhysicsStep;
        Assert.Equal(expected, body.Velocity.Z, expected * 0.01f);
    }
}

public class BystanderTests
{
    /// <summary>
    /// Builds a level with the given number of bystanders, all walking to one shared goal. Each
    /// gets a single ragdoll body that starts kinematic, so a later collapse shows as that flag
    /// clearing.
    /// </summary>
    static LevelFixture WithBystanders(int count) => new(new LevelOptions(), (fx, b) =>
    {
        var goal = b.CreateEntity("Goal");
        for (int n = 0; n < count; n++)
        {
            var p = b.CreateEntity("Bystander" + n);
            p.Tag = "PEDESTRIANS";
            p.AddComponent<PEDESTRIAN>().target = goal;
            p.AddComponent<NavAgent>();
            p.AddComponent<Animator>();
            p.AddComponent<RAGDOL>().RAGS = new[] { b.CreateEntity("Hips", p.Transform).AddComponent<Rigidbody>() };
            p.GetComponent<RAGDOL>()!.RAGS[0].IsKinematic = true;
            // Detaching the hips empties the child list, so the body created next becomes child 0,
            // where the colour test looks for the renderer. The ragdoll still holds the hips
            // through RAGS.
            p.Transform.GetChild(0).SetParent(null); // the body goes first
            b.CreateEntity("Body", p.Transform).AddComponent<MeshRenderer>();
            p.AddComponent<CapsuleCollider>().IsTrigger = true;
        }
    });

    [Fact]
    public void Bystanders_wear_the_level_colour_and_follow_a_moving_goal()
    {
        using var f = WithBystanders(2);
        f.Frame();
        var people = new List<PEDESTRIAN>();
        f.World.FindAll(people);
        Assert.Equal(2, people.Count);
        foreach (var p in people)
            Assert.Equal(f.Director.LevelColor, p.Transform.GetChild(0).Entity.GetComponent<Renderer>()!.Material.Color);
        var goal = f.World.Find("Goal")!;
        // Moved after the bystanders have started, so a destination read just once at the start
        // would be out of date.
        goal.Transform.Position = new Vector3(5, 0, 5);
        f.Frame();
        Assert.Equal(goal.Transform.Position, people[0].NAV!.Destination);
    }

    [Fact]
    public void A_player_shot_fails_the_level_and_the_bystander_collapses_for_good()
    {
        using var f = WithBystanders(1);
        f.Frame();
        var p = f.World.FindFirst<PEDESTRIAN>()!;
        var shot = f.Shot(f.PlayerBullet);
        // The effects are asserted before another frame runs, so they must all happen within the
        // contact itself.
        f.Hit(p, shot);
        Assert.True(f.Hud.LEVFAIL.ActiveSelf);
        Assert.False(p.Enabled);
        Assert.False(p.NAV!.Enabled);
        Assert.False(p.GetComponent<Animator>()!.Enabled);
        Assert.False(p.GetComponent<RAGDOL>()!.RAGS[0].IsKinematic);
        f.Frame();
        // This differs from a hit on an enemy, where the bullet is removed at the end of the
        // frame.
        Assert.True(shot.Entity.IsAlive()); // the shot is left alone
    }
    [Fact]
    public void A_real_shot_reaching_a_bystander_fails_the_level_once()
    {
        using var f = WithBystanders(1);
        f.Frame();
        var p = f.World.FindFirst<PEDESTRIAN>()!;
        // The bystander and its goal are put at the same spot, so it does not walk out of the
        // shot's path.
        p.Transform.Position = new Vector3(6, 0, 0);
        f.World.Find("Goal")!.Transform.Position = new Vector3(6, 0, 0);
        f.Frame();

        // The shot starts 3 units in front and flies at 40 units per second, so it arrives after
        // about 0.075 s.
        var shot = f.World.Instantiate(f.PlayerBullet, new Vector3(6, 1, -3), Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.UseGravity = false;
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40);
        // Far longer than the flight, which leaves room for repeated contacts; the log count of 1
        // shows that the level fails just once.
        f.Host.RunSeconds(0.5f);

        Assert.True(f.Hud.LEVFAIL.ActiveSelf);
        Assert.Equal(1, f.World.Log.Count("LF"));
        Assert.False(p.Enabled);
    }
}
