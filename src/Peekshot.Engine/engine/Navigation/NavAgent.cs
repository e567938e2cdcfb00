using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Walks its entity to a destination over the walkable area, around obstacles.</summary>
public class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Turning rate in degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }

    /// <summary>Sets (or re-targets) the destination; cheap enough to call every frame.</summary>
    public void SetDestination(Vector3 destination) { Destination = destination; HasDestination = true; }
}
