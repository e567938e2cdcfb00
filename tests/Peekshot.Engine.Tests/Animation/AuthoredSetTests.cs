/*
 * Loads the game's own player, enemy and bystander animation sets from the source tree and plays
 * them on a rig with the part names their clips expect. Character builds the rig, a Calls
 * component that records the operations fired by clip events, and the animator. The tests then set
 * parameters as the game would, run the host and compare the current state and the recorded calls.
 * The expected times and state names depend on the content files, so editing those can fail these
 * tests without any engine change.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Animation;

/// <summary>The game's animation set files, played on a full rig.</summary>
public sealed class AuthoredSetTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly HeadlessHost host = new(Dt);
    World World => host.World;
    public void Dispose() => host.Dispose();

    static string SetPath(string name)
    {
        // Walks up from the test binaries until a folder contains src/Peekshot.Game.
        // GetDirectoryName returns null above the root, which ends the loop and fails the
        // assertion below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "src", "Peekshot.Game"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(dir!, "src", "Peekshot.Game", "content", "animations", name);
    }

    /// <summary>Stands in for the game components that the clips call.</summary>
    public sealed class Calls : Component
    {
        /// <summary>
        /// Calls in the order they fired, each with the world time, so that tests can check both
        /// sequence and delay.
        /// </summary>
        public readonly List<(string call, float time)> Made = new();
        /// <summary>
        /// Must be set before a clip event fires, since two of the operations below use it without
        /// a null check; Character does so before adding the animator.
        /// </summary>
        public Animator? Anim;
        void Note(string call) => Made.Add((call, Time.TimeSinceStart));
        public void SHOOTAT() => Note("SHOOTAT");
        /// <summary>
        /// Clears STOPSHOOT, as END does, so a true value set by a test lasts only until the next
        /// of these calls. That lets the gunplay cycle be repeated.
        /// </summary>
        public void HIDEANDSHOOT() { Note("HIDEANDSHOOT"); Anim!.SetBool("STOPSHOOT", false); }
        public void END() { Note("END"); Anim!.SetBool("STOPSHOOT", false); }
    }

    (Animator anim, Calls calls, Entity root) Character(string set)
    {
        var root = World.CreateEntity("Character");
        var calls = root.AddComponent<Calls>();
        World.CreateEntity("Body", root.Transform);
        var rig = World.CreateEntity("Rig", root.Transform);
        // Offsets are relative to the parent, so heights add up: the chest is at 0.95 + 0.12 +
        // 0.25 = 1.32 and the head at 1.57. Clips find parts by path, so names and nesting must
        // match the set files.
        var hips = Part("Hips", rig, 0, 0.95f, 0);
        var spine = Part("Spine", hips, 0, 0.12f, 0);
        var chest = Part("Chest", spine, 0, 0.25f, 0);
        Part("Head", chest, 0, 0.25f, 0);
        Part("ForearmL", Part("ArmL", chest, -0.2f, 0.18f, 0), 0, -0.28f, 0);
        // The innermost call runs first, creating the upper arm, then the forearm under it and the
        // gun under that.
        Part("Gun", Part("ForearmR", Part("ArmR", chest, 0.2f, 0.18f, 0), 0, -0.28f, 0), 0, -0.26f, 0.04f);
        Part("ShinL", Part("ThighL", hips, -0.1f, 0, 0), 0, -0.45f, 0);
        Part("ShinR", Part("ThighR", hips, 0.1f, 0, 0), 0, -0.45f, 0);
        var anim = new Animator { Set = AnimationSet.LoadAsset(SetPath(set)) };
        calls.Anim = anim;
        root.AddComponent(anim);
        return (anim, calls, root);
    }

    Entity Part(string name, Entity parent, float x, float y, float z)
    {
        var e = World.CreateEntity(name, parent.Transform);
        e.Transform.LocalPosition = new Vector3(x, y, z);
        return e;
    }

    [Theory]
    [InlineData("player")]
    [InlineData("enemy")]
    [InlineData("bystander")]
    public void Set_binds_every_part_and_operation(string set)
    {
        Character(set);
        host.RunFrames(2);
        // A clip track or event that finds no matching part or operation shows up as a logged
        // error, so an empty error log means that everything was bound.
        Assert.Empty(World.Log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("PEAK", "peekright", 1f)]
    [InlineData("LEFTPEAK", "peekleft", -1f)]
    public void Player_leans_out_and_reports_the_gun_out_after_about_0_15_s(string param, string state, float side)
    {
        var (anim, calls, root) = Character("player");
        host.RunFrames(3);
        var hips = root.Transform.Find("Rig/Hips")!;
        // Taken after the three settling frames, so that the delay below is measured from the lean
        // and not from the start of the world.
        float start = World.Time.TimeSinceStart;
        anim.SetBool(param, true);
        host.RunSeconds(0.5f);
        Assert.Equal(state, anim.CurrentState);
        // Half a second in the leaning state gives one call only; holding the pose does not repeat
        // it.
        var shot = Assert.Single(calls.Made);
        Assert.Equal("SHOOTAT", shot.call);
        Assert.InRange(shot.time - start, 0.12f, 0.2f);
        // Multiplying by the side lets one check serve both directions: a lean to -0.15 with side
        // -1 gives 0.15.
        Assert.True(hips.LocalPosition.X * side > 0.1f, "hips lean toward the open side");

        anim.SetBool(param, false);
        host.RunSeconds(0.3f);
        Assert.Equal("cover", anim.CurrentState);
        anim.SetBool(param, true);
        host.RunSeconds(0.3f);
        // Entering the state afresh fires its event again, while the return to cover adds no call.
        Assert.Equal(2, calls.Made.Count);
    }

    [Fact]
    public void A_lean_out_held_through_a_run_runs_and_leans_out_again_at_the_next_stop()
    {
        var (anim, calls, _) = Character("player");
        host.RunFrames(3);
        anim.SetBool("PEAK", true);
        host.RunSeconds(0.5f);
        // The engaged enemy is down: the player runs on with the finger still on the screen.
        anim.SetBool("RUN", true);
        // PEAK is still true here, so RUN has to win over it. Once RUN is cleared, the held PEAK
        // alone must lead back to the lean and a second shot.
        host.RunSeconds(0.3f);
        Assert.Equal("run", anim.CurrentState);
        anim.SetBool("RUN", false);
        host.RunSeconds(0.5f);
        Assert.Equal("peekright", anim.CurrentState);
        Assert.Equal(2, calls.Made.Count);
    }

    [Fact]
    public void Player_jumps_then_hangs()
    {
        var (anim, _, _) = Character("player");
        anim.SetBool("RUN", true);
        host.RunFrames(2);
        Assert.Equal("run", anim.CurrentState);
        anim.SetBool("RUN", false);
        // JUMP is set as a boolean here and stays true, unlike a trigger, which is spent by its
        // transition.
        anim.SetBool("JUMP", true);
        host.RunSeconds(0.8f);
        Assert.Equal("hang", anim.CurrentState);
    }

    [Fact]
    public void Enemy_gunplay_cycles_hide_pop_up_fire_and_hide_again()
    {
        var (anim, calls, _) = Character("enemy");
        host.RunFrames(2);
        anim.SetBool("GUNPLAY", true);
        host.RunFrames(1);
        Assert.Equal("gunplay", anim.CurrentState);
        host.RunSeconds(1.5f);
        // The order shows one cycle: END and HIDEANDSHOOT are both called within 1.5 s, and the
        // enemy then stays in "gunfire" until STOPSHOOT is set.
        Assert.Equal(new[] { "END", "HIDEANDSHOOT" }, calls.Made.Select(l => l.call));
        Assert.Equal("gunfire", anim.CurrentState);

        anim.SetBool("STOPSHOOT", true); // the burst has ended
        host.RunFrames(1);
        Assert.Equal("gunplay", anim.CurrentState);
        host.RunSeconds(1.5f);
        Assert.Equal(new[] { "END", "HIDEANDSHOOT", "END", "HIDEANDSHOOT" }, calls.Made.Select(l => l.call));
    }

    [Theory]
    [InlineData("DANCE1", "dance1")]
    [InlineData("DANCE4", "dance4")]
    public void Enemy_dance_triggers_start_a_dance_that_later_triggers_do_not_interrupt(string trigger, string dance)
    {
        var (anim, _, _) = Character("enemy");
        anim.SetBool("RUN", true);
        host.RunFrames(2);
        anim.SetTrigger(trigger);
        host.RunFrames(1);
        Assert.Equal(dance, anim.CurrentState);
        // Picks a trigger other than the one that started the dance, so a change of state could
        // not be mistaken for the same dance restarting.
        anim.SetTrigger(trigger == "DANCE1" ? "DANCE2" : "DANCE3");
        host.RunFrames(5);
        Assert.Equal(dance, anim.CurrentState);
    }

    [Fact]
    public void Lower_and_upper_case_stopshoot_are_different_parameters()
    {
        var (anim, _, _) = Character("enemy");
        anim.SetBool("RUN", true);
        host.RunFrames(2);
        // RUN stays true throughout. The upper-case name must not move the enemy out of "run";
        // only the lower-case one does, and clearing it leads back.
        anim.SetBool("STOPSHOOT", true);
        host.RunFrames(2);
        Assert.Equal("run", anim.CurrentState);
        anim.SetBool("stopshoot", true);
        host.RunFrames(1);
        Assert.Equal("stopshoot", anim.CurrentState);
        anim.SetBool("stopshoot", false);
        host.RunFrames(1);
        Assert.Equal("run", anim.CurrentState);
    }

    [Fact]
    public void Bystander_idles_when_its_agent_stands_and_walks_when_it_moves()
    {
        var (anim, _, root) = Character("bystander");
        anim.MovingParameter = "MOVING";
        var agent = root.AddComponent<NavAgent>();
        host.RunFrames(2);
        Assert.Equal("idle", anim.CurrentState);
        // The test never sets MOVING itself: the animator must derive it from the agent on the
        // same entity. The goal is 5 units away, so the agent is still under way three frames
        // later.
        agent.SetDestination(new Vector3(0, 0, 5));
        host.RunFrames(3);
        Assert.Equal("walk", anim.CurrentState);
    }
}
