using System.Numerics;

namespace Peekshot.Engine;

public enum PathLoopMode : byte { None, Loop, PingPong }

/// <summary>An event at a point of a path: calls the named operation with a float argument each time the point is passed.</summary>
public sealed class PathEvent
{
    /// <summary>Index of the path point that fires the event.</summary>
    public int Point;
    /// <summary>Operation called, by name, on a component of the follower's entity; checked when the scene loads.</summary>
    public string Call = "";
    /// <summary>The float handed to the operation (a facing in degrees for the player's stops).</summary>
    public float Argument;
    internal Action<float>? bound;
    internal bool bindTried;
}

/// <summary>Moves its entity along an authored spline at constant speed, with pause, resume, loop modes and point events.</summary>
/// <remarks>
/// Points are in world space; the curve passes through each of them. Loop jumps from the last point back to the
/// first (repeat the first point at the end for a closed circuit); PingPong turns round at either end.
/// The follower writes the entity's world position (and yaw) only while it moves: paused, disabled or finished,
/// it leaves the entity to others.
/// </remarks>
public class PathFollower : Component, INamedCalls
{
    /// <summary>The points the curve passes through, in world space, in metres.</summary>
    public List<Vector3> Points = new();
    /// <summary>Speed along the curve in metres per second.</summary>
    [Positive]
    public float Speed = 3f;
    /// <summary>What happens at the last point: stop, jump back to the first, or turn round.</summary>
    public PathLoopMode LoopMode = PathLoopMode.None;
    /// <summary>Operations called as the follower passes given points.</summary>
    public List<PathEvent> Events = new();
    /// <summary>Turn the entity to face along the path (yaw only).</summary>
    public bool FaceAlongPath = true;
    public bool Paused { get; private set; }

    readonly SplinePath path = new();
    Vector3[] builtPoints = Array.Empty<Vector3>();
    int builtCount = -1;
    int boundEvents;
    float distance;
    int direction = 1;
    bool startEventsPending = true;
    bool finished;
    float resumeTimer = -1f;
    bool keepHeading;

    /// <summary>Distance travelled along the curve from point 0, in metres.</summary>
    public float Distance => distance;
    /// <summary>Arc length of the path in metres.</summary>
    public float Length { get { EnsureBuilt(); return path.Length; } }
    /// <summary>+1 when moving toward the last point, -1 on the way back of a ping-pong.</summary>
    public int Direction => direction;
    /// <summary>True once a path without looping has reached its last point.</summary>
    public bool IsFinished => finished;

    /// <summary>Metres along the path, in the direction of travel, to the next point that has an event; false when none lies ahead.</summary>
    public bool DistanceToNextEvent(out float metres)
    {
        EnsureBuilt();
        metres = 0f;
        if (!NextEventPoint(direction > 0 ? path.Length : 0f, out float at)) return false;
        metres = MathF.Abs(at - distance);
        return true;
    }

    /// <summary>Stops moving until <see cref="Resume"/> (no automatic resume).</summary>
    public void Pause() { Paused = true; resumeTimer = -1f; }
    /// <summary>Stops moving and resumes by itself after the given seconds (or earlier through <see cref="Resume"/>).</summary>
    public void Pause(float seconds) { Paused = true; resumeTimer = MathF.Max(0f, seconds); }
    public void Resume() { Paused = false; resumeTimer = -1f; }

    /// <summary>Goes back to point 0 (its events fire again at the next update).</summary>
    public void Restart()
    {
        EnsureBuilt();
        distance = 0f;
        direction = 1;
        finished = false;
        startEventsPending = true;
        Place(false);
    }

    protected internal override void OnCopied()
    {
        // Copies must not share the prototype's lists: game code edits them per instance.
        Points = new List<Vector3>(Points);
        var events = new List<PathEvent>(Events.Count);
        foreach (var e in Events) events.Add(new PathEvent { Point = e.Point, Call = e.Call, Argument = e.Argument });
        Events = events;
        builtPoints = Array.Empty<Vector3>();
        builtCount = -1;
        boundEvents = 0;
    }

    // Built when the scene loads (created runs then even for a follower switched off until later), so a follower first
    // switched on in play (the player's, once the first enemy is down) does not build its curve in play.
    protected internal override void OnCreate()
    {
        BindEvents();
        EnsureBuilt();
    }

    protected internal override void OnStart()
    {
        BindEvents();
        EnsureBuilt();
        distance = 0f;
        direction = 1;
        if (Points.Count > 0) Place(false);
    }

    protected internal override void OnUpdate()
    {
        if (Paused)
        {
            if (resumeTimer < 0f) return;
            resumeTimer -= Time.DeltaTime;
            if (resumeTimer > 0f) return;
            Resume();
        }
        if (Points.Count == 0) return;
        if (boundEvents != Events.Count) BindEvents();
        EnsureBuilt();
        if (finished)
        {
            if (LoopMode == PathLoopMode.None) return;
            finished = false;
        }
        Advance(Speed * Time.DeltaTime);
    }

    /// <summary>Moves the follower by a distance along the path, firing the events of the points it passes.</summary>
    internal void Advance(float step)
    {
        keepHeading = false;
        if (startEventsPending)
        {
            startEventsPending = false;
            Place(false);
            if (FireAt(0f)) return;
        }
        float length = path.Length;
        if (length <= 1e-6f) { finished = LoopMode == PathLoopMode.None; return; }
        float remaining = MathF.Max(0f, step);
        for (int guard = 0; guard < 64; guard++)
        {
            float boundary = direction > 0 ? length : 0f;
            float target = distance + direction * remaining;
            bool beyond = direction > 0 ? target >= boundary : target <= boundary;
            float reach = beyond ? boundary : target;

            if (NextEventPoint(reach, out float at))
            {
                remaining -= MathF.Abs(at - distance);
                distance = at;
                Place(false);
                if (FireAt(at)) return;
                continue;
            }
            if (!beyond)
            {
                distance = target;
                Place(keepHeading);
                return;
            }
            remaining -= MathF.Abs(boundary - distance);
            distance = boundary;
            switch (LoopMode)
            {
                case PathLoopMode.None:
                    Place(keepHeading);
                    finished = true;
                    return;
                case PathLoopMode.Loop:
                    distance = 0f;
                    Place(false);
                    if (FireAt(0f)) return;
                    break;
                default:
                    direction = -direction;
                    break;
            }
            if (remaining <= 0f) { Place(keepHeading); return; }
        }
        Place(keepHeading);
    }

    /// <summary>The nearest event point strictly ahead of the current distance and no further than reach.</summary>
    bool NextEventPoint(float reach, out float at)
    {
        at = 0f;
        bool found = false;
        for (int i = 0; i < Events.Count; i++)
        {
            int p = Events[i].Point;
            if (p < 0 || p >= Points.Count) continue;
            float d = path.DistanceAtPoint(p);
            bool ahead = direction > 0 ? d > distance && d <= reach : d < distance && d >= reach;
            if (!ahead) continue;
            if (!found || (direction > 0 ? d < at : d > at)) { at = d; found = true; }
        }
        return found;
    }

    /// <summary>Calls the events of the points at this distance; true when a handler stopped the follower.</summary>
    bool FireAt(float at)
    {
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            if (e.Point < 0 || e.Point >= Points.Count || path.DistanceAtPoint(e.Point) != at) continue;
            if (e.bound == null) continue;
            var before = Transform.Rotation;
            try { e.bound(e.Argument); }
            catch (Exception ex) { Log.Error($"path event '{e.Call}' on '{Entity.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
            // A handler that turns the entity (a heading at a stop) keeps that heading for the rest of the frame.
            if (MathX.Angle(before, Transform.Rotation) > 0.01f) keepHeading = true;
            if (Paused || !IsActiveAndEnabled || Entity.IsDestroyed) return true;
        }
        return false;
    }

    void Place(bool keepRotation)
    {
        var pos = path.Sample(distance, out var tangent);
        Transform.Position = pos;
        if (!FaceAlongPath || keepRotation) return;
        var flat = new Vector3(tangent.X, 0f, tangent.Z) * direction;
        if (flat.LengthSquared() > 1e-10f) Transform.Rotation = MathX.LookRotation(flat, Vector3.UnitY);
    }

    void EnsureBuilt()
    {
        if (builtCount == Points.Count)
        {
            bool same = true;
            for (int i = 0; i < builtCount; i++)
                if (builtPoints[i] != Points[i]) { same = false; break; }
            if (same) return;
        }
        if (builtPoints.Length < Points.Count) builtPoints = new Vector3[Points.Count];
        Points.CopyTo(builtPoints);
        builtCount = Points.Count;
        path.Build(Points);
        distance = Math.Clamp(distance, 0f, path.Length);
    }

    /// <summary>
    /// A path with points has at least two, no two in a row at one place (a segment of no length), and its events at
    /// points it has; each event's operation must take a number on one of the entity's components. A follower
    /// with no points yet (a template a scene gives its path) is left to the scene.
    /// </summary>
    void INamedCalls.CheckNamedCalls(NamedCallSite site)
    {
        if (Points.Count == 1) throw site.Error("Points", "a path needs at least two points, got one");
        for (int i = 1; i < Points.Count; i++)
            if (Vector3.DistanceSquared(Points[i], Points[i - 1]) < 1e-8f)
                throw site.Error($"Points[{i}]", $"the same place as point {i - 1}: a path may not stand still between two points");
        for (int i = 0; i < Events.Count; i++)
        {
            var ev = Events[i];
            if (ev == null) continue;
            if (Points.Count > 0 && (ev.Point < 0 || ev.Point >= Points.Count))
                throw site.Error($"Events[{i}].Point", $"point {ev.Point} is past the path's end: its points are 0 to {Points.Count - 1}");
            if (string.IsNullOrEmpty(ev.Call)) continue;
            bool found = false;
            foreach (var c in site.Entity.components)
                if (CallBinding.FindMethod(c.GetType(), ev.Call, typeof(float)) != null) { found = true; break; }
            if (!found)
                throw site.Error($"Events[{i}].Call", $"no operation '{ev.Call}' taking a number on the components of '{site.Entity.Path}'");
        }
    }

    void BindEvents()
    {
        foreach (var e in Events)
        {
            if (e.bindTried) continue;
            e.bindTried = true;
            e.bound = CallBinding.BindOnEntity(Entity, e.Call, typeof(float)) as Action<float>;
            if (e.bound == null)
                Log.Error($"PathFollower on '{Entity.Name}': no operation '{e.Call}' taking a float (event at point {e.Point})");
            else if (e.Point < 0 || e.Point >= Points.Count)
                Log.Error($"PathFollower on '{Entity.Name}': event '{e.Call}' at point {e.Point} is outside the path's {Points.Count} points");
        }
        boundEvents = Events.Count;
    }
}
