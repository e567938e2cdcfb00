/*
 * Builds the bodies and colliders the physics tests share, and advances a world by a fixed step.
 * Entities made by Bullet and StaticBox carry a ContactRecorder, which logs the names of what they
 * touch for a test to read after Run. Sphere adds no recorder, so a test that needs its contacts
 * must add one.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

/// <summary>Records the contacts its entity receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Triggers = new();
    public readonly List<string> Collisions = new();
    /// <summary>
    /// Holds the delta time read inside the latest trigger callback; collisions leave it alone.
    /// </summary>
    public float DeltaTimeSeen;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other.Entity.Name);
        DeltaTimeSeen = Time.DeltaTime;
    }

    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision.Entity.Name);
}

internal static class PhysicsKit
{
    public const float Step = 0.02f;

    public static void Run(World world, float seconds)
    {
        // Rounding keeps a float quotient just under a whole number from losing a step: 0.5 s
        // gives 25 steps. Less than half a step runs none.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) world.Step(Step);
    }

    public static Entity Bullet(World world, Vector3 at, Vector3 velocity, bool trigger, string name = "Bullet")
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.Velocity = velocity;
        var sc = e.AddComponent<SphereCollider>();
        sc.Radius = 0.05f;
        sc.IsTrigger = trigger;
        e.AddComponent<ContactRecorder>();
        return e;
    }

    public static Entity StaticBox(World world, string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = at;
        var b = e.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        e.AddComponent<ContactRecorder>();
        return e;
    }

    /// <summary>
    /// Without a body the sphere is a lone collider and mass is ignored. With one, gravity is off,
    /// so it stays where it is put unless something moves it.
    /// </summary>
    public static Entity Sphere(World world, string name, Vector3 at, float radius, bool body = true, float mass = 1f)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = at;
        if (body)
        {
            var rb = e.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.UseGravity = false;
        }
        e.AddComponent<SphereCollider>().Radius = radius;
        return e;
    }
}
