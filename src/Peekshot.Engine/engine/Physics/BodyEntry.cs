using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

/// <summary>The physics layer's record of one Jitter body: a rigid body component's, or a static collider's own.</summary>
internal sealed class BodyEntry
{
    public readonly RigidBody Body;
    public readonly Rigidbody? Rb;
    public readonly Entity Entity;
    public readonly List<ShapeEntry> Shapes = new(1);
    public readonly long Seq;
    public int Depth;
    public int Rig;
    public bool Removed;
    public bool Fresh = true;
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
    public bool Changed = true;
    // the still set of trigger detection: steps without moving, in the set, and moved or changed since it was built
    public int StillSteps;
    public bool InStill, StillStale;
    public List<BodyEntry>? Jointed;

    // pose at the start of the step (sweeps run from here)
    public JVector PrevPos;
    public JQuaternion PrevRot = JQuaternion.Identity;
    // pose and velocity last exchanged with the transform / component
    public Vector3 WrittenPos;
    public Quaternion WrittenRot = Quaternion.Identity;
    // the transform's version when that pose was exchanged: unchanged means nobody has moved it since
    public uint WrittenVersion;
    public Vector3 WrittenVel, WrittenAngVel;
    public Vector3 PendingDv;
    // a dynamic body's world pose before and after its last step, for drawing between them
    public Vector3 DrawFromPos, DrawToPos;
    public Quaternion DrawFromRot = Quaternion.Identity, DrawToRot = Quaternion.Identity;
    public bool DrawReady;

    // component settings last applied to the Jitter body
    public float AppliedMass = float.NaN;
    public bool AppliedKinematic, AppliedGravity = true;
    public bool AppliedCcd;
    public float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;
    public float MinLinearDamping, MinAngularDamping;
    public bool MassDirty = true;

    public BodyEntry(RigidBody body, Rigidbody? rb, Entity entity, long seq)
    {
        Body = body;
        Rb = rb;
        Entity = entity;
        Seq = seq;
        body.Tag = this;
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
