using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Peekshot.Engine;

/// <summary>The physics layer's record of one Jitter body: a rigid body component's, or a static collider's own.</summary>
internal sealed class BodyEntry
{
    public readonly RigidBody Body;
    /// <summary>The Jitter body's own record (pose, velocity, sleep), reached without going through the body.</summary>
    public readonly JHandle<RigidBodyData> Data;
    public readonly Rigidbody? Rb;
    public readonly Entity Entity;
    /// <summary>The entity's transform, held here so the per-step passes reach it without going through the entity.</summary>
    public readonly Transform Transform;
    /// <summary>The body's shapes; changed only through <see cref="AddShape"/>, <see cref="RemoveShape"/> and <see cref="ClearShapes"/>.</summary>
    public readonly List<ShapeEntry> Shapes = new(1);
    /// <summary>
    /// The first of <see cref="Shapes"/> and how many there are, held here as well: gathering shapes for trigger
    /// detection walks every moving body each step, and most bodies (every shot) have one shape.
    /// </summary>
    public ShapeEntry? FirstShape;
    public int ShapeCount;
    public long Seq;
    public int Depth;
    public int Rig;
    public bool Removed;
    public bool Fresh;
    /// <summary>Looked at for trigger contacts in this step: it moved, or changed (see <see cref="Changed"/>).</summary>
    public bool Examined;
    /// <summary>The body's pose changed in this step (worked out while its pose is exchanged, so the sweep need not read it again).</summary>
    public bool Moved;
    /// <summary>A collider without a rigid body that is moved by hand: Jitter holds it as a kinematic body.</summary>
    public bool Carried;
    /// <summary>
    /// Enabled, rebuilt, retagged or teleported since the last step: examined once even if it does not move, since
    /// a contact may begin with neither side moving.
    /// </summary>
    public bool Changed;
    // the still set of trigger detection: steps without moving, in the set, and moved or changed since it was built
    public int StillSteps;
    public bool InStill, StillStale;
    public List<BodyEntry>? Jointed;

    // pose at the start of the step (sweeps run from here)
    public JVector PrevPos;
    public JQuaternion PrevRot;
    // pose and velocity last exchanged with the transform / component
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    // the transform's version when that pose was exchanged: unchanged means nobody has moved it since
    public uint WrittenVersion;
    public Vector3 WrittenVel, WrittenAngVel;
    public Vector3 PendingDv;
    // A dynamic body's world pose before and after its last step, for drawing between them: the pose it started the
    // step at and the one written back, until the next step starts (worked out when asked, so the write-back of every
    // moving body stores none of it); both the pose written back when it lay asleep through the step.
    public bool DrawReady, DrawAtRest;
    public Vector3 DrawFromPos => DrawAtRest ? WrittenPos : PrevPos.N();
    public Quaternion DrawFromRot => DrawAtRest ? WrittenRot : Quaternion.Normalize(PrevRot.N());
    public Vector3 DrawToPos => WrittenPos;
    public Quaternion DrawToRot => WrittenRot;

    // component settings last applied to the Jitter body
    public float AppliedMass;
    public bool AppliedKinematic, AppliedGravity;
    public bool AppliedCcd;
    public float AppliedDrag, AppliedAngularDrag;
    public float MinLinearDamping, MinAngularDamping;
    public bool MassDirty;

    public BodyEntry(RigidBody body, Rigidbody? rb, Entity entity, long seq)
    {
        Body = body;
        Data = body.Handle;
        Rb = rb;
        Entity = entity;
        Transform = entity.Transform;
        body.Tag = this;
        Start(seq);
    }

    /// <summary>Every field as a new entry has it (a rigid body's entry is kept while its copy waits in a pool, and starts again here).</summary>
    public void Start(long seq)
    {
        Seq = seq;
        ClearShapes();
        Depth = Rig = 0;
        Removed = Examined = Moved = Carried = false;
        Fresh = Changed = true;
        StillSteps = 0;
        InStill = StillStale = false;
        Jointed = null;
        PrevPos = default;
        PrevRot = JQuaternion.Identity;
        WrittenPos = default;
        WrittenRot = Quaternion.Identity;
        WrittenVersion = 0;
        WrittenVel = WrittenAngVel = PendingDv = default;
        DrawReady = false;
        DrawAtRest = true;
        AppliedMass = float.NaN;
        AppliedKinematic = AppliedCcd = false;
        AppliedGravity = true;
        AppliedDrag = AppliedAngularDrag = float.NaN;
        MinLinearDamping = MinAngularDamping = 0;
        MassDirty = true;
        Body.Tag = this;
    }

    public void AddShape(ShapeEntry shape)
    {
        Shapes.Add(shape);
        ShapesChanged();
    }

    public void RemoveShape(ShapeEntry shape)
    {
        Shapes.Remove(shape);
        ShapesChanged();
    }

    public void ClearShapes()
    {
        Shapes.Clear();
        ShapesChanged();
    }

    void ShapesChanged()
    {
        ShapeCount = Shapes.Count;
        FirstShape = ShapeCount > 0 ? Shapes[0] : null;
    }

    public bool IsStatic => Rb == null;
    public bool IsKinematic => Rb != null && AppliedKinematic;
    public bool IsDynamic => Rb != null && !AppliedKinematic;

    public bool IsJointedWith(BodyEntry other)
    {
        if (Jointed == null) return false;
        for (int i = 0; i < Jointed.Count; i++) if (Jointed[i] == other) return true;
        return false;
    }
}
