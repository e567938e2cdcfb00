using System.Numerics;

namespace Peekshot.Engine;

public enum ForceMode : byte { Force, Impulse, VelocityChange, Acceleration }
public enum CollisionDetectionMode : byte { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>A rigid body on the entity; its colliders move with it.</summary>
public class Rigidbody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    public CollisionDetectionMode CollisionDetection = CollisionDetectionMode.Discrete;
    public float Drag;
    public float AngularDrag = 0.05f;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    /// <summary>Adds a force (or impulse, by mode) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    /// <summary>Adds an explosion force: linear fall-off to zero at the radius, the centre lowered by upwardsModifier.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
}
