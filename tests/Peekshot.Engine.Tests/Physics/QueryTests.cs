/*
 * Checks what ray and sphere queries report for colliders placed by hand, with positions chosen so
 * the expected distances can be worked out from centre and size. Raycast is tested for the nearest
 * hit, its length limit and a start inside a collider. OverlapSphere is tested for which colliders
 * it finds and for the order it lists them in.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_names_the_first_collider_and_its_tag()
    {
        using var world = new World();
        var near = PhysicsKit.StaticBox(world, "Bystander", new Vector3(0, 0, 10), new Vector3(1, 2, 1), trigger: true);
        near.Tag = "PEDESTRIANS";
        PhysicsKit.StaticBox(world, "Wall", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        world.Step(PhysicsKit.Step);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Bystander", hit.Entity.Name);
        Assert.Equal("PEDESTRIANS", hit.Tag);
        // The box is centred at z = 10 and is 1 deep, so its near face is at 9.5. Being a trigger
        // does not hide it from the ray.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // Disabling takes effect on the next query, with no step in between.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.Entity.Name);
        // The wall's near face is at 20 - 0.5 = 19.5, beyond the limit of 15.
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 15f));
        Assert.False(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_ignores_the_collider_it_starts_inside()
    {
        using var world = new World();
        // The ray starts at this box's centre, so it would be the nearest hit if it counted. No
        // step runs before the query, so new colliders must be found at once.
        PhysicsKit.StaticBox(world, "Self", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        PhysicsKit.StaticBox(world, "Other", new Vector3(0, 0, 5), new Vector3(1, 1, 1));

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Other", hit.Entity.Name);
    }

    [Fact]
    public void OverlapSphere_finds_exactly_the_colliders_inside_the_radius()
    {
        using var world = new World();
        PhysicsKit.Sphere(world, "Inside", new Vector3(2, 0, 0), 0.5f);
        PhysicsKit.Sphere(world, "Touching", new Vector3(0, 0, 3.4f), 0.5f); // 3.4 - 0.5 < 3
        // 3.6 - 0.5 = 3.1, just past the radius of 3.
        PhysicsKit.Sphere(world, "Outside", new Vector3(0, 3.6f, 0), 0.5f, body: false);
        // Bounding box overlaps the query's but the shapes do not: diagonal corner.
        PhysicsKit.Sphere(world, "Corner", new Vector3(2.6f, 2.6f, 0), 0.5f);
        // At distance 1 it lies well inside the sphere, so only the disabled flag keeps it out.
        var off = PhysicsKit.Sphere(world, "Disabled", new Vector3(1, 0, 0), 0.5f);
        off.GetComponent<SphereCollider>()!.Enabled = false;

        var results = new List<Collider>();
        int n = world.Physics.OverlapSphere(Vector3.Zero, 3f, results);

        Assert.Equal(2, n);
        // Names are sorted here because this test checks membership, not order.
        Assert.Equal(new[] { "Inside", "Touching" }, results.Select(c => c.Entity.Name).Order());
    }

    [Fact]
    public void OverlapSphere_lists_a_characters_own_volume_before_its_limbs_whatever_came_first()
    {
        using var world = new World();
        // Limbs made before their owner, and a second character made between them.
        var hand = PhysicsKit.Sphere(world, "Hand", new Vector3(0.5f, 1, 0), 0.2f);
        var leg = PhysicsKit.Sphere(world, "Leg", new Vector3(-0.5f, 0.3f, 0), 0.2f);
        var other = PhysicsKit.Sphere(world, "Other", new Vector3(1.5f, 0, 0), 0.4f);
        var owner = PhysicsKit.Sphere(world, "Owner", Vector3.Zero, 0.5f);
        // Parents are set after the colliders exist, so the listing must follow the hierarchy as
        // it stands at the query, not as it was when each collider was enabled.
        hand.Transform.SetParent(owner.Transform);
        leg.Transform.SetParent(owner.Transform);
        world.Step(PhysicsKit.Step);

        var results = new List<Collider>();
        world.Physics.OverlapSphere(Vector3.Zero, 3f, results);

        // Top of the hierarchy first, then each level in the order its colliders were enabled.
        Assert.Equal(new[] { "Other", "Owner", "Hand", "Leg" }, results.Select(c => c.Entity.Name));
    }
}
