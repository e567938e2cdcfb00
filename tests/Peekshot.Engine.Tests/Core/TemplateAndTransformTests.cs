/*
 * Covers how entities are copied from templates, how transforms are parented, and the Euler
 * convention of MathX. Templates are built with references among their own parts, instantiated
 * into one World per test, and the copies compared with each other and with the template root. The
 * pose tests compare within small tolerances, since parenting and angle conversion go through
 * floating point.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>
/// Holds one reference of each kind a copy has to deal with: a transform, an entity and a component
/// inside the template, and a transform outside it.
/// </summary>
public sealed class Gun : Component
{
    public Transform? Muzzle;
    public Entity? Owner;
    public MeshRenderer? Body;
    public Transform? Outside;
}

public sealed class TemplateAndTransformTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Instantiate_points_internal_references_at_the_copy_and_gives_each_copy_its_own_material()
    {
        var outside = world.CreateEntity("Outside");
        var template = Template.Build("gunner", t =>
        {
            var gun = t.Add<Gun>();
            var body = t.Child("Body");
            var renderer = body.Add<MeshRenderer>();
            renderer.Material = new Material(Color.Red);
            var muzzle = body.Child("Muzzle");
            gun.Muzzle = muzzle.Entity.Transform;
            gun.Owner = t.Entity;
            gun.Body = renderer;
            // This transform belongs to the world and not to the template, so there is no copy to
            // point at and the reference must stay as it is.
            gun.Outside = outside.Transform;
        });

        var a = world.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = world.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var ga = a.GetComponent<Gun>()!;
        Assert.Same(a.Transform.Find("Body/Muzzle"), ga.Muzzle);
        Assert.Same(a, ga.Owner);
        Assert.Same(a.Transform.Find("Body")!.Entity.GetComponent<MeshRenderer>(), ga.Body);
        Assert.Same(outside.Transform, ga.Outside);
        Assert.NotSame(ga.Body!.Material, b.GetComponent<Gun>()!.Body!.Material);

        // Painting one copy white must leave the other copy and the template red, which fails if
        // any of them share the material.
        ga.Body.Material.Color = Color.White;
        Assert.Equal(Color.Red, b.GetComponent<Gun>()!.Body!.Material.Color);
        Assert.Equal(Color.Red, template.Root.Transform.Find("Body")!.Entity.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose()
    {
        var parent = world.CreateEntity("P");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.Rotation = MathX.Euler(10, 70, 5);
        // With the parent scaled by 2, the child's local scale has to become 0.5 for its world
        // scale to stay at one.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateEntity("C");
        child.Transform.Position = new Vector3(-1, 4, 6);
        child.Transform.Rotation = MathX.Euler(0, -30, 20);

        child.Transform.SetParent(parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(-1, 4, 6), child.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(MathX.Euler(0, -30, 20), child.Transform.Rotation) < 0.05f);
        Assert.True(Vector3.Distance(Vector3.One, child.Transform.LossyScale) < 1e-5f);
        Assert.Same(child.Transform, parent.Transform.Find("C"));

        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(-1, 4, 6), child.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, -45, 10)]
    [InlineData(-60, 170, -120)]
    [InlineData(80, 10, 45)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f, $"{e}");
        // Angles are compared modulo a full turn, because -45 may come back as 315: the difference
        // of 360 normalises to 0.
        Assert.InRange(MathF.Abs(Normalize(e.X - x)), 0, 0.05f);
        Assert.InRange(MathF.Abs(Normalize(e.Y - y)), 0, 0.05f);
        Assert.InRange(MathF.Abs(Normalize(e.Z - z)), 0, 0.05f);
    }

    static float Normalize(float deg)
    {
        // The remainder keeps the sign of its input in C#, so both sides need folding: 359 becomes
        // -1 and -359 becomes 1.
        deg %= 360f;
        return deg > 180 ? deg - 360 : deg < -180 ? deg + 360 : deg;
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = MathX.Euler(90, 90, 0);
        // Pitch first turns forward straight down, and the yaw after it cannot move a vertical vector;
        // yaw first would leave forward horizontal.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(-Vector3.UnitY, forward) < 1e-5f, $"{forward}");
        // The pitch turns about X and leaves this vector alone, so only the yaw of 90 acts and
        // takes +X to -Z.
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, right) < 1e-5f, $"{right}");
    }

    [Fact]
    public void Childless_copies_that_later_gain_children_and_components_keep_them_to_themselves()
    {
        var template = Template.Build("shot", t => t.Add<MeshRenderer>());
        var a = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var loose = world.CreateEntity("Loose");
        Assert.Equal(0, a.Transform.ChildCount);

        var childOfA = world.CreateEntity("A child", a.Transform);
        loose.Transform.SetParent(b.Transform);
        a.AddComponent<Gun>();
        // Two Guns on top of the template's renderer make the three components counted below,
        // while the other copy and the template keep one.
        a.AddComponent<Gun>();

        Assert.Same(childOfA.Transform, Assert.Single(a.Transform.Children));
        Assert.Same(loose.Transform, Assert.Single(b.Transform.Children));
        Assert.Equal(0, template.Root.Transform.ChildCount);
        // A fresh entity would show a child here if childless transforms shared one list and an
        // earlier step had added to it.
        Assert.Equal(0, world.CreateEntity("Fresh").Transform.ChildCount);
        Assert.Equal(3, a.Components.Count);
        Assert.Single(b.Components);
        Assert.Single(template.Root.Components);

        loose.Transform.DetachFromParent();
        Assert.Equal(0, b.Transform.ChildCount);
        Assert.Same(childOfA.Transform, Assert.Single(a.Transform.Children));
    }
}
