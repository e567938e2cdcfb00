/*
 * Drives an animator through a small hand-built animation set to check state changes, crossfades,
 * clip events, triggers and parameters, then checks how a set is parsed from JSON. The playback
 * tests use Character to build an entity with an event counter, a one-arm rig and an animator.
 * They set parameters, advance the host by frames or seconds, and then read the state, the arm's
 * pose or the counter. xunit creates a new instance of the class for each test, so no world or
 * count carries over from one to the next.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The fixed step makes frame counts convert exactly to time: 6 frames are 0.1 s, and the waits
    /// below are chosen from that.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly HeadlessHost host = new(Dt);
    World World => host.World;

    public void Dispose() => host.Dispose();

    /// <summary>Counts the operations animation events call on the character.</summary>
    public sealed class EventCounter : Component
    {
        public int Shots, Ends;
        public Action? OnShot;
        /// <summary>
        /// Called by name: the method name must match the string given to EventAt, including its
        /// case.
        /// </summary>
        public void SHOOTAT() { Shots++; OnShot?.Invoke(); }
        public void END() => Ends++;
    }

    (Entity root, Animator anim, EventCounter counter, Transform arm) Character(AnimationSet set)
    {
        // The counter sits on the same entity as the animator, where clip events look for their
        // operation. The entity names matter too, because the clips address the arm by the path
        // "Rig/ArmR" from this root.
        var root = World.CreateEntity("Hero");
        var counter = root.AddComponent<EventCounter>();
        var rig = World.CreateEntity("Rig", root.Transform);
        var arm = World.CreateEntity("ArmR", rig.Transform);
        var anim = new Animator { Set = set };
        root.AddComponent(anim);
        return (root, anim, counter, arm.Transform);
    }

    /// <summary>
    /// Builds a new set on each call, so a test may change its clips freely. The numbers in a
    /// transition are the fade in seconds and the exit time, where -1 means that only the condition
    /// counts. The last transition has no condition: it leaves "jump" at exit time 1, the end of
    /// the 0.4 s clip.
    /// </summary>
    static AnimationSet TwoStates(bool loopAim = true) => new AnimationSet("test")
        .Bool("PEAK").Trigger("JUMP")
        .Clip(new AnimationClip("idle").Key("Rig/ArmR", 0f, euler: Vector3.Zero).Key("Rig/ArmR", 1f, euler: Vector3.Zero))
        .Clip(new AnimationClip("aim", loopAim, 0.5f).Key("Rig/ArmR", 0f, euler: new Vector3(-90, 0, 0)).EventAt(0.15f, "SHOOTAT"))
        .Clip(new AnimationClip("jump", loop: false, 0.4f).Key("Rig/ArmR", 0f, new Vector3(0, 1, 0)))
        .State("idle").State("aim").State("jump")
        .Transition("idle", "aim", 0.2f, -1f, "PEAK")
        .Transition("aim", "idle", 0.2f, -1f, "!PEAK")
        .Transition(AnimationTransition.AnyState, "jump", 0f, -1f, "JUMP")
        .Transition("jump", "idle", 0f, 1f);

    /// <summary>
    /// The angle is unsigned, so the aim pose of -90 degrees reads as 90 and the idle pose as 0.
    /// </summary>
    static float ArmPitch(Transform arm) => MathX.Angle(arm.LocalRotation, Quaternion.Identity);

    [Theory]
    [InlineData(true, 0.5f, 4)]   // 2 s of a 0.5 s looping clip: one call per pass
    [InlineData(false, 0.5f, 1)]  // a clip that does not loop calls once
    public void Clip_event_calls_its_operation_once_per_pass(bool loop, float length, int expected)
    {
        var (_, anim, counter, _) = Character(TwoStates(loop));
        anim.SetBool("PEAK", true);
        host.RunFrames(1);
        Assert.Equal("aim", anim.CurrentState);
        // With length 0.5 this is 2 s less the frame already run. The looping clip passes its
        // event at 0.15, 0.65, 1.15 and 1.65 s, which gives 4 calls.
        host.RunSeconds(2f * length / 0.5f - Dt);
        Assert.Equal(expected, counter.Shots);
    }

    [Fact]
    public void Long_frame_spanning_several_loops_fires_each_pass()
    {
        var (_, anim, counter, _) = Character(TwoStates());
        anim.SetBool("PEAK", true);
        host.RunFrames(1);
        anim.Step(1.2f); // passes 0.15, 0.65 and 1.15
        Assert.Equal(3, counter.Shots);
    }

    [Fact]
    public void Boolean_switches_state_and_crossfades()
    {
        var (_, anim, _, arm) = Character(TwoStates());
        host.RunFrames(2);
        Assert.Equal("idle", anim.CurrentState);
        Assert.True(ArmPitch(arm) < 0.01f);

        anim.SetBool("PEAK", true);
        host.RunFrames(6); // 0.1 s into a 0.2 s crossfade
        Assert.Equal("aim", anim.CurrentState);
        Assert.True(anim.IsInTransition);
        float mid = ArmPitch(arm);
        // Halfway through the fade the pitch should be near 45 degrees; the wide range allows for
        // frame rounding and the shape of the blend while still excluding both end poses.
        Assert.InRange(mid, 20f, 70f);

        // Together with the 0.1 s already run this makes 0.3 s, well past the 0.2 s fade, so only
        // the aim pose is left.
        host.RunSeconds(0.2f);
        Assert.False(anim.IsInTransition);
        Assert.Equal(90f, ArmPitch(arm), 0.5f);

        anim.SetBool("PEAK", false);
        host.RunSeconds(0.3f);
        Assert.Equal("idle", anim.CurrentState);
        Assert.True(ArmPitch(arm) < 0.5f);
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var (_, anim, _, arm) = Character(TwoStates());
        host.RunFrames(1);
        anim.SetTrigger("JUMP");
        host.RunFrames(1);
        Assert.Equal("jump", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("JUMP"));
        // The jump transition has a fade of 0, so the arm is at its full height in the very frame
        // that takes the transition.
        Assert.Equal(1f, arm.LocalPosition.Y, 3);

        // The exit time brings it back, and the spent trigger does not jump again.
        host.RunSeconds(0.5f);
        Assert.Equal("idle", anim.CurrentState);
        host.RunFrames(5);
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void Parameter_names_are_case_sensitive()
    {
        var (_, anim, _, _) = Character(TwoStates());
        // "peak" was not declared in the set, yet it is stored under its own name and leaves
        // "PEAK" false.
        anim.SetBool("peak", true);
        host.RunFrames(3);
        Assert.Equal("idle", anim.CurrentState);
        Assert.False(anim.GetBool("PEAK"));
        Assert.True(anim.GetBool("peak"));
    }

    [Fact]
    public void Disabled_animator_freezes_pose_and_events_and_keeps_parameters()
    {
        var (_, anim, counter, arm) = Character(TwoStates());
        anim.SetBool("PEAK", true);
        // Four frames are about 0.07 s: the animator is in "aim" and partway through the fade, but
        // still short of the event at 0.15 s.
        host.RunFrames(4);
        var frozen = arm.LocalRotation;
        anim.Enabled = false;
        // Switching off and on again while disabled leaves the value true, so the animator must
        // not notice the brief false and return to "idle".
        anim.SetBool("PEAK", false);
        anim.SetBool("PEAK", true);
        host.RunSeconds(1f);
        Assert.Equal(frozen, arm.LocalRotation);
        Assert.Equal(0, counter.Shots);
        Assert.Equal("aim", anim.CurrentState);

        anim.Enabled = true;
        // The clip resumes from about 0.07 s and reaches about 0.27 s, passing 0.15 once. Had time
        // run on while disabled, the count would differ.
        host.RunSeconds(0.2f);
        Assert.True(anim.GetBool("PEAK"));
        Assert.Equal(1, counter.Shots);
    }

    [Fact]
    public void Unknown_event_operation_is_logged_naming_set_clip_and_operation()
    {
        var set = TwoStates();
        set.FindClip("aim")!.EventAt(0.3f, "NOPE");
        Character(set);
        // One frame in "idle" is enough: the error comes without the "aim" clip being played, let
        // alone reaching 0.3 s.
        host.RunFrames(1);
        Assert.Contains(World.Log.Texts(LogLevel.Error), t => t.Contains("'test'") && t.Contains("'aim'") && t.Contains("'NOPE'"));
    }

    [Fact]
    public void Template_copies_do_not_share_parameters()
    {
        var (root, anim, _, _) = Character(TwoStates());
        host.RunFrames(1);
        var copy = World.Instantiate(root);
        var other = copy.GetComponent<Animator>()!;
        // Parameter values belong to each animator, so setting one on the copy must leave the
        // animator it was copied from unchanged.
        other.SetBool("PEAK", true);
        Assert.False(anim.GetBool("PEAK"));
    }

    [Fact]
    public void Set_file_parses_and_reports_bad_references()
    {
        const string json = """
        {
          // comments are allowed
          "parameters": { "bools": ["RUN"], "triggers": ["DANCE1"] },
          "default": "idle",
          "clips": [
            { "name": "idle", "length": 1, "tracks": { "Rig/ArmR": [ { "t": 0, "rot": [0, 0, 0] } ] } },
            { "name": "run", "length": 0.6, "tracks": { "Rig/ArmR": [ { "t": 0, "rot": [30, 0, 0] }, { "t": 0.3, "rot": [-30, 0, 0] } ] },
              "events": [ { "at": 0.5, "call": "END" } ] }
          ],
          "states": [ "idle", { "name": "run", "speed": 1.5 } ],
          "transitions": [ { "from": "idle", "to": "run", "when": ["RUN"], "fade": 0.1 },
                           { "from": ["run"], "to": "idle", "when": ["!RUN"] } ],
        }
        """;
        // The text also holds a comment and a trailing comma after "transitions", both of which
        // the parser must accept.
        var set = AnimationSet.Parse(json, "enemy");
        Assert.Equal(2, set.States.Count);
        // In a file, "at" is a fraction of the clip's length: 0.5 of 0.6 s is 0.3 s. EventAt in
        // code takes seconds instead.
        Assert.Equal(0.3f, set.FindClip("run")!.Events[0].seconds, 4);

        // Only the case changes, so "!run" names a parameter that the file does not declare.
        var bad = json.Replace("\"when\": [\"!RUN\"]", "\"when\": [\"!run\"]");
        var ex = Assert.Throws<FormatException>(() => AnimationSet.Parse(bad, "enemy"));
        Assert.Contains("'enemy'", ex.Message);
        Assert.Contains("'run'", ex.Message);

        // As in scene files: a misspelt root key, a value beyond float range or a repeated key is refused.
        foreach (var (broken, says) in new[]
        {
            (json.Replace("\"states\":", "\"stats\": [], \"states\":"), "unknown key 'stats'"),
            (json.Replace("\"fade\": 0.1", "\"fade\": 1e39"), "expected a finite number, got 1e39"),
            (json.Replace("\"speed\": 1.5", "\"speed\": 1.5, \"speed\": 2"), "Duplicate"),
            (json.Replace("\"call\": \"END\"", "\"call\": \"\\ud800\""), "not valid text"),
        })
        {
            // Each case breaks one spot by text replacement. If the JSON above is edited so that a
            // search string no longer matches, nothing is broken, Parse succeeds and this
            // assertion fails.
            var refused = Assert.Throws<FormatException>(() => AnimationSet.Parse(broken, "enemy"));
            Assert.StartsWith("animation set 'enemy': ", refused.Message);
            Assert.Contains(says, refused.Message);
        }
    }
}
