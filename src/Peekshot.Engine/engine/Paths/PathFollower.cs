using System.Numerics;

namespace Peekshot.Engine;

public enum PathLoopMode : byte { None, Loop, PingPong }

/// <summary>An event at a point of a path: calls the named operation with a float argument each time the point is passed.</summary>
public sealed class PathEvent
{
    public int Point;
    public string Call = "";
    public float Argument;
    internal Action<float>? bound;
}

/// <summary>Moves its entity along an authored spline at constant speed, with pause, resume, loop modes and point events.</summary>
public class PathFollower : Component
{
    public List<Vector3> Points = new();
    public float Speed = 3f;
    public PathLoopMode LoopMode = PathLoopMode.None;
    public List<PathEvent> Events = new();
    public bool Paused { get; private set; }

    /// <summary>Stops moving until <see cref="Resume"/> (no automatic resume).</summary>
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
}
