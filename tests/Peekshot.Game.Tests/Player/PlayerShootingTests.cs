/*
 * Covers the player's side of a level: firing, aiming, shots in flight, cover stops, running on
 * and the helicopter pick-up. Each test builds a LevelFixture, runs one frame so the start-up work
 * is done, sets flags or calls the animation and path callbacks by hand, then steps frames and
 * reads the state back. Firing takes both a held pointer and a call to SHOOTAT, unless a test
 * calls shoot directly. The index j picks the engaged enemy, and cover stops advance it.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class PlayerShootingTests
{
    /// <summary>
    /// Each shot gives one pulse, so the difference across a frame is the number of shots fired in
    /// it.
    /// </summary>
    static int Pulses(LevelFixture f) => f.World.Platform.Recording.PulseCount;

    /// <summary>
    /// The spacing depends on the frame time: at 1/30 s the first frame past 0.15 s is the fifth,
    /// 0.167 s after a shot; at 0.2 s each frame may fire; at 0.15 s the next shot waits for 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 60f, true)]
    [InlineData(1f / 30f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.15f, false)] // a frame exactly 0.15 s after a shot is not late enough: every other frame fires
    public void Holding_fires_at_most_every_0_15_s_and_once_per_frame(float frameTime, bool bothStances)
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = frameTime, Sound = true });
        f.Frame();
        // Running sets both flags and a cover stop clears one, so a cleared flag is an open
        // stance. With LEFT cleared too, both stances could fire on the same held pointer, yet a
        // frame may give one shot at most.
        if (bothStances) f.Player.LEFT = false;
        f.Player.SHOOTAT();
        f.Host.SetPointer(true);

        var shotTimes = new List<float>();
        for (int frame = 0; frame < (int)(3f / frameTime); frame++)
        {
            int before = Pulses(f);
            f.Frame();
            int shots = Pulses(f) - before;
            Assert.InRange(shots, 0, 1);
            if (shots == 1) shotTimes.Add(f.World.Time.TimeSinceStart);
        }

        // Without two shots the loop below would have no gap to compare and would pass on nothing.
        Assert.True(shotTimes.Count >= 2);
        // Strictly more than 0.15 s apart: the gap between frames is at least a whole frame short of or past it.
        for (int k = 1; k < shotTimes.Count; k++) Assert.True(shotTimes[k] - shotTimes[k - 1] > 0.15f, $"shots at {shotTimes[k - 1]} and {shotTimes[k]}");
        // Each shot: one sound, one medium pulse, one bullet.
        var rec = f.World.Platform.Recording;
        Assert.Equal(shotTimes.Count, rec.PlayedCount);
        Assert.All(rec.Pulses, p => Assert.Equal(HapticStrength.Medium, p));
        Assert.Equal(shotTimes.Count, f.Count("PLAYERBULLET"));
    }

    [Fact]
    public void No_shot_before_the_lean_out_reports_the_gun_out_and_again_after_a_release()
    {
        using var f = new LevelFixture();
        f.Frame();
        f.Host.SetPointer(true);
        f.Frames(60);
        Assert.Equal(0, Pulses(f));
        Assert.True(f.Player.anim.GetBool("PEAK"));
        Assert.True(f.Player.shoottohead);

        // The lean-out animation has not reported yet, so the 60 held frames above fired nothing.
        // This call is the report, and the next frame fires.
        f.Player.SHOOTAT();
        f.Frame();
        Assert.Equal(1, Pulses(f));

        f.Host.SetPointer(false);
        f.Frame();
        Assert.False(f.Player.animevent);
        Assert.False(f.Player.anim.GetBool("PEAK"));
        f.Host.SetPointer(true);
        // Thirty frames are half a second, well past the 0.15 s interval, so it is the missing
        // SHOOTAT that holds fire here. The release cleared animevent, and each new press has to
        // wait for a new report.
        f.Frames(30);
        Assert.Equal(1, Pulses(f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // past the end of the list: nobody armed
    public void Only_the_engaged_enemy_is_armed_and_hittable_every_frame(int stops)
    {
        using var f = new LevelFixture();
        f.Frame();
        // Each stop moves j on by one, so it serves as the index of the engaged enemy; with three
        // enemies, 3 stops point past the end of the list.
        for (int s = 0; s < stops; s++) f.Player.stopanim(90);
        // Arming everybody first makes the frame do the disarming; otherwise enemies that merely
        // start unarmed would pass.
        foreach (var e in f.Enemies) { e.fire = true; e.GetComponent<CapsuleCollider>()!.Enabled = true; }
        f.Frame();
        for (int n = 0; n < f.Enemies.Count; n++)
        {
            Assert.Equal(n == stops, f.Enemies[n].fire);
            Assert.Equal(n == stops, f.Enemies[n].GetComponent<CapsuleCollider>()!.Enabled);
        }
        Assert.Equal(stops, f.Player.j);
    }

    [Fact]
    public void A_hide_and_shoot_enemy_goes_into_gunplay_and_a_moving_one_is_not_armed_but_set_moving()
    {
        using var f = new LevelFixture();
        f.Enemies[0].hideandshoot = true;
        f.Enemies[0].hidetimer = 10;
        var mover = f.Enemies[1].Entity.AddComponent<Movingenemy>();
        var path = f.Enemies[1].Entity.AddComponent<PathFollower>();
        // Both components start off, so finding them on later shows that engaging this enemy
        // switched them on.
        mover.Enabled = false;
        path.Enabled = false;
        f.Enemies[1].movingenemy = true;
        f.Frame();
        Assert.True(f.Enemies[0].gunplay);
        // The stop passes the engagement from enemy 0 to enemy 1, which takes the first out of
        // gunplay and sets the second moving.
        f.Player.stopanim(0);
        f.Frame();
        Assert.False(f.Enemies[0].gunplay);
        Assert.False(f.Enemies[1].fire);
        Assert.True(mover.Enabled);
        Assert.True(path.Enabled);
    }

    /// <summary>
    /// The target is the list length minus the number still standing: with 3 enemies and 2
    /// standing, index 3 - 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void Aimed_shots_point_at_the_first_enemy_still_standing(int standing, int target)
    {
        using var f = new LevelFixture();
        f.Frame();
        f.Director.enemiecount = standing;
        var muzzle = f.Player.bulletpos;

        f.Player.lookatenemies = true;
        f.Player.shoot();
        var enemy = f.Enemies[target].Transform.Position;
        // This aim keeps the muzzle's own height, so the shot flies level whatever the enemy's
        // height.
        var level = new Vector3(enemy.X, muzzle.Position.Y, enemy.Z);
        Assert.Equal(level, f.Player.lookatpo);
        AssertPointsAt(muzzle, level);

        // With both flags set, the later aim overwrites lookatpo: the enemy's real height plus 0.1
        // replaces the muzzle's height.
        f.Player.aimupdown = true; // the second aim wins
        f.Player.shoot();
        Assert.Equal(enemy + new Vector3(0, 0.1f, 0), f.Player.lookatpo);
        AssertPointsAt(muzzle, enemy + new Vector3(0, 0.1f, 0));
    }

    static void AssertPointsAt(Transform from, Vector3 point)
    {
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.9999 allows about 0.8 degrees.
        var want = Vector3.Normalize(point - from.Position);
        Assert.True(Vector3.Dot(want, from.Forward) > 0.9999f, $"forward {from.Forward}, wanted {want}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_aimed_shot_with_every_enemy_down_is_skipped(bool lookAt, bool upDown)
    {
        using var f = new LevelFixture(new LevelOptions { Sound = true });
        f.Frame();
        // With nobody standing, the target index would be 3 - 0 = 3, past the end of the list. The
        // shot has to be dropped whole, with no bullet, pulse or logged error.
        f.Director.enemiecount = 0;
        f.Director.i = 1; // keep the win hand-over out of the way
        f.Player.lookatenemies = lookAt;
        f.Player.aimupdown = upDown;
        f.Player.SHOOTAT();
        f.Host.SetPointer(true);
        // Twenty frames are a third of a second, enough for more than one shot if firing were
        // allowed.
        f.Frames(20);
        Assert.Equal(0, f.Count("PLAYERBULLET"));
        Assert.Equal(0, Pulses(f));
        Assert.Empty(f.World.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_shot_is_level_coloured_and_stops_moving_after_2_5_s_but_stays()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.05f });
        f.Frame();
        // Fire sideways, away from the enemies, so the shot lives out its time instead of hitting one.
        f.Player.bulletpos.LocalRotation = MathX.Euler(0, -90, 0);
        f.Player.shoot();
        // The entity is kept in a local because ab refers to the Rigidbody, which is gone by the
        // end of the test.
        var bullet = f.Player.ab.Target!.Entity;
        Assert.Equal(f.Director.LevelColor, bullet.GetComponent<Renderer>()!.Material.Color);
        Assert.Equal(f.Director.colors[f.Director.randomcolor], f.Director.LevelColor);
        // The two runs bracket the limit: at 2.4 s the body is still there, at 2.55 s it has been
        // removed. Losing only its Rigidbody, the bullet stops but remains in the world.
        f.Host.RunSeconds(2.4f);
        Assert.True(f.Player.ab.IsAlive);
        f.Host.RunSeconds(0.15f);
        Assert.False(f.Player.ab.IsAlive);
        Assert.Null(bullet.GetComponent<Rigidbody>());
        Assert.True(bullet.IsAlive());
    }

    [Fact]
    public void Each_physics_step_pushes_only_the_newest_shot_along_the_muzzle()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.02f }); // one physics step a frame
        f.Frame();
        var muzzle = f.Player.bulletpos;
        // Sideways, away from the enemies, so nothing removes the shots.
        muzzle.LocalRotation = MathX.Euler(0, -90, 0);
        f.Player.shoot();
        var first = f.Player.ab.Target!;
        f.Frames(5);
        // Measures only the part of the velocity along the given direction, so motion across it,
        // such as falling, does not disturb the result.
        float Along(Rigidbody rb, Vector3 dir) => Vector3.Dot(rb.Velocity, dir);
        var firstDir = muzzle.Forward;
        // An impulse of forward × 0.02 × 50 on a unit mass: 1 unit/s more each step.
        Assert.Equal(5f, Along(first, firstDir), 2);

        // The muzzle now faces the opposite way. If the first shot were still pushed, five steps
        // would take its speed along firstDir from 5 down to 0.
        muzzle.LocalRotation = MathX.Euler(0, 90, 0);
        f.Player.shoot();
        var second = f.Player.ab.Target!;
        f.Frames(5);
        Assert.Equal(5f, Along(first, firstDir), 2); // keeps the speed it had
        Assert.Equal(5f, Along(second, muzzle.Forward), 2);
    }

    [Fact]
    public void Body_takes_the_level_colour()
    {
        using var f = new LevelFixture();
        f.Frame();
        var body = f.Player.Transform.GetChild(0).Entity.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(f.Director.LevelColor, body.Material.Color);
    }

    [Fact]
    public void A_cover_stop_pauses_the_path_turns_the_player_and_opens_a_stance()
    {
        using var f = new LevelFixture();
        f.Frame();
        var path = f.Player.GetComponent<PathFollower>()!;
        // Both flags set is the running state, so the stop has to clear the one for the stance it
        // opens.
        f.Player.RIGHT = f.Player.LEFT = true;
        f.Player.LEFTstopanim(45);
        Assert.True(path.Paused);
        Assert.True(f.Player.RIGHT);
        Assert.False(f.Player.LEFT);
        Assert.True(f.Player.hideright);
        // Only stopanim writes this line to the log, so its absence here and its single appearance
        // below tell the two callbacks apart.
        Assert.False(f.World.Log.Contains("KKI"));
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), f.Player.Transform.Rotation) < 0.01f);

        f.Player.stopanim(90);
        Assert.False(f.Player.RIGHT);
        Assert.True(f.Player.LEFT);
        Assert.True(f.Player.hideleft);
        Assert.Equal(1, f.World.Log.Count("KKI"));
        // Both kinds of stop advance the engagement, one each.
        Assert.Equal(2, f.Player.j);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cover_stop_ends_the_run_and_any_lean_out_and_sets_the_side_followers_hide_on(bool leftStop)
    {
        using var f = new LevelFixture();
        f.Frame();
        var anim = f.Player.anim;
        // All three flags are switched on first, so reading false afterwards proves that the stop
        // cleared them.
        foreach (var name in new[] { "RUN", "PEAK", "LEFTPEAK" }) anim.SetBool(name, true);
        f.Player.playerRunning = true;
        // The hide flags start as the reverse of what the stop should leave: LEFTstopanim has to
        // turn hideright on and hideleft off, and stopanim the other way round.
        f.Player.hideleft = leftStop;
        f.Player.hideright = !leftStop;

        if (leftStop) f.Player.LEFTstopanim(0); else f.Player.stopanim(0);

        Assert.False(anim.GetBool("RUN"));
        Assert.False(anim.GetBool("PEAK"));
        Assert.False(anim.GetBool("LEFTPEAK"));
        Assert.False(f.Player.playerRunning);
        Assert.Equal(!leftStop, f.Player.hideleft);
        Assert.Equal(leftStop, f.Player.hideright);
    }

    [Fact]
    public void When_the_engaged_enemy_is_down_the_player_runs_on_and_the_finger_does_nothing()
    {
        using var f = new LevelFixture();
        f.Frame();
        var path = f.Player.GetComponent<PathFollower>()!;
        path.Pause();
        f.Player.shoottohead = true; // the finger was down when the last shot took the enemy
        f.Enemies[0].enemykill = true;
        // The gun is reported out on purpose: the run has to clear animevent, or the finger held
        // down below could fire while running.
        f.Player.SHOOTAT();
        f.Frame();
        Assert.False(f.Player.shoottohead);
        Assert.True(f.Player.RIGHT && f.Player.LEFT);
        Assert.True(f.Player.playerRunning);
        Assert.False(path.Paused);
        Assert.True(f.Player.anim.GetBool("RUN"));
        Assert.False(f.Player.animevent);
        f.Host.SetPointer(true);
        f.Frames(20);
        Assert.Equal(0, Pulses(f));
    }

    [Fact]
    public void The_walk_to_the_pick_up_point_turns_at_most_300_deg_and_moves_1_unit_per_second_at_constant_height()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        // Setting the director's state by hand starts the walk without shooting down the enemies
        // first.
        f.Director.i = 1;
        f.Director.playerrun = true;
        float y = f.Player.Transform.Position.Y;
        for (int n = 0; n < 60; n++)
        {
            var pos = f.Player.Transform.Position;
            var rot = f.Player.Transform.Rotation;
            f.Frame();
            // The limits belong to the walk. Once the player hangs, the faster pull towards the
            // helicopter takes over and would break them.
            if (f.Player.hang) break;
            // At 60 frames a second, 1 unit per second is 1/60 unit a frame and 300 degrees per
            // second is 5 degrees; the small extras absorb rounding.
            Assert.True(Vector3.Distance(pos, f.Player.Transform.Position) <= 1f / 60f + 1e-5f);
            Assert.True(MathX.Angle(rot, f.Player.Transform.Rotation) <= 5f + 0.01f);
            Assert.Equal(y, f.Player.Transform.Position.Y, 4);
        }
        Assert.True(f.CamFollow.enemisfoolow);
    }

    [Fact]
    public void Arriving_at_the_pick_up_point_grabs_the_helicopter_and_hangs()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        f.Director.i = 1;
        f.Director.playerrun = true;
        f.Director.HELICOPTERPICKUP = true;
        var pick = f.Heli!.pickpos.Position;
        // The player is put 0.005 units from the point, less than the 1/60 unit a frame's walk
        // covers, so the next frame arrives.
        f.Player.Transform.Position = new Vector3(pick.X, 0, pick.Z + 0.005f);
        f.Frame();
        Assert.True(f.Player.hang);
        Assert.False(f.Director.playerrun);
        Assert.False(f.Director.HELICOPTERPICKUP);
        // As a child of the helicopter's first child, the player is carried along when it moves.
        Assert.Same(f.Heli.Transform.GetChild(0), f.Player.Transform.Parent);
        Assert.True(f.Player.anim.GetBool("JUMP"));
        Assert.False(f.Player.anim.GetBool("RUN"));
        Assert.True(f.CamFollow.helifollow);
        Assert.False(f.Head.healthbar.Entity.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(f.Player.Transform.GetChild(2).Entity.ActiveSelf);
        Assert.True(f.Player.Transform.GetChild(0).Entity.ActiveSelf);
        Assert.True(f.Player.Transform.GetChild(1).Entity.ActiveSelf);
    }

    [Fact]
    public void Hanging_pulls_the_player_to_the_helicopters_pivot_at_5_units_per_second()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        f.Director.i = 1;
        // Setting hang directly skips the walk and the grab, so only the pull to the pivot is
        // measured.
        f.Player.hang = true;
        var pivot = f.Heli!.pivot;
        float start = Vector3.Distance(f.Player.Transform.Position, pivot.Position);
        // Six frames cover 6 × 5/60 = 0.5 units. Starting more than 1 unit away keeps the player
        // from arriving early, which would break the straight-line sum below.
        Assert.True(start > 1f);
        f.Frames(6); // the helicopter waits 1.5 s before it flies off
        Assert.Equal(start - 6 * 5f / 60f, Vector3.Distance(f.Player.Transform.Position, pivot.Position), 3);
        // Then it flies at 2 units per second: the player catches up and keeps within a frame's flight of the pivot.
        f.Host.RunSeconds(start / 3f);
        // Following at 5 units per second against a flight of 2 closes 3 a second, so start / 3
        // seconds is enough to catch up. What remains is at most one frame of flight, 2/60 unit.
        Assert.True(Vector3.Distance(f.Player.Transform.Position, pivot.Position) < 2f / 60f + 1e-3f);
    }
}
