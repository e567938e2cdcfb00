/*
 * Steps a world at frame rates that do not match the physics step and compares the transform,
 * which changes in whole steps, with the pose handed out for drawing. The drawn pose comes from
 * TryGetDrawPose for one body, or from CollectDrawOffsets as a list of corrections, both taking
 * the fraction of a step left over after the last one. The tests cover a bullet in flight, a body
 * not yet stepped, a body moved by hand, and one that sleeps and wakes.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

/// <summary>Dynamic bodies are drawn between their last two step poses, so they move evenly at any frame rate.</summary>
public sealed class DrawBetweenStepsTests
{
    static Vector3 Drawn(World world, Entity e)
    {
        world.Physics.TryGetDrawPose(e.GetComponent<Rigidbody>()!, world.Time.StepFraction, out var p, out _);
        return p;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(45f)]
    public void A_bullets_drawn_movement_per_frame_is_even_though_its_transform_stalls(float hz)
    {
        using var world = new World();
        var bullet = PhysicsKit.Bullet(world, Vector3.Zero, new Vector3(0, 0, 30), trigger: true);
        float dt = 1f / hz;
        // These frames run at least one physics step even at 144 Hz (5 / 144 s is about 0.035 s),
        // so the body has step poses before measuring starts.
        for (int i = 0; i < 5; i++) world.Step(dt);

        var drawn = new List<float>();
        var raw = new List<float>();
        var lastDrawn = Drawn(world, bullet);
        var lastRaw = bullet.Transform.Position;
        for (int i = 0; i < 40; i++)
        {
            world.Step(dt);
            var d = Drawn(world, bullet);
            drawn.Add(Vector3.Distance(d, lastDrawn));
            raw.Add(Vector3.Distance(bullet.Transform.Position, lastRaw));
            lastDrawn = d;
            lastRaw = bullet.Transform.Position;
        }

        float mean = drawn.Average();
        // At 60 Hz the bullet should be drawn 30 / 60 = 0.5 further each frame, while its
        // transform moves 0.6 in a frame with a step and 0 in one without.
        Assert.Equal(30f * dt, mean, 3);
        Assert.True((drawn.Max() - drawn.Min()) / mean < 0.10f, $"drawn steps {string.Join(' ', drawn.Select(x => x.ToString("0.000")))}");
        // The rules' own pose still moves in whole physics steps (the stall the drawing hides).
        Assert.True(raw.Max() - raw.Min() > 0.5f * mean);
    }

    [Fact]
    public void The_drawn_pose_never_runs_ahead_of_the_last_step_and_a_moved_body_is_drawn_where_it_was_put()
    {
        using var world = new World();
        var bullet = PhysicsKit.Bullet(world, Vector3.Zero, new Vector3(0, 0, 10), trigger: true);
        var rb = bullet.GetComponent<Rigidbody>()!;
        // The pose needs a completed step behind it, so the call returns false here.
        Assert.False(world.Physics.TryGetDrawPose(rb, 0.5f, out _, out _)); // not stepped yet
        world.Step(0.03f);
        Assert.True(world.Physics.TryGetDrawPose(rb, world.Time.StepFraction, out var p, out _));
        Assert.InRange(p.Z, 0f, bullet.Transform.Position.Z);
        // 0.03 s holds one step of 0.02 s and leaves 0.01 s, half a step. The bullet has moved
        // about 0.2 and is drawn near 0.1.
        Assert.Equal(0.5f, world.Time.StepFraction, 3);

        var offsets = new List<DrawOffset>();
        world.Physics.CollectDrawOffsets(world.Time.StepFraction, offsets);
        var offset = Assert.Single(offsets);
        Assert.Same(bullet.Transform, offset.Transform);
        // Delta is applied on top of the transform's stepped pose, and the result must match what
        // TryGetDrawPose gave.
        Assert.Equal(p, Vector3.Transform(bullet.Transform.Position, offset.Delta));

        // Put somewhere else by a rule: drawn there, not swept across from the old pose.
        bullet.Transform.Position = new Vector3(5, 0, 0);
        // False still fills in the pose, with the transform's current position, so a caller can
        // draw from it either way.
        Assert.False(world.Physics.TryGetDrawPose(rb, 0.5f, out p, out _));
        Assert.Equal(new Vector3(5, 0, 0), p);
        world.Physics.CollectDrawOffsets(0.5f, offsets);
        // The list held one entry from the earlier call, so this also shows that collecting clears
        // it first.
        Assert.Empty(offsets);
    }

    [Fact]
    public void A_body_asleep_is_drawn_where_it_lies_and_one_woken_is_drawn_between_its_steps_again()
    {
        using var world = new World();
        PhysicsKit.StaticBox(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The ground's top is at y = 0 and the radius is 0.5, so the ball starts just touching it
        // and can fall asleep.
        var ball = PhysicsKit.Sphere(world, "Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var rb = ball.GetComponent<Rigidbody>()!;
        PhysicsKit.Run(world, 3f);
        Assert.False(rb.body!.Body.IsActive);
        world.Step(0.02f);
        var offsets = new List<DrawOffset>();
        world.Physics.CollectDrawOffsets(0.5f, offsets);
        Assert.Empty(offsets);
        // A sleeping body still returns true, unlike one moved by hand, but its pose is exactly
        // the transform's.
        Assert.True(world.Physics.TryGetDrawPose(rb, 0.5f, out var p, out var r));
        Assert.Equal(ball.Transform.Position, p);
        Assert.Equal(ball.Transform.Rotation, r);

        // Setting the velocity is what wakes the body. One step moves it about 0.1 in x, so
        // halfway is about 0.05, clear of both ends of the range below.
        rb.Velocity = new Vector3(5, 0, 0);
        world.Step(0.02f);
        world.Physics.CollectDrawOffsets(0.5f, offsets);
        Assert.Single(offsets);
        Assert.True(world.Physics.TryGetDrawPose(rb, 0.5f, out p, out _));
        Assert.InRange(p.X, 0.01f, ball.Transform.Position.X - 0.01f);
    }
}
