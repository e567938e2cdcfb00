/*
 * Triggers single game events in a headless run and checks what the player would notice: sounds,
 * haptic pulses, flash, shake, ragdoll movement, outlines. Nearly all tests begin with Level7(),
 * which lets the level start and then empties the recorded sounds and pulses, so an exact list
 * read later holds only what the test caused. Hits come from ShotAt, which places a real bullet
 * template in contact and leaves the rest to the game's own collision handling. The test then
 * steps the host until the game state changes and reads the recorder.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Tests.ShippedLevels;

namespace Peekshot.Game.Tests.Feedback;

/// <summary>
/// Each feedback event fires on its game event, on level 7 as shipped (HUD, barrels, helicopter), through the headless
/// host's recording audio and haptics.
/// </summary>
public sealed class FeedbackTests
{
    static RecordingPlatform Rec(LevelRun run) => run.World.Platform.Recording;

    static LevelRun Level7()
    {
        // The argument is the build index, one above the level number: 8 loads level 7, as 4 loads
        // level 3 in the outline test.
        var run = new LevelRun(8, bot: false);
        run.Host.RunFrames(3);
        // Cleared only after the start-up frames. Anything recorded while the level starts would
        // otherwise break the tests that compare the whole list of sounds.
        Rec(run).Played.Clear();
        Rec(run).Pulses.Clear();
        return run;
    }

    /// <summary>A copy of a shot template dropped where it is at once in contact, as if it had just flown there.</summary>
    static Entity ShotAt(LevelRun run, Template template, Vector3 at, Vector3 velocity)
    {
        var shot = run.World.Instantiate(template, at, Quaternion.Identity);
        // The template must carry a Rigidbody, or this throws. A zero velocity is enough when the
        // shot is placed inside its target.
        shot.GetComponent<Rigidbody>()!.Velocity = velocity;
        return shot;
    }

    /// <summary>
    /// At 1.2 m this lies above the 1.0 m that the sparks test takes as the waist, so a burst at
    /// the point of impact passes there.
    /// </summary>
    static Vector3 Chest(Entity enemy) => enemy.Transform.Position + new Vector3(0, 1.2f, 0);

    [Fact]
    public void A_player_hit_flashes_the_screen_edge_shakes_the_picture_and_pulses_hard()
    {
        using var run = Level7();
        var screen = ScreenFeedback.Current!;
        // The flash has to start fully transparent, or the alpha read after the hit would prove
        // nothing.
        Assert.Equal(0f, screen.flash!.Color.A);
        var enemy = run.Director.enemies[0].GetComponent<ENEMY>()!;

        ShotAt(run, enemy.ENEMYBULLET, run.Head.Transform.Position, Vector3.Zero);
        Assert.True(run.Host.RunUntil(() => run.Head.i < 5, 5), "the bullet did not reach the head");
        // One further frame lets the flash and the camera offset show a hit that was registered
        // late in the frame before. The 0.3 limit below leaves room for the fade during that
        // frame.
        run.Host.Step();

        Assert.Contains(HapticStrength.Heavy, Rec(run).Pulses);
        Assert.True(screen.flash.Color.A > 0.3f, $"flash alpha {screen.flash.Color.A}");
        Assert.NotEqual(Vector3.Zero, Camera.Drawing(run.World)!.ShakeOffset);

        // Half a second outlasts the 0.35 s fade. Both values must then be exactly zero, not
        // merely small.
        run.Host.RunSeconds(0.5f);
        Assert.Equal(0f, screen.flash.Color.A);
        Assert.Equal(Vector3.Zero, Camera.Drawing(run.World)!.ShakeOffset);
    }

    [Fact]
    public void A_hit_on_the_enemy_sounds_and_bursts_at_its_body_above_waist_high_cover()
    {
        using var run = Level7();
        var enemy = run.Director.enemies[0];
        // Read before the shot, because the hit is recognised by this count going down.
        int counter = enemy.GetComponent<ENEMY>()!.ENEMYKILLCOUNT;
        ShotAt(run, run.Player.bullets, Chest(enemy), new Vector3(0, 0, 20));
        var burst = new List<ParticleSystem>();
        Assert.True(run.Host.RunUntil(() => enemy.GetComponent<ENEMY>()!.ENEMYKILLCOUNT < counter, 5), "the shot did not count");

        // The whole list is compared, so a hit that the enemy survives must not play the take-down
        // sound as well.
        Assert.Equal(new[] { "hit" }, Rec(run).Played);
        run.World.FindAll(burst);
        var sparks = burst.Single(p => p.Entity.Name == "Sparks");
        float waist = enemy.Transform.Position.Y + 1.0f;
        Assert.True(sparks.Transform.Position.Y > waist, $"sparks at {sparks.Transform.Position.Y}");
        // The flash mesh sits on the parent of the sparks and is drawn at a local offset, which
        // TransformPoint turns into a world position before its height is compared.
        var flash = sparks.Transform.Parent!.Entity.GetComponent<MeshRenderer>()!;
        Assert.True(flash.Transform.TransformPoint(flash.Offset).Y > waist);
    }

    [Fact]
    public void A_take_down_sounds_and_knocks_the_ragdoll_back_along_the_shot()
    {
        using var run = Level7();
        var enemy = run.Director.enemies[0];
        var e = enemy.GetComponent<ENEMY>()!;
        // With one hit left, a single shot takes the enemy down.
        e.ENEMYKILLCOUNT = 1;
        // Unit length makes the dot products below read as metres travelled along the shot.
        var along = Vector3.Normalize(new Vector3(1, 0, 1));
        var parts = enemy.GetComponent<RAGDOL>()!.RAGS;
        // ToArray takes the positions now; a lazy query would read them after the fall and show no
        // movement.
        var before = parts.Select(p => p.Transform.Position).ToArray();

        ShotAt(run, run.Player.bullets, Chest(enemy), along * 30);
        Assert.True(run.Host.RunUntil(() => e.enemykill, 5), "the shot did not take the enemy down");
        Assert.Equal(new[] { "hit", "takedown" }, Rec(run).Played);

        run.Host.RunSeconds(0.2f);
        float mean = 0;
        // Each part adds its share of the average, so parts that lag behind are allowed as long as
        // the body as a whole moves.
        for (int n = 0; n < parts.Length; n++) mean += Vector3.Dot(parts[n].Transform.Position - before[n], along) / parts.Length;
        Assert.True(mean > 0.3f, $"the ragdoll moved {mean:0.00} m along the shot");
        // It topples backward: the head is thrown further than the feet, not the whole body sliding upright.
        float Along(string name)
        {
            // A name that matches no part gives -1, and the next line then throws instead of
            // comparing the wrong part.
            int n = Array.FindIndex(parts, p => p.Entity.Name == name);
            return Vector3.Dot(parts[n].Transform.Position - before[n], along);
        }
        Assert.True(Along("Head") > Along("ShinL") + 0.2f, $"head {Along("Head"):0.00} m, shin {Along("ShinL"):0.00} m");
    }

    [Fact]
    public void A_barrel_going_off_sounds_the_explosion_and_shakes_the_picture()
    {
        using var run = Level7();
        var barrel = run.World.Find("Barrel0_0")!;
        ShotAt(run, run.Player.bullets, barrel.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(0, 0, 20));
        Assert.True(run.Host.RunUntil(() => barrel.IsDestroyed, 5), "the barrel did not go off");
        Assert.Contains("explosion", Rec(run).Played);
        // Read straight after the blast, while the shake is still running.
        Assert.True(ScreenFeedback.Current!.Shaking);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void The_result_panels_open_with_their_sting_once(string sting)
    {
        using var run = Level7();
        if (sting == "won") { run.Hud.LC(); }
        else { run.Hud.LF(); run.Hud.LF(); }
        run.Host.Step();
        Assert.Equal(new[] { sting }, Rec(run).Played);
    }

    [Fact]
    public void The_rotor_loops_only_while_the_extraction_runs()
    {
        using var run = Level7();
        run.Host.RunSeconds(2f);
        // Loops holds, for each sound name, the frame in which it was last asked for, so a missing
        // key means that it was not requested at all.
        Assert.False(Rec(run).Loops.ContainsKey("rotor"));
        run.Director.HELICOPTERPICKUP = true;
        run.Host.RunSeconds(1f);
        // Asked for in every frame of the extraction, so the loop keeps sounding; never as a one-shot.
        Assert.Equal(run.World.Time.FrameCount, Rec(run).Loops["rotor"]);
        Assert.DoesNotContain("rotor", Rec(run).Played);
    }

    [Fact]
    public void A_button_press_clicks_and_a_press_that_does_nothing_is_silent()
    {
        using var run = Level7();
        Assert.True(run.World.Ui.Press("Retry"));
        Assert.Equal(new[] { "click" }, Rec(run).Played);
        // No frame has run since the first press, so the scene load behind Retry has not replaced
        // the HUD and the same button can be locked and pressed again.
        run.Hud.retrybutton.GetComponent<UiButton>()!.Interactable = false;
        Assert.False(run.World.Ui.Press("Retry"));
        Assert.Single(Rec(run).Played);
    }

    [Theory]
    [InlineData(4)]  // level 3: bystanders in the level colour
    [InlineData(5)]  // level 4: a crowd whose downed enemies follow the player
    [InlineData(9)]  // a generated level
    public void Only_the_player_is_drawn_with_an_outline(int buildIndex)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        var bodies = new List<SkinnedMeshRenderer>();
        run.World.FindAll(bodies);
        // Guards against a level with hardly any other bodies, where a single outline would say
        // little.
        Assert.True(bodies.Count > 2);
        var outlined = bodies.Where(b => b.Outline.A > 0).ToList();
        Assert.Single(outlined);
        // The player's body is the first child of the player entity, so that is where the one
        // outline has to be.
        Assert.Same(run.Player.Transform.GetChild(0).Entity, outlined[0].Entity);
    }

    [Fact]
    public void A_shot_that_stopped_is_no_longer_drawn_but_stays()
    {
        using var run = Level7();
        // Fired up into the open sky, where it meets nothing.
        run.Player.lookatenemies = run.Player.aimupdown = false;
        run.Player.bulletpos.LookAt(run.Player.bulletpos.Position + new Vector3(0, 10, -1));
        run.Player.shoot();
        var shot = run.Player.ab.Target!.Entity;
        // The two waits bracket the moment of stopping: still drawn at 2.4 s, hidden by 2.6 s.
        run.Host.RunSeconds(2.4f);
        Assert.True(shot.GetComponent<Renderer>()!.Enabled);
        run.Host.RunSeconds(0.2f);
        // Stopping removes the body and switches the renderer off, while the entity itself lives
        // on.
        Assert.Null(shot.GetComponent<Rigidbody>());
        Assert.True(shot.IsAlive());
        Assert.False(shot.GetComponent<Renderer>()!.Enabled);
    }
}
