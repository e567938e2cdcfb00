using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

/// <summary>The physics layer's record of one registered collider.</summary>
internal sealed class ShapeEntry
{
    public readonly Collider Collider;
    public long Id;
    public BodyEntry? Owner;
    RigidBodyShape? shape;
    public RigidBodyShape? Shape
    {
        get => shape;
        set
        {
            shape = value;
            SphereRadius = value is ColliderSphere sphere ? sphere.Radius : -1f;
        }
    }
    /// <summary>The radius when the shape is a sphere at its body's origin (most shots), else −1: read without reaching the shape.</summary>
    public float SphereRadius { get; private set; } = -1f;
    public ShapeParams Built;
    public bool Active;
    public bool IsTrigger;
    public bool Removed;
    // the shape's world box at the pose it was last computed for (trigger detection reuses it while the pose holds)
    public JBoundingBox Box;
    public JVector BoxPos;
    public JQuaternion BoxRot;
    public bool BoxValid;
    // the built shape's pose in its body's frame
    public Vector3 BuiltRelPos;
    public Quaternion BuiltRelRot;

    // The Jitter shape last built, kept when it leaves its body: built again with the same parameters and pose it is
    // used again (a shot's collider, each time its copy comes out of the pool).
    public RigidBodyShape? Spare;
    public ShapeParams SpareBuilt;
    public Vector3 SpareRelPos;
    public Quaternion SpareRelRot;

    public ShapeEntry(Collider collider, long id)
    {
        Collider = collider;
        Id = id;
    }

    /// <summary>Every field as a new entry has it, but the spare shape (a collider's entry kept while its copy waits in a pool).</summary>
    public void Start(long id)
    {
        Id = id;
        Owner = null;
        Shape = null;
        Built = default;
        Active = IsTrigger = Removed = false;
        Box = default;
        BoxPos = default;
        BoxRot = default;
        BoxValid = false;
    }
}
