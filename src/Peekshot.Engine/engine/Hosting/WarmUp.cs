using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Runs the engine's first-use paths once in a scratch world (copying templates with bodies, fast trigger shots and
/// their contacts, a rig going limp, delayed destroys), so the runtime compiles them before the game needs them: run
/// on a worker thread while the title shows, the first shots and the first fallen enemy then cost no compile time
/// in a frame. The scratch world shares nothing with the game's.
/// </summary>
public static class WarmUp
{
    /// <param name="log">Receives the scratch world's lines (none are expected); null keeps them in a small buffer.</param>
    public static void Run(GameLog? log = null)
    {
        using var world = new World(1, log ?? new GameLog { Capacity = 64 });
        RagdollFixture.BuildGround(world);
        var rig = RagdollFixture.Build(world, new Vector3(0, 0, 6f));
        var shot = Template.Build("WarmUpShot", b =>
        {
            var rb = b.Add<Rigidbody>();
            rb.UseGravity = false;
            rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
            b.Add<SphereCollider>().Radius = 0.05f;
            b.Add<MeshRenderer>();
            b.Child("Sparks").Add<ParticleSystem>();
        });
        var target = world.CreateEntity("WarmUpTarget");
        target.Transform.Position = new Vector3(0, 1, 5f);
        var volume = target.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.3f;
        world.Step(0.02f);
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame % 4 == 0)
            {
                var copy = world.Instantiate(shot, new Vector3(0, 1, 0), Quaternion.Identity);
                var body = copy.GetComponent<Rigidbody>()!;
                body.AddForce(new Vector3(0, 0, 100f), ForceMode.VelocityChange);
                world.Destroy(body, 0.1f);
                world.Destroy(copy, 0.3f);
            }
            if (frame == 10) rig.SetPhysical(true);
            world.Step(1f / 60f);
        }
    }
}
