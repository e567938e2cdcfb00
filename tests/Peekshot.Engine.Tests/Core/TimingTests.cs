// Operations here are called by name from content, lower case as the game's authored operations are.
#pragma warning disable IDE1006
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>
/// Records on which frame things happen to it, so tests can compare frame numbers instead of times.
/// The slow-motion tests use it as well.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>
    /// -1 stands for not yet fired; frame numbers in these tests are never negative.
    /// </summary>
    public long FiredFrame = -1;
    public long DestroyedFrame = -1;
    public int Ticks;
    public List<long> TickFrames = new();
    public void fire() => FiredFrame = World.Time.FrameCount;
    protected internal override void OnDestroy() => DestroyedFrame = World.Time.FrameCount;

    /// <summary>
    /// Ticks once when it starts and again after each 0.1 s. It has no end of its own, so only
    /// stopping it or destroying its entity ends it.
    /// </summary>
    public IEnumerator<Wait> EveryTenth()
    {
        while (true)
        {
            Ticks++;
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>
    /// Ends by itself after 0.05 s, which gives the handle test a finished sequence.
    /// </summary>
    public IEnumerator<Wait> Once()
    {
        Ticks++;
        yield return Wait.Seconds(0.05f);
    }

    public IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            TickFrames.Add(World.Time.FrameCount);
            yield return Wait.NextFrame;
        }
    }
}

public sealed class TimingTests : IDisposable
{
    readonly HeadlessHost host = new(1f / 60f);
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(3f, 180)]
    [InlineData(2.5f, 150)]
    public void Delayed_calls_and_delayed_destroys_fall_due_on_the_right_frame(float delay, int frames)
    {
        var caller = host.World.CreateEntity("Caller").AddComponent<Timer>();
        var doomed = host.World.CreateEntity("Doomed").AddComponent<Timer>();
        // Running ten frames first means the delay is added to a clock that is already under way,
        // where rounding could push the due time a frame off.
        host.RunFrames(10);
        long callFrame = host.Frame;
        caller.Invoke(nameof(Timer.fire), delay);
        host.World.Destroy(doomed.Entity, delay);

        // Stops one frame short: at 60 frames a second a delay of 0.1 s is 6 frames, so nothing
        // may have happened after 5.
        host.RunFrames(frames - 1);
        Assert.Equal(-1, caller.FiredFrame);
        Assert.True(doomed.IsAlive());
        Assert.True(caller.IsInvoking(nameof(Timer.fire)));
        host.RunFrames(1);
        Assert.Equal(callFrame + frames, caller.FiredFrame);
        Assert.Equal(callFrame + frames, doomed.DestroyedFrame);
        Assert.False(doomed.IsAlive());
    }

    [Fact]
    public void A_delayed_call_on_a_destroyed_component_never_runs()
    {
        var t = host.World.CreateEntity("T").AddComponent<Timer>();
        host.RunFrames(1);
        t.Invoke(nameof(Timer.fire), 0.5f);
        host.World.Destroy(t.Entity);
        host.RunFrames(60);
        Assert.Equal(-1, t.FiredFrame);
        // The pending call must leave the queue too, not just be skipped when it falls due.
        Assert.Equal(0, host.World.DelayedCalls.Count);
    }

    [Fact]
    public void A_timed_sequence_stops_with_its_entity()
    {
        var t = host.World.CreateEntity("T").AddComponent<Timer>();
        host.RunFrames(1);
        t.StartSequence(t.EveryTenth());
        host.RunSeconds(1f);
        // One tick at the start and ten more at 0.1 s apart make 11; 10 is allowed because the
        // last falls right on the end of the second.
        Assert.InRange(t.Ticks, 10, 11);
        host.World.Destroy(t.Entity);
        host.RunFrames(1);
        int ticks = t.Ticks;
        host.RunSeconds(1f);
        Assert.Equal(ticks, t.Ticks);
        Assert.Equal(0, host.World.Sequences.Count);
    }

    [Fact]
    public void Wait_next_frame_resumes_once_per_frame()
    {
        var t = host.World.CreateEntity("T").AddComponent<Timer>();
        host.RunFrames(1);
        long start = host.Frame;
        t.StartSequence(t.EveryFrame());
        host.RunFrames(4);
        // Four frames give five entries: StartSequence runs the body up to its first wait at once,
        // in the current frame.
        Assert.Equal(new[] { start, start + 1, start + 2, start + 3, start + 4 }, t.TickFrames);
    }

    [Fact]
    public void A_handle_of_an_ended_sequence_stays_ended_when_its_record_runs_another()
    {
        var t = host.World.CreateEntity("T").AddComponent<Timer>();
        host.RunFrames(1);
        var first = t.StartSequence(t.Once());
        host.RunSeconds(0.2f);
        Assert.True(first.IsDone);

        // The runner reuses ended records: the next sequence may sit in the same one.
        var second = t.StartSequence(t.EveryFrame());
        // Stopping through the old handle must do nothing, even if the second sequence now sits in
        // the record that handle once named.
        t.StopSequence(first);
        host.RunFrames(3);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // One entry from the start and three from the frames show that the second sequence kept
        // running.
        Assert.Equal(4, t.TickFrames.Count);
        t.StopSequence(second);
        Assert.True(second.IsDone);
        host.RunFrames(2);
        Assert.Equal(4, t.TickFrames.Count);
    }
}
