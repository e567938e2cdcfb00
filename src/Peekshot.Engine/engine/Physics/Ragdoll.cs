using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;

namespace Peekshot.Engine;

/// <summary>Marks the root of a character rig: colliders below it (its limbs, its own volume) never collide with each other.</summary>
public interface IRagdollRoot { }

public enum RagdollJointKind : byte
{
    /// <summary>Ball and socket: swing within a cone around the axis, twist about it within limits.</summary>
    BallSocket,
    /// <summary>Hinge about the axis, within limits (elbows, knees).</summary>
    Hinge,
}

/// <summary>
/// Joins this body part (its entity's rigid body) to the part it hangs from. The joint is built from the pose the two
/// parts have when both first take part in the simulation (the authored pose), which is the zero of its limits.
/// </summary>
public sealed class RagdollJoint : Component
{
    /// <summary>Rigid body of the parent part.</summary>
    public Rigidbody? ConnectedBody;
    /// <summary>Ball and socket (shoulders, hips, neck) or hinge (elbows, knees).</summary>
    public RagdollJointKind Kind = RagdollJointKind.BallSocket;
    /// <summary>Joint point in this part's local space.</summary>
    public Vector3 Anchor;
    /// <summary>Twist axis (ball and socket) or hinge axis, in this part's local space.</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Largest swing away from the axis, in degrees (ball and socket).</summary>
    public float SwingLimit = 45f;
    /// <summary>Least and greatest twist about the axis from the authored pose, in degrees (ball and socket).</summary>
    public float TwistMin = -30f, TwistMax = 30f;
    /// <summary>Least and greatest bend about the axis from the authored pose, in degrees (hinge).</summary>
    public float HingeMin = -90f, HingeMax = 90f;

    internal bool built;
    internal BodyEntry? BodyA, BodyB;
    List<Constraint> constraints = new(3);
    HingeJoint? hinge;

    /// <summary>True while the joint's constraints are in the simulation.</summary>
    public bool IsBuilt => built;

    protected internal override void OnEnable() => World.Physics.JointEnabled(this);
    protected internal override void OnDisable() => entity?.world?.Physics.JointDisabled(this);
    protected internal override void OnDestroy() => entity?.world?.Physics.JointDisabled(this);
    protected internal override void OnCopied()
    {
        built = false;
        BodyA = BodyB = null;
        hinge = null;
        constraints = new List<Constraint>(3); // the copy must not share the original's
    }

    internal void TryBuild(PhysicsWorld physics, JWorld jw)
    {
        if (built || !IsActiveAndEnabled) return;
        var self = Entity.GetComponent<Rigidbody>()?.body;
        var other = ConnectedBody?.body;
        if (self == null || other == null || self == other || self.Removed || other.Removed) return;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Transform.TransformDirection(Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        var a = other.Body;
        var b = self.Body;
        if (Kind == RagdollJointKind.Hinge)
        {
            float lo = MathF.Min(HingeMin, HingeMax), hi = MathF.Max(HingeMin, HingeMax);
            hinge = new HingeJoint(jw, a, b, anchor.J(), axis.J(), AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)), JointDrive.None);
        }
        else
        {
            var socket = jw.CreateConstraint<BallSocket>(a, b);
            socket.Initialize(anchor.J());
            constraints.Add(socket);
            var cone = jw.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(axis.J(), AngularLimit.FromDegree(0, Math.Clamp(SwingLimit, 1f, 179f)));
            constraints.Add(cone);
            var twist = jw.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axis.J(), axis.J(), AngularLimit.FromDegree(MathF.Min(TwistMin, TwistMax), MathF.Max(TwistMin, TwistMax)));
            constraints.Add(twist);
        }
        BodyA = other;
        BodyB = self;
        (other.Jointed ??= new List<BodyEntry>(2)).Add(self);
        (self.Jointed ??= new List<BodyEntry>(2)).Add(other);
        built = true;
    }

    internal void RemoveConstraints(JWorld jw)
    {
        if (!built) return;
        if (hinge != null)
        {
            foreach (var c in hinge.Constraints) if (c.IsValid) jw.Remove(c);
        }
        foreach (var c in constraints) if (c.IsValid) jw.Remove(c);
        ForgetConstraints();
    }

    /// <summary>The bodies left the simulation (their constraints went with them).</summary>
    internal void ForgetConstraints()
    {
        BodyA?.Jointed?.Remove(BodyB!);
        BodyB?.Jointed?.Remove(BodyA!);
        constraints.Clear();
        hinge = null;
        BodyA = BodyB = null;
        built = false;
    }
}

/// <summary>
/// A character rig root: its body parts (rigid bodies below it, authored kinematic so they follow the animation)
/// go limp together with <see cref="SetPhysical"/>, or one by one by clearing each part's kinematic flag.
/// Limbs of one rig never collide with each other; parts get extra damping so a fallen rig settles.
/// </summary>
public class RagdollRig : Component, IRagdollRoot
{
    /// <summary>The body parts; when left empty, every rigid body below the root (the root's own excluded) when the rig starts.</summary>
    public List<Rigidbody> Parts = new();
    /// <summary>Least velocity lost per solver step by each part (keeps a heap from creeping or jittering).</summary>
    public float LinearDamping = 0.004f;
    /// <summary>Least fraction of spin lost per solver step by each part.</summary>
    public float AngularDamping = 0.02f;

    /// <summary>True when any part is simulated rather than animated.</summary>
    public bool Physical
    {
        get
        {
            foreach (var p in Parts) if (p.IsAlive() && !p.IsKinematic) return true;
            return false;
        }
    }

    protected internal override void OnEnable() => World.Physics.RigChanged();
    protected internal override void OnDisable() => entity?.world?.Physics.RigChanged();

    protected internal override void OnStart()
    {
        if (Parts.Count == 0)
        {
            var found = new List<Rigidbody>();
            Entity.GetComponentsInChildren(found);
            foreach (var rb in found) if (rb.Entity != Entity) Parts.Add(rb);
        }
        foreach (var p in Parts)
        {
            if (!p.IsAlive()) continue;
            p.rigLinearDamping = LinearDamping;
            p.rigAngularDamping = AngularDamping;
            if (p.body != null) World.Physics.SetMinimumDamping(p.body, LinearDamping, AngularDamping);
        }
        // Joints are built now, from the authored pose.
        World.Physics.Resolve();
    }

    /// <summary>Switches every part between physics (true) and animation (false).</summary>
    public void SetPhysical(bool physical)
    {
        foreach (var p in Parts)
        {
            if (!p.IsAlive()) continue;
            p.IsKinematic = !physical;
        }
    }
}
