using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

public class TunnellingTests
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (float speed in new[] { 30f, 90f, 150f })
            foreach (string target in new[] { "capsule", "thinbox", "kinematic-capsule" })
                foreach (bool bulletTrigger in new[] { true, false })
                {
                    foreach (float phase in new[] { 0f, 0.45f, 0.8f })
                        yield return new object[] { speed, target, bulletTrigger, phase, false };
                    // fired once the target has stood still long enough to be found through the still shapes' set
                    yield return new object[] { speed, target, bulletTrigger, 0.45f, true };
                }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Small_fast_sphere_always_reaches_the_target(float speed, string target, bool bulletTrigger, float phase, bool settled)
    {
        using var world = new World();
        // The target sits at an arbitrary fraction of one step's travel, so the bullet is never exactly on it at a step end.
        float distance = 4f + phase * speed * PhysicsKit.Step;
        var t = world.CreateEntity("Target");
        t.Transform.Position = new Vector3(0, 1, distance);
        bool targetTrigger = !bulletTrigger; // exactly one side is a trigger
        if (target == "thinbox")
        {
            var b = t.AddComponent<BoxCollider>();
            b.Size = new Vector3(2f, 2f, 0.1f);
            b.IsTrigger = targetTrigger;
        }
        else
        {
            var c = t.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.IsTrigger = targetTrigger;
            if (target == "kinematic-capsule") t.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var targetLog = t.AddComponent<ContactRecorder>();
        if (settled) PhysicsKit.Run(world, 0.5f);
        var bullet = PhysicsKit.Bullet(world, new Vector3(0, 1, 0), new Vector3(0, 0, speed), bulletTrigger);

        PhysicsKit.Run(world, (distance + 2f) / speed + 0.1f);

        Assert.Equal(new[] { "Bullet" }, targetLog.Triggers);
        Assert.Equal(new[] { "Target" }, bullet.GetComponent<ContactRecorder>()!.Triggers);
    }

    [Theory]
    [InlineData(60f, "capsule")]
    [InlineData(150f, "capsule")]
    [InlineData(60f, "thinbox")]
    [InlineData(150f, "thinbox")]
    public void Fast_solid_sphere_with_continuous_detection_collides_with_a_solid_target(float speed, string target)
    {
        using var world = new World();
        var t = world.CreateEntity("Target");
        t.Transform.Position = new Vector3(0, 1, 5.3f);
        if (target == "thinbox") t.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        else t.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var targetLog = t.AddComponent<ContactRecorder>();
        var bullet = PhysicsKit.Bullet(world, new Vector3(0, 1, 0), new Vector3(0, 0, speed), trigger: false);

        PhysicsKit.Run(world, 0.5f);

        Assert.Equal(new[] { "Bullet" }, targetLog.Collisions);
        Assert.True(bullet.Transform.Position.Z < 5.3f, $"bullet passed through, at z = {bullet.Transform.Position.Z}");
    }
}

public class BulletPairTests
{
    // Fast bullets are found by their own path this step, not by the wide boxes a physics tree gives fast bodies:
    // bullets that cross meet even between steps, bullets flying side by side never do.
    [Theory]
    [InlineData("head-on", true)]
    [InlineData("side by side, 0.3 m apart", false)]
    [InlineData("crossing paths", true)]
    [InlineData("crossing, one a step late", false)]
    public void Two_trigger_bullets_meet_only_when_their_paths_cross(string layout, bool meet)
    {
        using var world = new World();
        (Vector3 at, Vector3 v)[] bullets = layout switch
        {
            "head-on" => [(new Vector3(0, 1, 0), new Vector3(0, 0, 100)), (new Vector3(0, 1, 5.1f), new Vector3(0, 0, -100))],
            "side by side, 0.3 m apart" => [(new Vector3(0, 1, 0), new Vector3(0, 0, 100)), (new Vector3(0.3f, 1, 0.5f), new Vector3(0, 0, 100))],
            "crossing paths" => [(new Vector3(0, 1, 0), new Vector3(0, 0, 100)), (new Vector3(-5.05f, 1, 5.05f), new Vector3(100, 0, 0))],
            _ => [(new Vector3(0, 1, 0), new Vector3(0, 0, 100)), (new Vector3(-7.05f, 1, 5.05f), new Vector3(100, 0, 0))],
        };
        var a = PhysicsKit.Bullet(world, bullets[0].at, bullets[0].v, trigger: true, "A");
        var b = PhysicsKit.Bullet(world, bullets[1].at, bullets[1].v, trigger: true, "B");

        PhysicsKit.Run(world, 0.2f);

        Assert.Equal(meet ? new[] { "B" } : [], a.GetComponent<ContactRecorder>()!.Triggers);
        Assert.Equal(meet ? new[] { "A" } : [], b.GetComponent<ContactRecorder>()!.Triggers);
    }

    // A crowd of shots in columns (many rows, so the sweep cuts them into slabs), with a shot coming head-on at
    // every third, a little higher (the two still graze): each such pair meets exactly once, whatever slabs it spans,
    // and no shot meets its neighbours.
    [Fact]
    public void In_a_crowd_of_shots_each_head_on_pair_meets_once_and_neighbours_never()
    {
        using var world = new World();
        var grid = new List<Entity>();
        var oncoming = new Dictionary<Entity, Entity>();
        for (int row = 0; row < 12; row++)
            for (int col = 0; col < 10; col++)
            {
                // heights spread unevenly, so some pairs straddle two slabs
                var at = new Vector3(col * 0.5f, 0.5f + row * 0.3f + col * 0.023f, 0);
                var shot = PhysicsKit.Bullet(world, at, new Vector3(0, 0, 100), trigger: true, $"S{row}.{col}");
                grid.Add(shot);
                int k = row * 10 + col;
                if (k % 3 != 0) continue;
                var head = PhysicsKit.Bullet(world, at + new Vector3(0, 0.03f * (1 + k / 3 % 3), 5.1f), new Vector3(0, 0, -100), trigger: true, $"H{row}.{col}");
                oncoming[shot] = head;
            }

        PhysicsKit.Run(world, 0.2f);

        foreach (var shot in grid)
        {
            var seen = shot.GetComponent<ContactRecorder>()!.Triggers;
            if (oncoming.TryGetValue(shot, out var head))
            {
                Assert.Equal(new[] { head.Name }, seen);
                Assert.Equal(new[] { shot.Name }, head.GetComponent<ContactRecorder>()!.Triggers);
            }
            else Assert.Empty(seen);
        }
    }

    // A stream of shots (most of the moving shapes, all moving alike) crossed by shots aimed at it, thin turning
    // trigger boxes, solid balls and zones just placed: the sweep finds exactly the pairs, in the same steps, that
    // testing every pair finds.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_sweep_finds_the_same_pairs_as_testing_every_pair(int seed)
    {
        var fast = Crowd(seed, everyPair: false, out var framed);
        var every = Crowd(seed, everyPair: true, out _);
        Assert.True(framed, "the stream's motion was never the sweep's frame");
        Assert.True(every.Count(c => c.StartsWith('S') && c.Contains("|C")) > 10, "too few shots met the stream");
        Assert.True(every.Count(c => c.StartsWith('S') && (c.Contains("|T") || c.Contains("|Z"))) > 10, "too few shots met the boxes");
        Assert.Equal(every, fast);
    }

    sealed class StepRecorder : Component
    {
        public readonly List<string> Met = new();
        public int[] Clock = [0];
        protected internal override void OnTriggerEnter(Collider other) => Met.Add($"{Entity.Name}|{other.Entity.Name}@{Clock[0]}");
    }

    static List<string> Crowd(int seed, bool everyPair, out bool framed)
    {
        using var world = new World();
        world.Physics.TestEveryPair = everyPair;
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var stream = new Vector3(0, 0, 80);
        var all = new List<Entity>();
        // shots 0.6 m apart, closer than a step's travel, in four columns
        var starts = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            starts.Add(new Vector3(i % 4 * 0.4f, 1f + i % 2 * 0.05f, -i / 4 * 0.6f));
            all.Add(PhysicsKit.Bullet(world, starts[i], stream, trigger: true, $"S{i}"));
        }
        // each crossing shot aimed to pass within about a shot's reach of one of the stream's shots
        for (int i = 0; i < 24; i++)
        {
            float t = R(0.05f, 0.4f);
            var v = new Vector3(R(-60, 60), R(-5, 5), R(-60, 60));
            var meet = starts[random.Next(starts.Count)] + stream * t + new Vector3(R(-0.08f, 0.08f), R(-0.08f, 0.08f), R(-0.08f, 0.08f));
            all.Add(PhysicsKit.Bullet(world, meet - v * t, v, trigger: random.Next(2) == 0, $"C{i}"));
        }
        for (int i = 0; i < 6; i++)
        {
            var e = PhysicsKit.StaticBox(world, $"T{i}", new Vector3(R(-0.5f, 1.5f), 1f, R(2, 20)), new Vector3(R(0.5f, 1.5f), 0.4f, R(0.05f, 0.3f)), trigger: true);
            var rb = e.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(R(-3, 3), 0, R(-3, 3));
            rb.AngularVelocity = new Vector3(R(-9, 9), R(-9, 9), R(-9, 9));
            all.Add(e);
        }
        for (int i = 0; i < 4; i++)
        {
            var e = PhysicsKit.Sphere(world, $"B{i}", new Vector3(R(-0.5f, 1.5f), 1f, R(5, 20)), 0.3f);
            e.GetComponent<Rigidbody>()!.Velocity = new Vector3(R(-4, 4), 0, R(-20, 0));
            all.Add(e);
        }
        var clock = new int[1];
        foreach (var e in all) e.AddComponent<StepRecorder>().Clock = clock;
        framed = false;
        for (int step = 0; step < 25; step++)
        {
            clock[0] = step;
            // zones placed while the stream flies: examined in their first steps, found through the still set later
            if (step % 5 == 2)
            {
                var z = PhysicsKit.StaticBox(world, $"Z{step}", new Vector3(R(-0.5f, 1.5f), 1f, R(5, 30)), new Vector3(1f, 1f, R(0.05f, 0.5f)), trigger: true);
                z.AddComponent<StepRecorder>().Clock = clock;
                all.Add(z);
            }
            world.Step(PhysicsKit.Step);
            framed |= Vector3.Distance(world.Physics.SweepFrame, stream * PhysicsKit.Step) < 1e-3f;
        }
        var seen = new List<string>();
        foreach (var e in all) seen.AddRange(e.GetComponent<StepRecorder>()!.Met);
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }
}
