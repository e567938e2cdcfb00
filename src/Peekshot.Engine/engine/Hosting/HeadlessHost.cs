using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Runs the real frame loop on a fake clock: every frame advances by a fixed frame time, so runs repeat exactly.
/// Scripted pointer input (press, hold, release at given frames) stands in for a finger.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly SortedDictionary<long, bool> pointerScript = new();
    /// <summary>Called before every frame with the host (bots and tests drive input here).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    public World World { get; }
    /// <summary>Seconds per frame; 1/60 unless told otherwise.</summary>
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 12345, World? world = null)
    {
        FrameTime = frameTime;
        World = world ?? new World(seed);
    }

    public long Frame => World.Time.FrameCount;

    /// <summary>The pointer goes down at the start of the given frame (frame numbers as World.Time.FrameCount).</summary>
    public void PressAt(long frame) => pointerScript[frame] = true;
    public void ReleaseAt(long frame) => pointerScript[frame] = false;

    /// <summary>Sets the pointer now (applies from the next frame on).</summary>
    public void SetPointer(bool down) => World.Input.SetPointer(down);
    public void SetPointer(bool down, Vector2 position) => World.Input.SetPointer(down, position);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        long next = World.Time.FrameCount + 1;
        if (pointerScript.Remove(next, out bool down)) World.Input.SetPointer(down);
        BeforeFrame?.Invoke(this);
        World.Step(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs up to the given frames, asking after each one whether to stop; returns the frames run.</summary>
    public int RunFrames(int frames, Func<World, bool>? stopAfter)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (stopAfter != null && stopAfter(World)) return i + 1;
        }
        return frames;
    }

    /// <summary>Runs frames until the game time has advanced by at least the given seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
