/*
 * Follows a ragdoll rig from its kinematic state, where its transforms rule, through the switch to
 * physics, the fall, rest and sleep. RagdollFixture supplies the rig and, where it has to land,
 * the ground, and PhysicsKit.Run advances the time. A last test runs the engine's warm-up on
 * another thread while a world with a rig keeps stepping.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

public class RagdollTests
{
    [Fact]
    public void Kinematic_rig_stands_still_and_builds_its_joints()
    {
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var rig = RagdollFixture.Build(world, Vector3.Zero);
        var head = rig.Transform.FindDeep("Head")!;
        var before = head.Position;

        PhysicsKit.Run(world, 1f);

        Assert.False(rig.Physical);
        // Exact equality is meant: a kinematic rig must not drift at all in 50 steps.
        Assert.Equal(before, head.Position);
        var joints = new List<RagdollJoint>();
        rig.Entity.GetComponentsInChildren(joints);
        // Ten joints for eleven parts is one fewer than the parts, as in a tree where all but the
        // root hang from another part.
        Assert.Equal(10, joints.Count);
        Assert.All(joints, j => Assert.True(j.IsBuilt));
        Assert.Equal(11, rig.Parts.Count);
    }

    [Theory]
    [InlineData(true)]   // the rig switched as a whole
    [InlineData(false)]  // each part's kinematic flag cleared in turn, as game code does
    public void Switched_to_physics_it_falls_and_comes_to_rest_in_one_heap(bool wholeRig)
    {
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var rig = RagdollFixture.Build(world, Vector3.Zero);
        var torso = rig.Transform.FindDeep("Torso")!;
        // Walk the animated rig forward for a moment, so it goes limp with some velocity.
        for (int i = 0; i < 10; i++)
        {
            // 0.04 per step of 0.02 s is a walking speed of 2 m/s.
            rig.Transform.Position += new Vector3(0, 0, 0.04f);
            world.Step(PhysicsKit.Step);
        }

        if (wholeRig) rig.SetPhysical(true);
        else foreach (var p in rig.Parts) p.IsKinematic = false;
        // Clearing the flags part by part must leave the rig reporting the same state as
        // SetPhysical does.
        Assert.True(rig.Physical);

        PhysicsKit.Run(world, 3f);

        foreach (var part in rig.Parts)
        {
            var p = part.Transform.Position;
            Assert.True(Vector3.Distance(p, torso.Position) < 2f, $"{part.Entity.Name} flew off to {p}");
            // The upper bound fails a rig left standing, the lower one a part that sank into the
            // ground.
            Assert.InRange(p.Y, -0.05f, 0.8f);
            Assert.True(part.Velocity.Length() < 0.1f, $"{part.Entity.Name} still moving at {part.Velocity.Length()}");
        }
        // one more second: the heap stays put
        var snapshot = rig.Parts.Select(p => p.Transform.Position).ToArray();
        PhysicsKit.Run(world, 1f);
        for (int i = 0; i < rig.Parts.Count; i++)
            Assert.True(Vector3.Distance(snapshot[i], rig.Parts[i].Transform.Position) < 0.02f, $"{rig.Parts[i].Entity.Name} keeps creeping");
    }

    [Fact]
    public void A_fallen_rig_goes_to_sleep_and_stays_asleep()
    {
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var rig = RagdollFixture.Build(world, Vector3.Zero);
        world.Step(PhysicsKit.Step);
        rig.SetPhysical(true);

        // The write-back of a resting body must not read as a move by hand, which would wake it every few steps.
        PhysicsKit.Run(world, 16f);
        Assert.All(rig.Parts, p => Assert.False(p.body!.Body.IsActive, $"{p.Entity.Name} still awake"));
        // Another 4 s, checked after each step, so a brief waking cannot slip through between
        // checks.
        for (int i = 0; i < 200; i++)
        {
            world.Step(PhysicsKit.Step);
            Assert.All(rig.Parts, p => Assert.False(p.body!.Body.IsActive, $"{p.Entity.Name} woke at step {i}"));
        }

        // Moved by hand, it wakes and goes with the move.
        float before = rig.Parts[0].Transform.Position.X;
        // Only the rig's root is moved; the parts get the 3 m through the hierarchy, and physics
        // must take that as a move by hand.
        rig.Transform.Position += new Vector3(3f, 0, 0);
        world.Step(PhysicsKit.Step);
        Assert.Contains(rig.Parts, p => p.body!.Body.IsActive);
        // The margin of 0.1 leaves room for what the woken part moves in that one step.
        Assert.InRange(rig.Parts[0].Transform.Position.X - before, 2.9f, 3.1f);
    }
}

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_runs_its_paths_cleanly_beside_a_running_world()
    {
        using var game = new World();
        var rig = RagdollFixture.Build(game, Vector3.Zero);
        var log = new GameLog();
        // The warm-up gets its own log, so the error check below sees only its lines.
        var warm = Task.Run(() => WarmUp.Run(log), TestContext.Current.CancellationToken);
        while (!warm.IsCompleted) game.Step(PhysicsKit.Step);
        // The task is polled, not awaited, so a failure inside it would not be thrown here and has
        // to be read from Exception.
        Assert.Null(warm.Exception);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.False(rig.Physical);
    }
}
