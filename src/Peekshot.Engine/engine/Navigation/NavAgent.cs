using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Walks its entity to a destination over the walkable area, around obstacles.</summary>
/// <remarks>
/// Moves the entity's transform in the xz plane (its height is kept) along a planned path, turning toward its
/// direction of travel. Without a nav surface in the scene it walks straight to the destination.
/// </remarks>
public class NavAgent : Component
{
    /// <summary>Top speed in metres per second.</summary>
    [Positive]
    public float Speed = 3.5f;
    /// <summary>Turning rate in degrees per second.</summary>
    public float AngularSpeed = 360f;
    /// <summary>The agent stops once the rest of its path is this short (metres).</summary>
    public float StoppingDistance;
    /// <summary>Speed gained per second from standing; 0 starts at full speed.</summary>
    public float Acceleration;
    /// <summary>Clearance kept from obstacles, in metres.</summary>
    public float Radius = 0.3f;
    /// <summary>Turn the entity toward its direction of travel.</summary>
    public bool UpdateRotation = true;
    /// <summary>A destination that moves further than this from the planned one is planned again.</summary>
    public float RepathDistance = 0.25f;
    /// <summary>Fewest frames between two plans for a destination that keeps moving.</summary>
    public int RepathFrames = 10;

    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    /// <summary>Velocity of the last frame's movement, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>The planned path could not reach the destination; it ends at the nearest reachable place.</summary>
    public bool PathIsPartial { get; private set; }
    /// <summary>The strip of ground the agent plans around where it can (none by default).</summary>
    public NavKeepOff KeepOff { get; private set; }

    const float ArriveTolerance = 0.005f;
    List<Vector3> corners = new(16);
    int cornerIndex;
    Vector3 plannedFor;
    NavKeepOff plannedAround;
    bool planned;
    long lastPlanFrame = long.MinValue / 2;
    float currentSpeed;

    /// <summary>The turning points still ahead, ending with the destination.</summary>
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerIndex => cornerIndex;

    /// <summary>Length of the rest of the path in metres (0 without a destination).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination) return 0f;
            if (!planned) return Flat(Destination - Transform.Position).Length();
            return Remaining(Transform.Position);
        }
    }

    /// <summary>Has a destination and stands within the stopping distance of the end of its path.</summary>
    public bool HasArrived => HasDestination && planned && Remaining(Transform.Position) <= MathF.Max(StoppingDistance, 0f) + ArriveTolerance;

    /// <summary>Sets (or re-targets) the destination; cheap enough to call every frame.</summary>
    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        HasDestination = true;
        // Small moves of the goal slide the path's end along instead of planning again.
        if (planned && !PathIsPartial && corners.Count > 0) corners[^1] = new Vector3(destination.X, corners[^1].Y, destination.Z);
    }

    /// <summary>
    /// Sets the strip of ground to plan around (cheap enough to call every frame); a strip that moves further than
    /// <see cref="RepathDistance"/> is planned around again, at most every <see cref="RepathFrames"/> frames.
    /// </summary>
    public void SetKeepOff(in NavKeepOff strip) => KeepOff = strip;

    /// <summary>Drops the destination; the agent stands still.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        planned = false;
        corners.Clear();
        cornerIndex = 0;
        Velocity = Vector3.Zero;
        currentSpeed = 0f;
    }

    /// <summary>Puts the agent at a point at once and plans again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        planned = false;
    }

    protected internal override void OnCopied()
    {
        corners = new List<Vector3>(16);
        planned = false;
        cornerIndex = 0;
    }

    // The navigation system comes with the scene's first agent, so it builds the grids while the scene loads rather
    // than at the first path asked for in play.
    protected internal override void OnCreate() => NavigationSystem.For(World);

    protected internal override void OnEnable() => planned = false;

    protected internal override void OnDisable()
    {
        Velocity = Vector3.Zero;
        currentSpeed = 0f;
    }

    protected internal override void OnUpdate() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        if (!HasDestination || dt <= 0f) { Velocity = Vector3.Zero; return; }
        var pos = Transform.Position;
        long frame = Time.FrameCount;
        long sincePlan = frame - lastPlanFrame;
        if (!planned
            || (Flat(Destination - plannedFor).LengthSquared() > RepathDistance * RepathDistance && sincePlan >= RepathFrames)
            // A strip that moved onto the way ahead is planned around at once, not a fraction of a second later.
            || (KeepOffMoved() && (sincePlan >= RepathFrames || (sincePlan >= 2 && !LegClearsKeepOff(pos)))))
            Plan(pos, frame);

        currentSpeed = Acceleration > 0f ? MathX.MoveTowards(currentSpeed, Speed, Acceleration * dt) : Speed;
        float step = MathF.Max(0f, currentSpeed) * dt;
        var start = pos;
        var heading = Vector3.Zero;
        for (int guard = 0; guard < 64 && step > 1e-7f && cornerIndex < corners.Count; guard++)
        {
            float rest = Remaining(pos);
            if (rest <= StoppingDistance + ArriveTolerance) break;
            var c = corners[cornerIndex];
            c.Y = pos.Y;
            var d = c - pos;
            float len = d.Length();
            if (len < 1e-5f)
            {
                if (cornerIndex < corners.Count - 1) { cornerIndex++; continue; }
                break;
            }
            float travel = MathF.Min(step, MathF.Min(len, rest - StoppingDistance));
            pos += d / len * travel;
            step -= travel;
            heading = d;
            if (travel >= len - 1e-5f)
            {
                if (cornerIndex < corners.Count - 1) cornerIndex++;
                else break;
            }
        }
        Transform.Position = pos;
        Velocity = (pos - start) / dt;
        if (Velocity.LengthSquared() < 1e-8f) currentSpeed = 0f;
        if (UpdateRotation)
        {
            var flat = Flat(heading);
            if (flat.LengthSquared() > 1e-10f)
                Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(flat, Vector3.UnitY), AngularSpeed * dt);
        }
    }

    void Plan(Vector3 from, long frame)
    {
        var nav = NavigationSystem.For(World);
        var keepOff = KeepOff;
        PathIsPartial = !nav.FindPath(from, Destination, Radius, corners, keepOff);
        cornerIndex = 0;
        plannedFor = Destination;
        plannedAround = keepOff;
        planned = true;
        lastPlanFrame = frame;
    }

    bool LegClearsKeepOff(Vector3 pos) =>
        cornerIndex >= corners.Count || KeepOff.Clears(pos, corners[cornerIndex]);

    bool KeepOffMoved()
    {
        var now = KeepOff;
        if (now.IsSet != plannedAround.IsSet) return true;
        if (!now.IsSet) return false;
        float r2 = RepathDistance * RepathDistance;
        return (now.A - plannedAround.A).LengthSquared() > r2 || (now.B - plannedAround.B).LengthSquared() > r2
            || MathF.Abs(now.Radius - plannedAround.Radius) > RepathDistance;
    }

    /// <summary>Path length from a point through the corners still ahead.</summary>
    float Remaining(Vector3 pos)
    {
        if (cornerIndex >= corners.Count) return 0f;
        float sum = Flat(corners[cornerIndex] - pos).Length();
        for (int i = cornerIndex + 1; i < corners.Count; i++) sum += Flat(corners[i] - corners[i - 1]).Length();
        return sum;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
