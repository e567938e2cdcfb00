namespace Peekshot.Engine;

/// <summary>Game time: time since start, frame time (the physics step inside physics), frame count.</summary>
public sealed class GameTime
{
    internal double timeSinceStart;
    internal double hostTime;
    internal float deltaTime;
    internal float frameDeltaTime;

    /// <summary>The fixed physics step in seconds.</summary>
    public float PhysicsStep { get; internal set; } = 0.02f;
    /// <summary>Game seconds since the world started (at the start of this frame); stands still while the application is paused.</summary>
    public float TimeSinceStart => (float)timeSinceStart;
    /// <summary>
    /// Seconds of every frame run since the world started, paused ones included: the platform's clock, which
    /// goes on while a screen of its own (a full-screen ad) holds the game still.
    /// </summary>
    public double HostTimeSinceStart => hostTime;
    /// <summary>Frame time in seconds; reads as the physics step inside physics steps and contacts.</summary>
    public float DeltaTime => deltaTime;
    /// <summary>The frame's own time step, even inside physics.</summary>
    public float FrameDeltaTime => frameDeltaTime;
    /// <summary>Number of frames begun so far, paused ones included (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }
    /// <summary>
    /// How far this frame stands between the last physics step and the next, 0..1 (the accumulator's remainder over the
    /// step). Drawing only: the renderer draws dynamic bodies this far between their last two step poses. No rule reads it.
    /// </summary>
    public float StepFraction { get; internal set; }
    /// <summary>Rate of game time to the frame's own time: 1, or less in slow motion (<see cref="World.SlowMotion"/>).</summary>
    public float TimeScale { get; internal set; } = 1f;
    /// <summary>True while physics steps or contacts run.</summary>
    public bool InPhysicsStep { get; internal set; }
}
