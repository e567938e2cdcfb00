namespace Peekshot.Engine;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly float seconds;
    internal readonly bool nextFrame;
    Wait(float seconds, bool nextFrame) { this.seconds = seconds; this.nextFrame = nextFrame; }

    /// <summary>Wait the given number of seconds of game time (zero or less waits one frame).</summary>
    public static Wait Seconds(float seconds) => new(seconds, seconds <= 0);
    /// <summary>Wait until the next frame.</summary>
    public static Wait NextFrame => new(0, true);
}
