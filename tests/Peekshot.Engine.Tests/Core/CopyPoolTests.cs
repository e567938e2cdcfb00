using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>Copies of templates made in play go back to their template's pool when destroyed and are made again from it.</summary>
public sealed class CopyPoolTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    public sealed class Shot : Component
    {
        public float Speed = 3f;
        public Transform? Tip;
        public MeshRenderer? Look;
        public List<Transform> Parts = new();
        public int Created, Started;
        protected internal override void OnCreate() => Created++;
        protected internal override void OnStart() => Started++;
        public void Ping() => Speed = -1f;
    }

    static Template ShotTemplate() => Template.Build("shot", t =>
    {
        var shot = t.Add<Shot>();
        t.Add<Rigidbody>().UseGravity = false;
        t.Add<SphereCollider>().IsTrigger = true;
        var tip = t.Child("Tip");
        var look = tip.Add<MeshRenderer>();
        look.Material = new Material(Color.Red);
        shot.Tip = tip.Entity.Transform;
        shot.Look = look;
        shot.Parts.Add(tip.Entity.Transform);
    });

    Entity Fire(Template t) => world.Instantiate(t, new Vector3(0, 1, 0), Quaternion.Identity);

    [Fact]
    public void A_handle_kept_past_a_copys_end_reads_dead_after_the_copy_is_made_again()
    {
        var template = ShotTemplate();
        var first = Fire(template);
        Handle<Entity> entity = first;
        Handle<Rigidbody> body = first.GetComponent<Rigidbody>();
        Handle<Transform> tip = first.Transform.Find("Tip");
        world.Destroy(first, 5f); // asked in the first life, due in the second
        first.GetComponent<Shot>()!.Invoke(nameof(Shot.Ping), 5f);
        world.Step(0.02f);
        world.DestroyImmediate(first);
        Assert.Equal(1, world.PooledCount(template));

        var second = Fire(template);
        Assert.Same(first, second); // made from the pool, not anew
        Assert.Equal(0, world.PooledCount(template));
        Assert.True(second.IsAlive());
        Assert.False(entity.IsAlive);
        Assert.False(body.IsAlive);
        Assert.Null(body.Target);
        Assert.False(tip.TryGet(out _));
        Handle<Rigidbody> now = second.GetComponent<Rigidbody>();
        Assert.True(now.IsAlive);
        Assert.NotEqual(body, now);

        for (int i = 0; i < 300; i++) world.Step(0.02f);
        Assert.True(now.IsAlive); // neither the first life's removal nor its delayed call reached the second
        Assert.Equal(3f, second.GetComponent<Shot>()!.Speed);
        world.Destroy(second);
        world.Step(0.02f);
        Assert.False(now.IsAlive);
    }

    [Fact]
    public void A_copy_made_from_the_pool_is_what_a_new_copy_would_be()
    {
        var template = ShotTemplate();
        var fresh = Fire(template);
        var used = Fire(template);
        world.Step(0.02f);
        // A life that changes everything it can: fields, material, pose, tag, a part's name, a lost component,
        // a gained one, a child of its own.
        var shot = used.GetComponent<Shot>()!;
        shot.Speed = 99f;
        shot.Parts.Clear();
        shot.Look!.Material.Color = Color.White;
        shot.Tip!.LocalPosition = new Vector3(5, 5, 5);
        shot.Tip.Entity.Name = "Renamed";
        used.Tag = "Spent";
        used.Transform.LocalScale = new Vector3(2, 2, 2);
        used.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40f);
        world.Destroy(used.GetComponent<SphereCollider>()!);
        used.AddComponent<MeshRenderer>();
        world.CreateEntity("Stray", used.Transform);
        world.Step(0.02f);
        world.Destroy(used);
        world.Step(0.02f);
        var later = world.CreateEntity("Later").AddComponent<Shot>();

        var again = Fire(template);
        Assert.Same(used, again);
        world.Step(0.02f);
        var s = again.GetComponent<Shot>()!;
        var f = fresh.GetComponent<Shot>()!;
        Assert.Equal(Names(fresh), Names(again));
        Assert.Equal(f.Speed, s.Speed);
        Assert.Equal((1, 1), (s.Created, s.Started));
        Assert.Same(again.Transform.Find("Tip"), s.Tip);
        Assert.Same(s.Tip!.Entity.GetComponent<MeshRenderer>(), s.Look);
        Assert.Same(s.Tip, Assert.Single(s.Parts));
        Assert.Equal(Color.Red, s.Look!.Material.Color);
        Assert.NotSame(f.Look!.Material, s.Look.Material);
        Assert.Equal(Vector3.Zero, s.Tip.LocalPosition);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal("Untagged", again.Tag);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(again.GetComponent<Rigidbody>()!.IsSimulated);
        // Made after "Later", so found after it, as a new copy would be.
        var found = new List<Shot>();
        world.FindAll(found);
        Assert.Equal(new[] { f, later, s }, found);
        Assert.Same(f, world.FindFirst<Shot>());
        world.Destroy(fresh);
        world.Destroy(later.Entity);
        world.Step(0.02f);
        Assert.Same(s, world.FindFirst<Shot>());
    }

    static string Names(Entity e)
    {
        var parts = new List<string>();
        void Walk(Entity x, string indent)
        {
            parts.Add(indent + x.Name + ": " + string.Join(", ", x.Components.Select(c => c.GetType().Name)));
            foreach (var child in x.Transform.Children) Walk(child.Entity, indent + "  ");
        }
        Walk(e, "");
        return string.Join("\n", parts);
    }

    [Fact]
    public void A_copy_made_while_a_scene_loads_or_broken_up_in_its_life_is_not_pooled()
    {
        var template = ShotTemplate();
        var a = Fire(template);
        // Its part taken out of the tree: the copy is no longer whole.
        var tip = a.Transform.Find("Tip")!;
        tip.SetParent(null);
        world.Destroy(a);
        world.Destroy(tip.Entity);
        world.Step(0.02f);
        Assert.Equal(0, world.PooledCount(template));

        world.Scenes.Add(0, "Level", b => b.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        world.Scenes.LoadNow(0);
        var built = world.FindFirst<Shot>()!.Entity;
        world.Destroy(built);
        world.Step(0.02f);
        Assert.Equal(0, world.PooledCount(template));
    }

    sealed class Hits : Component
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    // A collider without a rigid body moved by hand is carried as a moving body; made again from the pool, its kept
    // body must follow its transform the same way (a carried state left over would leave it standing).
    [Fact]
    public void A_collider_moved_by_hand_follows_its_transform_in_every_life()
    {
        var template = Template.Build("wall", t => t.Add<BoxCollider>().Size = Vector3.One);
        for (int life = 0; life < 2; life++)
        {
            var wall = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            world.Step(0.02f);
            for (int i = 1; i <= 10; i++)
            {
                wall.Transform.Position = new Vector3(0, 0, 0.1f * i);
                world.Step(0.02f);
            }
            Assert.True(world.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit), $"life {life}: no wall");
            Assert.Equal(0.5f, hit.Point.Z, 3);
            world.Destroy(wall);
            world.Step(0.02f);
        }
    }

    [Fact]
    public void A_shot_made_again_from_the_pool_flies_and_hits_as_a_new_one_on_the_same_Jitter_body()
    {
        var template = ShotTemplate();
        var target = world.CreateEntity("Target");
        target.Transform.Position = new Vector3(0, 1, 10);
        target.AddComponent<BoxCollider>().IsTrigger = true;
        var hits = target.AddComponent<Hits>();
        int jitterBodies = -1;
        Vector3 firstFlight = default;
        object? jitterBody = null;
        for (int life = 0; life < 3; life++)
        {
            var shot = Fire(template);
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20f);
            for (int i = 0; i < 40; i++) world.Step(0.02f);
            // Each life flies the same way from the same start: nothing of the last one's motion is left.
            if (life == 0) firstFlight = shot.Transform.Position;
            else Assert.Equal(firstFlight, shot.Transform.Position);
            Assert.Equal(life + 1, hits.Count);
            var body = shot.GetComponent<Rigidbody>()!.body!.Body;
            if (life == 0) (jitterBodies, jitterBody) = (world.Physics.Native.RigidBodies.Count, body);
            else Assert.Same(jitterBody, body);
            world.Destroy(shot);
            world.Step(0.02f);
        }

        // A copy that leaves the pool for good (its template changed its layout) takes its kept Jitter body along.
        template.Root.AddComponent<Hits>();
        var other = Fire(template);
        Assert.Equal(0, world.PooledCount(template));
        world.Step(0.02f);
        Assert.Equal(jitterBodies, world.Physics.Native.RigidBodies.Count);
        world.DestroyImmediate(other);
    }

    /// <summary>Notes its hooks with the frame they ran in and a number drawn from the world's random numbers.</summary>
    public sealed class Noted : Component
    {
        public List<string> Notes = new();
        protected internal override void OnCreate() => Notes.Add($"create {World.Time.FrameCount} {World.Random.Range(0, 1000)}");
        protected internal override void OnEnable() => Notes.Add($"enable {World.Time.FrameCount}");
        protected internal override void OnStart() => Notes.Add($"start {World.Time.FrameCount} {World.Random.Range(0, 1000)}");
    }

    public sealed class Gun : Component, IPlansCopies
    {
        public Template? Shots;
        public int Ahead;
        public void PlanCopies(CopyPlan plan) => plan.Alive(Shots, Ahead);
    }

    /// <summary>A scene with a gun that plans copies ahead, played with shots fired after frames 1, 2 and 3: its hooks, draws and pool counts.</summary>
    static List<string> PlayGunScene(int ahead)
    {
        using var w = new World(seed: 7);
        var log = new List<string>();
        var template = Template.Build("shot", t =>
        {
            t.Add<Noted>().Notes = log;
            t.Add<Rigidbody>().UseGravity = false;
            t.Add<SphereCollider>().IsTrigger = true;
        });
        w.Scenes.Add(0, "Level", b =>
        {
            var gun = b.CreateEntity("Gun").AddComponent<Gun>();
            gun.Shots = template;
            gun.Ahead = ahead;
        });
        w.Scenes.LoadNow(0);
        log.Add($"loaded, {w.PooledCount(template)} waiting");
        w.Step(0.02f);
        for (int i = 0; i < 3; i++)
        {
            var shot = w.Instantiate(template, new Vector3(i, 1, 0), Quaternion.Identity);
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
            log.Add($"fired {w.Time.FrameCount} at {shot.Transform.Position.X}, {w.PooledCount(template)} waiting");
            w.Step(0.02f);
            log.Add($"flies {shot.GetComponent<Rigidbody>()!.IsSimulated} to {shot.Transform.Position.Z:F2}");
        }
        log.Add($"then the level draws {w.Random.Range(0, 1000)}; {w.CopiesMadeInPlay} made in play");
        return log;
    }

    [Fact]
    public void Copies_made_ahead_when_a_scene_loads_run_no_hook_until_taken_then_live_as_new_copies_do()
    {
        var ahead = PlayGunScene(ahead: 2);
        var none = PlayGunScene(ahead: 0);
        // Made ahead, they ran no hook and drew nothing at the load: the first line is the load's own.
        Assert.Equal("loaded, 2 waiting", ahead[0]);
        Assert.Equal("loaded, 0 waiting", none[0]);
        // Taken in play, each ran its hooks once, at the frame it was fired, drawing the same numbers a new copy drew,
        // and the level's own draws after them are the same.
        static string WithoutPools(string line) => System.Text.RegularExpressions.Regex.Replace(line, @"\d+ waiting|\d+ made in play", "");
        Assert.Equal(none.Skip(1).Select(WithoutPools), ahead.Skip(1).Select(WithoutPools));
        Assert.Equal(3, ahead.Count(l => l.StartsWith("create ")));
        Assert.Contains("fired 1 at 0, 1 waiting", ahead);
        Assert.Contains("fired 2 at 1, 0 waiting", ahead);
        Assert.EndsWith("1 made in play", ahead[^1]); // the third, beyond the plan
        Assert.EndsWith("3 made in play", none[^1]);
    }

    [Fact]
    public void A_component_that_plans_nothing_gets_one_copy_ahead_of_each_template_it_refers_to()
    {
        var a = ShotTemplate();
        var b = ShotTemplate();
        world.Scenes.Add(0, "Level", s =>
        {
            var holder = s.CreateEntity("Holder").AddComponent<Holder>();
            holder.One = a;
            holder.Several = [a, b];
        });
        world.Scenes.LoadNow(0);
        Assert.Equal(2, world.PooledCount(a));
        Assert.Equal(1, world.PooledCount(b));
        // Loaded again, the pools already hold what the level may need: nothing more is made.
        world.Scenes.LoadNow(0);
        Assert.Equal(2, world.PooledCount(a));
    }

    public sealed class Holder : Component
    {
        public Template? One;
        public Template[] Several = [];
    }
}
