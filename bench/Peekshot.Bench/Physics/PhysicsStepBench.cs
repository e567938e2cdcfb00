using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Peekshot.Engine;
using JWorld = Jitter2.World;

namespace Peekshot.Bench.Physics;

/// <summary>
/// One physics step with 10 fallen ragdolls at rest, a few target volumes and many small fast bullets in flight (discrete
/// trigger spheres, as the game's shots are): the engine's layer (transform sync, swept trigger contacts, write-back)
/// against bare Jitter2 stepping the same bodies with the same settings (damping, detection) and with the bullets
/// and volumes kept out of its pair set from their insertion on, as the layer keeps its triggers out. The ratio is
/// the Layer/Bare "Ratio" column. With <see cref="GameShots"/> the bullets are set up as the game's player shot
/// template sets them (mass, radius) and pushed every step as the game's rules push them.
/// Bullets are sent back to their start every 50 steps, in both worlds, so they stay among the targets.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    const float Step = 0.02f;

    [Params(200, 500, 1000, 2000)]
    public int Bullets;

    /// <summary>Bullets as the game's player shot: its template's mass and radius, and an impulse along its flight every step.</summary>
    [Params(false, true)]
    public bool GameShots;

    // The player shot template's body and the push its rules give it every frame (PLAYER: forward × dt × 50, an impulse).
    const float GameShotMass = 0.2f, GameShotRadius = 0.1f, GameShotPush = 50f;
    float Radius => GameShots ? GameShotRadius : 0.05f;

    World world = null!;
    /// <summary>The layer's world (the run times its passes through it).</summary>
    internal PhysicsWorld LayerPhysics => world.Physics;
    readonly List<Entity> bullets = new();
    readonly List<Rigidbody> bulletBodies = new();
    JWorld bare = null!;
    readonly List<RigidBody> bareBullets = new();
    int layerSteps, bareSteps;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(1);
        RagdollFixture.BuildGround(world, 0f, 200f);
        var rigs = new List<RagdollRig>();
        for (int i = 0; i < 10; i++) rigs.Add(RagdollFixture.Build(world, new Vector3(i * 2f - 9f, 0, 8f), "Rig" + i));
        for (int i = 0; i < 10; i++)
        {
            var target = world.CreateEntity("Target" + i);
            target.Transform.Position = new Vector3(i * 2f - 9f, 1f, 20f);
            var c = target.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.IsTrigger = true;
        }
        for (int i = 0; i < Bullets; i++)
        {
            var e = world.CreateEntity("Bullet" + i);
            e.Transform.Position = BulletStart(i);
            var rb = e.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            if (GameShots) rb.Mass = GameShotMass;
            rb.Velocity = new Vector3(0, 0, 100f);
            var sc = e.AddComponent<SphereCollider>();
            sc.Radius = Radius;
            sc.IsTrigger = true;
            bullets.Add(e);
            bulletBodies.Add(rb);
        }
        world.Step(Step);
        foreach (var r in rigs) r.SetPhysical(true);

        bare = BuildBare(rigs);
        // Let the rigs fall and come to rest in both worlds before anything is timed: they go to sleep one by one
        // several seconds after they land, and Jitter's step then costs a fraction of what it costs while they move,
        // so timing while they settle would mix rounds of different work.
        for (int i = 0; i < MaxSettleSteps && (i < 150 || AwakeLayer != Bullets || AwakeBare != Bullets); i++) { LayerStep(); BareStep(); }
    }

    /// <summary>Steps the rigs get at most to come to rest (about twice what they take).</summary>
    const int MaxSettleSteps = 2000;

    /// <summary>Bodies awake in the layer's Jitter world and in the bare one (once the rigs rest, only the bullets).</summary>
    internal int AwakeLayer => world.Physics.Native.RawData.ActiveRigidBodies.Length;
    internal int AwakeBare => bare.RawData.ActiveRigidBodies.Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        bare.Dispose();
    }

    static Vector3 BulletStart(int i) => new((i % 40) * 0.5f - 10f, 0.5f + (i / 40 % 10) * 0.2f, -10f - i / 400 * 0.5f);

    [Benchmark(Baseline = true)]
    public void Bare() => BareStep();

    [Benchmark]
    public void Layer() => LayerStep();

    void LayerStep()
    {
        bool reset = ++layerSteps % 50 == 0;
        for (int i = 0; i < bullets.Count; i++)
        {
            if (reset)
            {
                bullets[i].Transform.Position = BulletStart(i);
                bulletBodies[i].Velocity = new Vector3(0, 0, 100f);
            }
            else if (GameShots) bulletBodies[i].AddForce(new Vector3(0, 0, Step * GameShotPush), ForceMode.Impulse);
        }
        world.Step(Step);
    }

    void BareStep()
    {
        bool reset = ++bareSteps % 50 == 0;
        for (int i = 0; i < bareBullets.Count; i++)
        {
            var b = bareBullets[i];
            if (reset)
            {
                b.Position = BulletStart(i).J();
                b.Velocity = new JVector(0, 0, 100f);
            }
            else if (GameShots) b.Velocity += new JVector(0, 0, Step * GameShotPush / GameShotMass);
        }
        bare.Step(Step, false);
    }

    /// <summary>
    /// The same bodies, shapes and joints made directly in a Jitter world, with the layer's solver settings and each
    /// body's damping. Every body is tagged before its shape goes in, so the tree filter keeps the bullets' and
    /// volumes' pairs out from the start (a tag set after AddShape lets the pairs formed at insertion through).
    /// </summary>
    JWorld BuildBare(List<RagdollRig> rigs)
    {
        var src = world.Physics.Native;
        var bare = new JWorld { SubstepCount = src.SubstepCount, SolverIterations = src.SolverIterations, BroadPhaseFilter = new BareFilter() };
        bare.DynamicTree.Filter = static (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) &&
            !(a is RigidBodyShape { RigidBody.Tag: var ta } && ta == BareFilter.Ghost) && !(b is RigidBodyShape { RigidBody.Tag: var tb } && tb == BareFilter.Ghost);
        var ground = bare.CreateRigidBody();
        ground.AddShape(new BoxShape(200f, 1f, 200f));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var map = new Dictionary<Rigidbody, RigidBody>();
        foreach (var rig in rigs)
        {
            var ids = new List<RigidBodyShape>();
            foreach (var part in rig.Parts)
            {
                var b = bare.CreateRigidBody();
                var col = part.Entity.GetComponent<Collider>()!;
                RigidBodyShape shape = col switch
                {
                    BoxCollider box => new BoxShape(box.Size.J()),
                    SphereCollider s => new SphereShape(s.Radius),
                    CapsuleCollider c => new CapsuleShape(c.Radius, c.Height - 2 * c.Radius),
                    _ => new SphereShape(0.1f),
                };
                b.Tag = rig; // limbs of one rig do not collide
                b.AddShape(shape);
                b.Position = part.Transform.Position.J();
                b.Orientation = part.Transform.Rotation.J();
                b.SetMassInertia(part.Mass);
                b.Damping = part.body!.Body.Damping;
                map[part] = b;
            }
        }
        foreach (var rig in rigs)
        {
            var joints = new List<RagdollJoint>();
            rig.Entity.GetComponentsInChildren(joints);
            foreach (var j in joints)
            {
                var a = map[j.ConnectedBody!];
                var b = map[j.Entity.GetComponent<Rigidbody>()!];
                var anchor = j.Transform.TransformPoint(j.Anchor).J();
                var axis = Vector3.Normalize(j.Transform.TransformDirection(j.Axis)).J();
                if (j.Kind == RagdollJointKind.Hinge)
                    _ = new HingeJoint(bare, a, b, anchor, axis, AngularLimit.FromDegree(j.HingeMin, j.HingeMax), JointDrive.None);
                else
                {
                    bare.CreateConstraint<BallSocket>(a, b).Initialize(anchor);
                    bare.CreateConstraint<ConeLimit>(a, b).Initialize(axis, AngularLimit.FromDegree(0, j.SwingLimit));
                    bare.CreateConstraint<TwistAngle>(a, b).Initialize(axis, axis, AngularLimit.FromDegree(j.TwistMin, j.TwistMax));
                }
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var t = bare.CreateRigidBody();
            t.Tag = BareFilter.Ghost;
            t.AddShape(new CapsuleShape(0.3f, 1.2f));
            t.Position = new JVector(i * 2f - 9f, 1f, 20f);
            t.MotionType = MotionType.Static;
        }
        for (int i = 0; i < Bullets; i++)
        {
            var b = bare.CreateRigidBody();
            b.Tag = BareFilter.Ghost;
            b.AddShape(new SphereShape(Radius));
            b.Position = BulletStart(i).J();
            b.AffectedByGravity = false;
            b.SetMassInertia(bulletBodies[i].EffectiveMass);
            b.Damping = bulletBodies[i].body!.Body.Damping;
            b.Velocity = new JVector(0, 0, 100f);
            bareBullets.Add(b);
        }
        return bare;
    }

    /// <summary>Bare Jitter has no triggers: bullets and target volumes are simply left out of the solver, as the layer does.</summary>
    sealed class BareFilter : IBroadPhaseFilter
    {
        public static readonly object Ghost = new();
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ta = a.RigidBody.Tag;
            var tb = b.RigidBody.Tag;
            if (ta == Ghost || tb == Ghost) return false;
            return ta == null || ta != tb;
        }
    }
}
