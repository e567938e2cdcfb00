using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

/// <summary>Steady play creates no garbage in the frame loop, the physics layer or the sequence runner.</summary>
public class AllocationTests
{
    sealed class HitCounter : Component
    {
        public int Hits;
        protected internal override void OnTriggerEnter(Collider other) => Hits++;
    }

    sealed class Mover : Component
    {
        readonly Stack<Routine> pool = new();
        public int Ends;

        // Started afresh in every frame, as the helicopter's rule does while the player hangs.
        protected internal override void OnUpdate() => StartSequence(pool.TryPop(out var r) ? r.Again() : new Routine(this));

        sealed class Routine(Mover owner) : IEnumerator<Wait>
        {
            int step;
            public Routine Again() { step = 0; return this; }
            public Wait Current => Wait.Seconds(0.1f);
            object System.Collections.IEnumerator.Current => Current;
            public bool MoveNext() => step++ == 0;
            public void Reset() => step = 0;
            public void Dispose() { owner.Ends++; owner.pool.Push(this); }
        }
    }

    [Fact]
    public void Frames_with_shots_flying_through_triggers_ragdolls_and_per_frame_sequences_allocate_nothing()
    {
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var rigs = new List<RagdollRig>();
        for (int i = 0; i < 3; i++) rigs.Add(RagdollFixture.Build(world, new Vector3(i * 2f, 0, 8f), "Rig" + i));
        var counters = new List<HitCounter>();
        for (int i = 0; i < 5; i++)
        {
            var target = PhysicsKit.StaticBox(world, "Target" + i, new Vector3(i - 2f, 1f, 20f), new Vector3(0.6f, 1.8f, 0.6f), trigger: true);
            world.Destroy(target.GetComponent<ContactRecorder>()!);
            counters.Add(target.AddComponent<HitCounter>());
        }
        var bullets = new List<Entity>();
        for (int i = 0; i < 100; i++)
        {
            var b = PhysicsKit.Bullet(world, Start(i), new Vector3(0, 0, 100f), trigger: true);
            world.Destroy(b.GetComponent<ContactRecorder>()!);
            bullets.Add(b);
        }
        var mover = world.CreateEntity("Mover").AddComponent<Mover>();
        world.Step(PhysicsKit.Step);
        foreach (var r in rigs) r.SetPhysical(true);

        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // Send the shots back now and then, so they keep passing through the targets.
                if (world.Time.FrameCount % 25 == 0)
                    for (int i = 0; i < bullets.Count; i++)
                    {
                        bullets[i].Transform.Position = Start(i);
                        bullets[i].GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 100f);
                    }
                world.Step(PhysicsKit.Step);
            }
        }
        Frames(300); // warm: pools, lists and tables at their working size
        int hitsBefore = counters.Sum(c => c.Hits);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(counters.Sum(c => c.Hits) - hitsBefore > 100, "the shots did not pass through the targets");
        Assert.True(mover.Ends > 250, $"only {mover.Ends} sequences ended");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Rigs_falling_onto_the_ground_of_a_level_built_again_find_its_contact_room_made()
    {
        using var world = new World();
        // One level's worth: rigs far enough apart not to touch, all downed at once onto the ground.
        long Round(int rigCount)
        {
            var rigs = new List<RagdollRig>();
            for (int i = 0; i < rigCount; i++) rigs.Add(RagdollFixture.Build(world, new Vector3(i * 3f - 7.5f, 0, 0), "Rig" + i));
            var ground = RagdollFixture.BuildGround(world);
            world.Step(PhysicsKit.Step);
            long before = world.Physics.BytesInsideJitter;
            foreach (var r in rigs) r.SetPhysical(true);
            PhysicsKit.Run(world, 3f);
            long bytes = world.Physics.BytesInsideJitter - before;
            // The ground goes last: its body is the first spare the next round's limbs take.
            foreach (var r in rigs) world.Destroy(r.Entity);
            world.Destroy(ground);
            world.Step(PhysicsKit.Step);
            return bytes;
        }
        Round(6);
        Round(6);
        // Fewer rigs than before, so the ground's body is not simply the one it had. Every limb lying on the ground
        // is one more contact in the ground's set: were that set made with a limb's room, Jitter would grow it in
        // play (twice, 1.5 KB, here). What is left is under 0.5 KB.
        long third = Round(5);
        Assert.True(third < 512, $"the third round allocated {third} B inside Jitter's step");
    }

    [Fact]
    public void A_level_with_more_still_shapes_than_any_before_has_its_still_set_room_made_at_load()
    {
        using var world = new World();
        // A level's scenery (boxes in a row) and two rigs downed onto the ground: once the limbs lie still they
        // join the still shapes, in play.
        long Round(int boxes)
        {
            var scenery = new List<Entity> { RagdollFixture.BuildGround(world) };
            for (int i = 0; i < boxes; i++)
                scenery.Add(PhysicsKit.StaticBox(world, "Box" + i, new Vector3(i % 20 * 2f - 20f, 0.5f, 10f + i / 20 * 2f), Vector3.One));
            var rigs = new[] { RagdollFixture.Build(world, new Vector3(-2f, 0, 0), "RigA"), RagdollFixture.Build(world, new Vector3(2f, 0, 0), "RigB") };
            world.Step(PhysicsKit.Step);
            foreach (var r in rigs) r.SetPhysical(true);
            long before = GC.GetAllocatedBytesForCurrentThread() - world.Physics.BytesInsideJitter;
            PhysicsKit.Run(world, 6f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - world.Physics.BytesInsideJitter - before;
            foreach (var r in rigs) world.Destroy(r.Entity);
            foreach (var e in scenery) world.Destroy(e);
            world.Step(PhysicsKit.Step);
            return bytes;
        }
        Round(40);
        // Three times the scenery: the still set outgrows what the first level needed (by about 11 KB, made in play
        // as the limbs come to rest, were its room not made when the level's bodies are).
        long second = Round(120);
        Assert.True(second < 1024, $"the second level allocated {second} B in play outside Jitter's step");
    }

    static Vector3 Start(int i) => new((i % 10) * 0.5f - 2.5f, 0.6f + (i / 10) * 0.12f, 0f);
    [Fact]
    public void A_collider_switched_off_as_its_scene_loads_is_switched_on_in_play_without_allocating()
    {
        using var world = new World();
        // An enemy's hiding partner: a kinematic body whose capsule is off until it comes out of hiding.
        world.Scenes.Add(0, "s", b =>
        {
            var partner = b.CreateEntity("Partner");
            partner.Transform.Position = new Vector3(0, 1, 0);
            partner.AddComponent<Rigidbody>().IsKinematic = true;
            partner.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            var capsule = partner.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Enabled = false;
            for (int i = 0; i < 16; i++) // the rest of the level: its tables have their working size at load
                b.CreateEntity("Crate" + i).AddComponent<BoxCollider>().Center = new Vector3(i * 2f + 3f, 0.5f, 0);
        });
        world.Scenes.LoadNow(0);
        PhysicsKit.Run(world, 0.2f);
        var capsule = world.Find("Partner")!.GetComponent<CapsuleCollider>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        capsule.Enabled = true;
        PhysicsKit.Run(world, 0.1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var reached = new List<Collider>();
        world.Physics.OverlapSphere(new Vector3(0, 1.7f, 0), 0.05f, reached);
        Assert.Same(capsule, Assert.Single(reached)); // in play, above the box
        // Its entry and shape were made at load (424 B here when made in play); what is left is the body's two shape
        // lists, the layer's and Jitter's, growing from one shape to two (80 B).
        Assert.True(bytes < 128, $"switching the collider on allocated {bytes} B");
    }
}
