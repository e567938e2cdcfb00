using System.Numerics;

namespace Peekshot.Engine;

public enum ForceMode : byte { Force, Impulse, VelocityChange, Acceleration }
public enum CollisionDetectionMode : byte { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A rigid body on the entity; its colliders (on the entity and its children) move with it.
/// Settings are plain fields and take effect at the next physics step (switching <see cref="IsKinematic"/> at run time
/// is supported). A dynamic body writes its pose to the transform after each step; a kinematic one follows its transform.
/// <see cref="Velocity"/> reads the velocity after the last step; writing it sets the body's velocity for the next step.
/// </summary>
public class Rigidbody : Component
{
    /// <summary>Mass in kilograms; anything below 0.0001 (zero, negative, not a number) counts as 0.0001.</summary>
    public float Mass = 1f;
    /// <summary>Moved by its transform (animation, code), not by forces or contacts; it still pushes dynamic bodies.</summary>
    public bool IsKinematic;
    /// <summary>Falls under the world's gravity (a dynamic body).</summary>
    public bool UseGravity = true;
    /// <summary>Continuous modes turn on the solver's continuous collision for solid contacts; trigger contacts are always swept.</summary>
    public CollisionDetectionMode CollisionDetection = CollisionDetectionMode.Discrete;
    /// <summary>Linear drag per second: each step divides the velocity by (1 + Drag · step time); 0 for none.</summary>
    public float Drag;
    /// <summary>Angular drag per second, applied to the spin as <see cref="Drag"/> is to the velocity.</summary>
    public float AngularDrag = 0.05f;
    /// <summary>World-space velocity in metres per second.</summary>
    public Vector3 Velocity;
    /// <summary>World-space spin in radians per second (the axis is the direction, the rate its length).</summary>
    public Vector3 AngularVelocity;

    internal BodyEntry? body;
    // the entry and Jitter body of its last life, parked while its copy waits in the template's pool
    [KeptInPool] internal BodyEntry? spent;
    internal float rigLinearDamping, rigAngularDamping;

    /// <summary>True while the body is simulated (registered with an enabled component on an active entity).</summary>
    public bool IsSimulated => body != null;

    /// <summary>
    /// Adds a force (or impulse, by mode) at the centre of mass. Kinematic bodies, and bodies not in the simulation
    /// (a template's own body, an inactive entity's), ignore forces: a push must not be saved up for later copies.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || IsKinematic || !IsFinite(force)) return;
        float m = EffectiveMass;
        switch (mode)
        {
            case ForceMode.Impulse: Velocity += force / m; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            case ForceMode.Force: body.PendingDv += force / m * StepTime; break;
            case ForceMode.Acceleration: body.PendingDv += force * StepTime; break;
        }
    }

    /// <summary>
    /// Adds an explosion force: along the line from the centre (lowered by upwardsModifier) to the body,
    /// of magnitude force × (1 − distance / radius); nothing outside the radius.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var pos = entity != null ? Transform.Position : Vector3.Zero;
        float distance = Vector3.Distance(pos, center);
        if (radius <= 0 || distance > radius) return;
        float magnitude = force * (1f - distance / radius);
        if (magnitude <= 0) return;
        var lowered = center - new Vector3(0, upwardsModifier, 0);
        var dir = pos - lowered;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * magnitude, mode);
    }

    /// <summary>Wakes the body if it is resting.</summary>
    public void WakeUp() => body?.Body.SetActivationState(true);

    internal float EffectiveMass => Mass > 1e-4f && float.IsFinite(Mass) ? Mass : 1e-4f;
    float StepTime => entity?.world?.Time.PhysicsStep ?? 0.02f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => World.Physics.BodyEnabled(this);
    protected internal override void OnDisable() => entity?.world?.Physics.BodyDisabled(this);
    protected internal override void OnDestroy() => entity?.world?.Physics.BodyDisabled(this);
    protected internal override void OnCopied() => body = null;
}
