/*
 * Checks how rigid bodies move in a stepped world: explosions, force modes, the change between
 * kinematic and dynamic, removal, repeatability, and bodies that come from templates or are made
 * again. No world is shared between tests; each places its entities through PhysicsKit,
 * RagdollFixture or a template, then advances time by hand. PhysicsKit.Step is 0.02 s (0.1 units a
 * step reads as 5 units/s below), and the expected values rest on it. Destruction takes effect at
 * the end of a frame, so a step follows each Destroy before the result is read.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The centres lie 1, 4 and 6 units from a blast of radius 5, so two bodies are inside it and
    /// one is beyond its reach. The velocities are read before the next step, so the impulse has to
    /// show in Velocity at once.
    /// </summary>
    [Fact]
    public void Explosion_pushes_near_bodies_harder_than_far_ones_and_lifts_them()
    {
        using var world = new World();
        var near = PhysicsKit.Sphere(world, "Near", new Vector3(1, 0, 0), 0.2f).GetComponent<Rigidbody>()!;
        var far = PhysicsKit.Sphere(world, "Far", new Vector3(4, 0, 0), 0.2f).GetComponent<Rigidbody>()!;
        var outside = PhysicsKit.Sphere(world, "Outside", new Vector3(6, 0, 0), 0.2f).GetComponent<Rigidbody>()!;
        world.Step(PhysicsKit.Step);

        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(10f, Vector3.Zero, 5f, upwardsModifier: 1f, ForceMode.Impulse);

        // Impulse: Δv = force·(1 − d/r) / m along (body − centre lowered by 1).
        Assert.Equal(10f * (1 - 1 / 5f), near.Velocity.Length(), 3);
        // Near gets 10 · 0.8 = 8 and far gets 10 · 0.2 = 2. The falloff uses the distance to the
        // real centre; the upwards modifier lowers the centre only for the direction. Were the
        // distance taken from the lowered centre, near would count as 1.41 away and get about 7.2.
        Assert.Equal(10f * (1 - 4 / 5f), far.Velocity.Length(), 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(near.Velocity.Y > 0 && far.Velocity.Y > 0);
        // Seen from the lowered centre (0, -1, 0), near lies along (1, 1, 0), so its X share is
        // about 0.707.
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)).X, Vector3.Normalize(near.Velocity).X, 3);

        world.Step(PhysicsKit.Step);
        Assert.True(near.Transform.Position.Y > 0 && near.Transform.Position.X > 1);
        // Compares distances moved, not positions: in one step near gains about 8 · 0.707 · 0.02 =
        // 0.11 in X, far about 2 · 0.97 · 0.02 = 0.04.
        Assert.True(near.Transform.Position.X - 1 > far.Transform.Position.X - 4);
    }

    /// <summary>
    /// A mass of 4 and a step of 0.02 s tell the four modes apart: 2 / 4 = 0.5, 2 unchanged, 2 / 4
    /// · 0.02 = 0.01 and 2 · 0.02 = 0.04.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]        // Δv = J / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.01f)]         // Δv = F / m · step
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]  // Δv = a · step
    public void AddForce_modes_change_velocity_as_documented(ForceMode mode, float amount, float expectedDv)
    {
        using var world = new World();
        var rb = PhysicsKit.Sphere(world, "Ball", Vector3.Zero, 0.2f, mass: 4f).GetComponent<Rigidbody>()!;
        // Velocity is read after a further step, so drag would take a little off the expected
        // value.
        rb.Drag = 0;
        world.Step(PhysicsKit.Step);

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        world.Step(PhysicsKit.Step);

        Assert.Equal(expectedDv, rb.Velocity.X, 4);
    }

    [Fact]
    public void Removing_the_rigidbody_keeps_the_entity_where_it_is_as_a_static_collider()
    {
        using var world = new World();
        var ball = PhysicsKit.Sphere(world, "Ball", Vector3.Zero, 0.2f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, 10);
        PhysicsKit.Run(world, 0.5f);

        // Only the component is destroyed, not the entity, so the collider stays behind without a
        // body.
        world.Destroy(rb); // removed at the end of the frame
        world.Step(PhysicsKit.Step);
        var stoppedAt = ball.Transform.Position;
        // Half a second at 10 units/s covers about 5 units. The position is taken after the
        // removing step, since the body may still move during that frame.
        Assert.True(stoppedAt.Z > 4.5f);
        PhysicsKit.Run(world, 0.5f);

        Assert.False(ball.IsDestroyed);
        Assert.Null(ball.GetComponent<Rigidbody>());
        // Exact equality: no speed left from the body may carry the collider on.
        Assert.Equal(stoppedAt, ball.Transform.Position);
        Assert.True(world.Physics.Raycast(new Vector3(0, 0, -2), Vector3.UnitZ, out var hit));
        Assert.Equal("Ball", hit.Entity.Name);
        // The ray comes from behind along +Z, so it meets the sphere one radius (0.2) before its
        // centre. This shows that the physics holds the collider where the transform says.
        Assert.Equal(stoppedAt.Z - 0.2f, hit.Point.Z, 3);
    }

    /// <summary>
    /// Velocity is never set here: the body has to derive it from how far its transform moved in
    /// each step, 0.1 / 0.02 = 5.
    /// </summary>
    [Fact]
    public void Kinematic_body_follows_its_transform_and_goes_dynamic_with_its_velocity()
    {
        using var world = new World();
        var e = PhysicsKit.Sphere(world, "Part", Vector3.Zero, 0.2f);
        var rb = e.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        world.Step(PhysicsKit.Step);
        for (int i = 1; i <= 10; i++)
        {
            e.Transform.Position = new Vector3(0.1f * i, 0, 0); // 5 units/s
            world.Step(PhysicsKit.Step);
        }
        Assert.Equal(5f, rb.Velocity.X, 2);

        rb.IsKinematic = false;
        PhysicsKit.Run(world, 0.2f);

        Assert.Equal(5f, rb.Velocity.X, 1);
        // The last pose was x = 1, and 0.2 s at 5 units/s adds 1 more, so about 2 if the velocity
        // was carried over and about 1 if it was lost.
        Assert.True(e.Transform.Position.X > 1.9f);
    }

    [Theory]
    [InlineData(0f, 3.3f)]   // a still limb: the impulse alone
    [InlineData(2f, 3.3f)]   // a limb carried by its animation: pose velocity plus the impulse
    [InlineData(2f, -3.3f)]  // an impulse against the pose velocity
    public void Impulse_given_right_after_going_dynamic_is_kept(float poseSpeed, float impulseSpeed)
    {
        using var world = new World();
        var e = PhysicsKit.Sphere(world, "Limb", Vector3.Zero, 0.2f);
        var rb = e.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        world.Step(PhysicsKit.Step);
        for (int i = 1; i <= 5; i++)
        {
            // Moves the limb by the distance poseSpeed covers in one step, for example 0.04 at 2
            // units/s, so that the kinematic body takes on that velocity.
            e.Transform.Position = new Vector3(poseSpeed * PhysicsKit.Step * i, 0, 0);
            world.Step(PhysicsKit.Step);
        }
        var start = e.Transform.Position.X;

        rb.IsKinematic = false;
        // No step lies between the switch and the push, so the impulse must add to the pose
        // velocity and not be overwritten by it. Multiplying by the mass makes the change in
        // velocity equal impulseSpeed.
        rb.AddForce(new Vector3(impulseSpeed * rb.Mass, 0, 0), ForceMode.Impulse);
        world.Step(PhysicsKit.Step);

        float expected = poseSpeed + impulseSpeed;
        Assert.Equal(expected, rb.Velocity.X, 1);
        // For 2 and 3.3 the limb starts at 0.2 and moves 5.3 · 0.02 = 0.106 in this step, ending
        // near 0.306. An impulse that took effect a step late would fail here.
        Assert.Equal(start + expected * PhysicsKit.Step, e.Transform.Position.X, 2);
    }

    /// <summary>
    /// Runs the same scene of a downed rig and five falling balls twice in one process. HashCode is
    /// seeded per process, so its result can only be compared within a run and not stored as an
    /// expected value.
    /// </summary>
    [Fact]
    public void Same_steps_give_the_same_positions()
    {
        static long Simulate()
        {
            using var world = new World();
            RagdollFixture.BuildGround(world);
            var rig = RagdollFixture.Build(world, new Vector3(0, 0, 0));
            for (int i = 0; i < 5; i++)
            {
                var ball = PhysicsKit.Sphere(world, "Ball" + i, new Vector3(i * 0.3f - 0.6f, 3 + i, 0.2f), 0.2f);
                ball.GetComponent<Rigidbody>()!.UseGravity = true;
            }
            world.Step(PhysicsKit.Step);
            rig.SetPhysical(true);
            rig.Parts[1].AddForce(new Vector3(3, 0, 1), ForceMode.Impulse);
            PhysicsKit.Run(world, 2f);
            var hash = new HashCode();
            foreach (var e in world.Entities)
            {
                // Hashes the raw bits, so even a difference in the last digit counts. Entities are
                // added in the world's order, which therefore has to repeat as well.
                var p = e.Transform.Position;
                hash.Add(BitConverter.SingleToInt32Bits(p.X));
                hash.Add(BitConverter.SingleToInt32Bits(p.Y));
                hash.Add(BitConverter.SingleToInt32Bits(p.Z));
            }
            return hash.ToHashCode();
        }

        Assert.Equal(Simulate(), Simulate());
    }

    /// <summary>
    /// Ten impulses are given to the template's own body, with world steps between them, so that a
    /// push that was stored up anywhere would show on the template or on the copy.
    /// </summary>
    [Fact]
    public void Pushing_a_template_body_moves_nothing_and_is_not_inherited_by_copies()
    {
        using var world = new World();
        var template = Template.Build("bullet", b =>
        {
            b.Add<Rigidbody>().UseGravity = false;
            b.Add<SphereCollider>().Radius = 0.05f;
        });
        var prototypeBody = template.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 10; i++)
        {
            prototypeBody.AddForce(Vector3.UnitZ, ForceMode.Impulse);
            world.Step(PhysicsKit.Step);
        }

        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // A velocity or pending force taken over from the template would move the copy in this
        // step.
        world.Step(PhysicsKit.Step);

        Assert.Equal(Vector3.Zero, prototypeBody.Velocity);
        Assert.Equal(Vector3.Zero, copy.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
    }
    /// <summary>
    /// A body whose Jitter body was parked by an earlier one (a copy back in its pool, or a destroyed body's left as a
    /// spare) falls as a new body does from its first step, however many steps lie between: one step was the case Jitter left asleep.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void A_body_made_again_on_a_parked_jitter_body_falls_as_a_new_one_does(bool pooled, int stepsBetween)
    {
        using var world = new World();
        var template = Template.Build("ball", b =>
        {
            b.Add<Rigidbody>();
            b.Add<SphereCollider>().Radius = 0.1f;
        });
        // The pooled case brings the same entity back through Instantiate; the other makes a new
        // entity that can take the spare Jitter body.
        Entity Make() => pooled ? world.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity)
            : PhysicsKit.Sphere(world, "Ball", new Vector3(0, 10, 0), 0.1f);
        var first = Make();
        first.GetComponent<Rigidbody>()!.UseGravity = true;
        PhysicsKit.Run(world, 0.2f); // falling when it goes
        world.Destroy(first);
        world.Step(PhysicsKit.Step); // parked at the end of this frame
        for (int i = 0; i < stepsBetween; i++) world.Step(PhysicsKit.Step);

        // Made before the fresh ball, so that of the two this one gets the parked body. The fresh
        // ball starts at the same height, 5 units aside, and takes the same steps without touching
        // it.
        var again = Make();
        var rb = again.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        var fresh = PhysicsKit.Sphere(world, "Fresh", new Vector3(5, 10, 0), 0.1f).GetComponent<Rigidbody>()!;
        fresh.UseGravity = true;
        PhysicsKit.Run(world, 0.1f);

        // Shows that the reference ball really falls; two balls hanging asleep would also agree
        // with each other.
        Assert.True(fresh.Velocity.Y < -0.5f);
        Assert.Equal(fresh.Velocity.Y, rb.Velocity.Y, 4);
        Assert.Equal(fresh.Transform.Position.Y, again.Transform.Position.Y, 4);
        if (pooled) Assert.Same(first, again); // the pooled copy, with its kept body
    }
}
