namespace Peekshot.Engine;

/// <summary>Game time: time since start, frame time (the physics step inside physics), frame count.</summary>
public sealed class GameTime
{
    internal double timeSinceStart;
    internal float deltaTime;
    internal float frameDeltaTime;

    /// <summary>The fixed physics step in seconds.</summary>
    public float PhysicsStep { get; internal set; } = 0.02f;
    /// <summary>Seconds since the world started (at the start of this frame).</summary>
    public float TimeSinceStart => (float)timeSinceStart;
    public double TimeSinceStartPrecise => timeSinceStart;
    /// <summary>Frame time in seconds; reads as the physics step inside physics steps and contacts.</summary>
    public float DeltaTime => deltaTime;
    /// <summary>The frame's own time step, even inside physics.</summary>
    public float FrameDeltaTime => frameDeltaTime;
    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }
    /// <summary>True while physics steps or contacts run.</summary>
    public bool InPhysicsStep { get; internal set; }
}
