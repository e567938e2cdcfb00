/*
 * Checks when contacts are reported, to whom and how often, and that colliders changed or moved
 * from outside take effect in the physics. The tests share one pattern: place entities with
 * PhysicsKit, step the world, then read the names that a ContactRecorder logged for triggers and
 * collisions. The log holds an entry per begun contact, so its length matters as much as its
 * names. Several tests first let bodies come to rest, because a contact must also begin or end
 * correctly when a side is asleep or among the still shapes.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Both cases switch the wall off before the bullet exists; they differ in whether the wall was
    /// already registered as still, where it has to be taken out again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // switched off after it stood still long enough to be in the still shapes' set
    public void Disabled_collider_produces_no_trigger_contact(bool settledFirst)
    {
        using var world = new World();
        var wall = PhysicsKit.StaticBox(world, "Wall", new Vector3(0, 1, 3), new Vector3(2, 2, 0.5f));
        if (settledFirst) PhysicsKit.Run(world, 0.5f);
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        var bullet = PhysicsKit.Bullet(world, new Vector3(0, 1, 0), new Vector3(0, 0, 60), trigger: true);

        PhysicsKit.Run(world, 0.3f);

        Assert.Empty(wall.GetComponent<ContactRecorder>()!.Triggers);
        Assert.Empty(bullet.GetComponent<ContactRecorder>()!.Triggers);
        // The bullet has to end well beyond the wall at z = 3. Without this check, empty logs
        // would also fit a bullet that never got there.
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

        // The zone reaches to z = -1 and the mover's radius is 0.25, so they touch from z = -1.25
        // on: first at i = 4. At i = 5 they still touch, which must not add a second entry.
        for (int i = 0; i <= 5; i++) { mover.Transform.Position = new Vector3(0, 0, -5 + i); world.Step(PhysicsKit.Step); }
        Assert.Equal(new[] { "Mover" }, log.Triggers);
        PhysicsKit.Run(world, 2f); // resting inside, long enough to sleep: still one contact
        Assert.Single(log.Triggers);

        // Out through the far side, then back in: the pair carried over while resting ends when it leaves.
        for (int i = 1; i <= 4; i++) { mover.Transform.Position = new Vector3(0, 0, i); world.Step(PhysicsKit.Step); }
        Assert.Single(log.Triggers);
        // On the way out the pair parted at z = 2, and going back it meets again at z = 1, so one
        // more entry is due.
        for (int i = 1; i <= 4; i++) { mover.Transform.Position = new Vector3(0, 0, 4 - i); world.Step(PhysicsKit.Step); }
        Assert.Equal(new[] { "Mover", "Mover" }, log.Triggers);
        // The recorder notes the frame time it saw during the callback, which has to read as the
        // physics step.
        Assert.Equal(PhysicsKit.Step, log.DeltaTimeSeen);
    }

    /// <summary>
    /// Here the trigger zone moves and the body sleeps. The pair has to end although nothing wakes
    /// the body by moving it; otherwise the return would count as the old contact going on and
    /// leave one entry.
    /// </summary>
    [Fact]
    public void A_zone_slid_off_a_resting_body_and_back_begins_again()
    {
        using var world = new World();
        var zone = PhysicsKit.StaticBox(world, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        PhysicsKit.Sphere(world, "Body", Vector3.Zero, 0.25f);
        var log = zone.GetComponent<ContactRecorder>()!;
        PhysicsKit.Run(world, 2f); // the body asleep inside
        Assert.Equal(new[] { "Body" }, log.Triggers);

        // Moved by hand a little at a time (never a teleport), off the body and back over it.
        for (int i = 1; i <= 8; i++) { zone.Transform.Position = new Vector3(0.5f * i, 0, 0); world.Step(PhysicsKit.Step); }
        // The zone's half width of 1 and the radius of 0.25 make them touch up to x = 1.25. They
        // part at 1.5 on the way out and meet again at 1.0 on the way back.
        for (int i = 7; i >= 0; i--) { zone.Transform.Position = new Vector3(0.5f * i, 0, 0); world.Step(PhysicsKit.Step); }

        Assert.Equal(new[] { "Body", "Body" }, log.Triggers);
    }

    // A collider without a rigid body moved by hand every step (the player on its path, a walker): the physics holds
    // it exactly where its transform says after each step, it pushes what it walks into, and it stays put once the
    // moves stop.
    [Fact]
    public void A_collider_moved_by_hand_stands_at_its_transform_pushes_and_stops()
    {
        using var world = new World();
        var pusher = PhysicsKit.StaticBox(world, "Pusher", Vector3.Zero, Vector3.One);
        var ball = PhysicsKit.Sphere(world, "Ball", new Vector3(0, 0, 2), 0.25f);
        PhysicsKit.Run(world, 0.2f);

        // Finds where the physics holds the pusher, independently of its transform: a ray from z =
        // -10 meets its rear face, half a unit behind its centre. The ball is always on the far
        // side and can't be hit first.
        float Back()
        {
            Assert.True(world.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
            return hit.Point.Z;
        }
        for (int i = 1; i <= 60; i++)
        {
            // Moves 0.05 a step, up to z = 3. The front face reaches the ball's near side (1.75)
            // at step 25, so the remaining steps push.
            pusher.Transform.Position = new Vector3(0, 0, 0.05f * i);
            world.Step(PhysicsKit.Step);
            Assert.Equal(0.05f * i - 0.5f, Back(), 3);
            // Just touching, the centres are 0.5 + 0.25 = 0.75 apart; 0.6 allows the solver an
            // overlap of up to 0.15.
            Assert.True(ball.Transform.Position.Z > pusher.Transform.Position.Z + 0.6f, $"step {i}: the ball is inside the pusher");
        }
        Assert.True(ball.Transform.Position.Z > 3.6f, $"the ball was not pushed: z = {ball.Transform.Position.Z}");

        // The moves have ended, so the pusher must not drift on at the speed it was led at: its
        // rear face stays at 3 - 0.5 = 2.5.
        PhysicsKit.Run(world, 0.6f);
        Assert.Equal(2.5f, Back(), 3);
        Assert.Equal(new Vector3(0, 0, 3), pusher.Transform.Position);
    }

    /// <summary>A resting body inside (or at) a zone, and a change that makes them touch while neither moves.</summary>
    public static TheoryData<string> StillLayouts => new()
    {
        "zone enabled around it", "zone grown over it", "solid box made a trigger around it", "zone teleported onto it",
        "zone slid onto it", "body enabled inside the zone", "body teleported into the zone", "body's collider grown into the zone",
        "kinematic body teleported into the zone",
    };

    /// <summary>
    /// The layout's text selects the start positions, the set-up and the change. A new layout needs
    /// its own case in the second switch, since text without one falls to the default, which moves
    /// the body to the origin.
    /// </summary>
    [Theory]
    [MemberData(nameof(StillLayouts))]
    public void A_contact_that_begins_while_neither_side_moves_is_reported_once(string layout)
    {
        using var world = new World();
        bool kinematic = layout.StartsWith("kinematic", StringComparison.Ordinal);
        // A zone at 2.2 begins at x = 1.2, clear of the body's edge at 0.25. Slid to 1.2 it begins
        // at 0.2 and overlaps by 0.05, a contact made by a single short move.
        var zoneAt = layout switch { "zone teleported onto it" => new Vector3(20, 0, 0), "zone slid onto it" => new Vector3(2.2f, 0, 0), _ => Vector3.Zero };
        var bodyAt = layout is "body teleported into the zone" or "kinematic body teleported into the zone" ? new Vector3(0, 0, 20) : Vector3.Zero;
        var zone = PhysicsKit.StaticBox(world, "Zone", zoneAt, new Vector3(2, 2, 2), trigger: layout != "solid box made a trigger around it");
        var zoneBox = zone.GetComponent<BoxCollider>()!;
        // Placed at 2.5 the zone begins at x = 1.5. Grown to a width of 6 it begins at -0.5 and
        // takes in the body at the origin.
        if (layout == "zone grown over it") zone.Transform.Position = new Vector3(2.5f, 0, 0);
        if (layout == "zone enabled around it") zoneBox.Enabled = false;
        var body = PhysicsKit.Sphere(world, "Body", bodyAt, layout == "body's collider grown into the zone" ? 0.2f : 0.25f);
        // In the solid box layout the body starts inside a solid, which would push a dynamic body
        // out before the box becomes a trigger. A kinematic one stays put.
        body.GetComponent<Rigidbody>()!.IsKinematic = kinematic || layout == "solid box made a trigger around it";
        // The body's edge is at 1.9 - 0.2 = 1.7, outside the zone's edge at 1. With a radius of 1
        // it reaches in to 0.9.
        if (layout == "body's collider grown into the zone") body.Transform.Position = new Vector3(1.9f, 0, 0);
        if (layout == "body enabled inside the zone") body.SetActive(false);
        var log = zone.GetComponent<ContactRecorder>()!;
        PhysicsKit.Run(world, 2f); // everything at rest (the dynamic body asleep)
        // Proves that the layout starts without a trigger contact, so that the entry found at the
        // end comes from the change below.
        Assert.Empty(log.Triggers);

        switch (layout)
        {
            case "zone enabled around it": zoneBox.Enabled = true; break;
            case "zone grown over it": zoneBox.Size = new Vector3(6, 2, 2); break;
            case "solid box made a trigger around it": zoneBox.IsTrigger = true; break;
            case "zone teleported onto it": zone.Transform.Position = Vector3.Zero; break;
            case "zone slid onto it": zone.Transform.Position = new Vector3(1.2f, 0, 0); break;
            case "body enabled inside the zone": body.SetActive(true); break;
            case "body's collider grown into the zone": body.GetComponent<SphereCollider>()!.Radius = 1f; break;
            // Serves both layouts that teleport the body, dynamic and kinematic.
            default: body.Transform.Position = Vector3.Zero; break;
        }
        // Runs on for many steps after the change, so a contact reported again while the pair
        // rests would show as a second entry.
        PhysicsKit.Run(world, 0.5f);

        Assert.Equal(new[] { "Body" }, log.Triggers);
    }

    /// <summary>
    /// Delivers contacts by hand, with the two boxes 9 units apart so that the physics has none of
    /// its own to report.
    /// </summary>
    [Fact]
    public void A_delivered_contact_takes_the_step_path_outside_a_step()
    {
        using var world = new World();
        var target = PhysicsKit.StaticBox(world, "Target", Vector3.Zero, Vector3.One);
        var second = target.AddComponent<ContactRecorder>();
        var other = PhysicsKit.StaticBox(world, "Other", new Vector3(0, 0, 9), Vector3.One).GetComponent<BoxCollider>()!;
        // A frame of 1/60 s differs from the 0.02 s physics step, which lets the checks below tell
        // the two times apart.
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
        // The log keeps the entry from the first delivery, so a single entry means that this one
        // was dropped.
        world.Physics.DeliverTrigger(target, other);
        Assert.Single(log.Triggers);
    }

    /// <summary>
    /// The hitbox has a collider but no rigid body of its own and so belongs to the parent's body.
    /// One hit has to reach the recorders on both entities, once each.
    /// </summary>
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
        // The bullet is solid and the hitbox is the trigger: one trigger side is enough to make
        // this a trigger contact. At 40 units/s it covers the distance of about 4 well within the
        // run.
        PhysicsKit.Bullet(world, new Vector3(0, 0, 5), new Vector3(0, 0, -40), trigger: false);

        PhysicsKit.Run(world, 0.3f);

        Assert.Equal(new[] { "Bullet" }, childLog.Triggers);
        Assert.Equal(new[] { "Bullet" }, bodyLog.Triggers);
        Assert.Same(rb, hc.AttachedRigidbody);
    }

    /// <summary>
    /// The ball falls from y = 2 and settles with its centre one radius, 0.5, above the ground. Any
    /// bounce or long rest on the way must leave just one collision entry.
    /// </summary>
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

    /// <summary>
    /// With a radius of 0.1 the probe reaches in to z = 0.9, short of the zone's face at 0.5.
    /// </summary>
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
        // The move goes away from the zone, so only the new radius can cause the contact: 1.01 -
        // 0.6 = 0.41 lies inside the face at 0.5, while the old radius would reach just 0.91.
        probe.Transform.Position = new Vector3(0, 0, 1.01f); // a small move wakes the resting body
        PhysicsKit.Run(world, 0.1f);

        Assert.Equal(new[] { "Probe" }, log.Triggers);
    }
}
