using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Disabled_collider_produces_no_trigger_contact()
    {
        using var world = new World();
        var wall = PhysicsKit.StaticBox(world, "Wall", new Vector3(0, 1, 3), new Vector3(2, 2, 0.5f));
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        var bullet = PhysicsKit.Bullet(world, new Vector3(0, 1, 0), new Vector3(0, 0, 60), trigger: true);

        PhysicsKit.Run(world, 0.3f);

        Assert.Empty(wall.GetComponent<ContactRecorder>()!.Triggers);
        Assert.Empty(bullet.GetComponent<ContactRecorder>()!.Triggers);
        Assert.True(bullet.Transform.Position.Z > 6f);
    }

    [Fact]
    public void Trigger_begins_once_per_touching_pair_and_again_after_separating()
    {
        using var world = new World();
        var zone = PhysicsKit.StaticBox(world, "Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var mover = world.CreateEntity("Mover");
        mover.Transform.Position = new Vector3(0, 0, -5);
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<SphereCollider>().Radius = 0.25f;
        var log = zone.GetComponent<ContactRecorder>()!;

        for (int i = 0; i < 10; i++) { mover.Transform.Position = new Vector3(0, 0, -5 + i); world.Step(PhysicsKit.Step); }
        Assert.Equal(new[] { "Mover" }, log.Triggers);
        PhysicsKit.Run(world, 1f); // resting inside: still one contact
        Assert.Single(log.Triggers);

        for (int i = 0; i < 6; i++) { mover.Transform.Position = new Vector3(0, 0, 4 - i); world.Step(PhysicsKit.Step); }
        Assert.Equal(new[] { "Mover", "Mover" }, log.Triggers);
        Assert.Equal(PhysicsKit.Step, log.DeltaTimeSeen);
    }

    [Fact]
    public void A_delivered_contact_takes_the_step_path_outside_a_step()
    {
        using var world = new World();
        var target = PhysicsKit.StaticBox(world, "Target", Vector3.Zero, Vector3.One);
        var second = target.AddComponent<ContactRecorder>();
        var other = PhysicsKit.StaticBox(world, "Other", new Vector3(0, 0, 9), Vector3.One).GetComponent<BoxCollider>()!;
        world.Step(1f / 60f);
        var log = target.GetComponent<ContactRecorder>()!;

        world.Physics.DeliverTrigger(target, other);
        world.Physics.DeliverCollision(target, other);

        // Every component of the entity hears it, with frame time reading as the physics step; afterwards the frame's time is back.
        Assert.Equal(new[] { "Other" }, log.Triggers);
        Assert.Equal(new[] { "Other" }, second.Collisions);
        Assert.Equal(PhysicsKit.Step, log.DeltaTimeSeen);
        Assert.Equal(1f / 60f, world.Time.DeltaTime);
        Assert.False(world.Time.InPhysicsStep);

        // Like the step, an inactive entity gets no contact.
        target.SetActive(false);
        world.Physics.DeliverTrigger(target, other);
        Assert.Single(log.Triggers);
    }

    [Fact]
    public void Contacts_reach_the_body_entity_of_a_child_collider()
    {
        using var world = new World();
        var body = world.CreateEntity("Body");
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var bodyLog = body.AddComponent<ContactRecorder>();
        var child = world.CreateEntity("Hitbox", body.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var hc = child.AddComponent<SphereCollider>();
        hc.Radius = 0.3f;
        hc.IsTrigger = true;
        var childLog = child.AddComponent<ContactRecorder>();
        PhysicsKit.Bullet(world, new Vector3(0, 0, 5), new Vector3(0, 0, -40), trigger: false);

        PhysicsKit.Run(world, 0.3f);

        Assert.Equal(new[] { "Bullet" }, childLog.Triggers);
        Assert.Equal(new[] { "Bullet" }, bodyLog.Triggers);
        Assert.Same(rb, hc.AttachedRigidbody);
    }

    [Fact]
    public void Solid_contact_begins_once_and_the_body_comes_to_rest_on_the_ground()
    {
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var ball = PhysicsKit.Sphere(world, "Ball", new Vector3(0, 2, 0), 0.5f);
        ball.GetComponent<Rigidbody>()!.UseGravity = true;
        var log = ball.AddComponent<ContactRecorder>();

        PhysicsKit.Run(world, 3f);

        Assert.Equal(new[] { "Ground" }, log.Collisions);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Collider_radius_changed_at_run_time_takes_effect()
    {
        using var world = new World();
        var zone = PhysicsKit.StaticBox(world, "Zone", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var probe = PhysicsKit.Sphere(world, "Probe", new Vector3(0, 0, 1.0f), 0.1f);
        probe.GetComponent<Rigidbody>()!.IsKinematic = true;
        var log = zone.GetComponent<ContactRecorder>()!;
        PhysicsKit.Run(world, 0.1f);
        Assert.Empty(log.Triggers);

        probe.GetComponent<SphereCollider>()!.Radius = 0.6f;
        probe.Transform.Position = new Vector3(0, 0, 1.01f); // a small move wakes the resting body
        PhysicsKit.Run(world, 0.1f);

        Assert.Equal(new[] { "Probe" }, log.Triggers);
    }
}
