namespace Peekshot.Engine;

/// <summary>
/// Handle of a running timed sequence. The runner reuses its records, so a handle carries the generation of the
/// run it was given for: once that run ends, the handle reads as done and stopping it does nothing, even after the
/// record has gone on to another sequence.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly SequenceRun? run;
    readonly int generation;
    internal Sequence(SequenceRun run) { this.run = run; generation = run.generation; }

    internal SequenceRun? Run => run != null && run.generation == generation ? run : null;
    /// <summary>True once the sequence has ended or was stopped.</summary>
    public bool IsDone => Run is not { done: false };
    /// <summary>The component that started it, while it runs.</summary>
    public Component? Owner => IsDone ? null : run!.owner;

    public bool Equals(Sequence other) => run == other.run && generation == other.generation;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(run, generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>The runner's record of one sequence run; recycled once the run has ended.</summary>
internal sealed class SequenceRun
{
    internal Component owner = null!;
    internal IEnumerator<Wait> routine = null!;
    internal double resumeAt;
    internal long resumeAfterFrame;
    internal bool done;
    internal bool stepping;
    internal int generation;
}

/// <summary>Runs timed sequences (C# iterators yielding <see cref="Wait"/>) after the update phase.</summary>
public sealed class SequenceRunner
{
    readonly World world;
    readonly List<SequenceRun> running = new(64);
    readonly Stack<SequenceRun> free = new(64);
    internal SequenceRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = free.Count > 0 ? free.Pop() : new SequenceRun();
        s.generation++;
        s.owner = owner;
        s.routine = routine;
        s.done = false;
        var handle = new Sequence(s);
        if (!owner.IsActiveAndEnabled && !(owner.entity?.ActiveInHierarchy ?? false))
        {
            world.Log.Error($"Sequence not started: '{owner.entity?.Name}' is inactive");
            s.done = true;
            Release(s);
            return handle;
        }
        owner.runningSequences++;
        running.Add(s);
        Step(s);
        return handle;
    }

    void Step(SequenceRun s)
    {
        bool more;
        s.stepping = true;
        try { more = s.routine.MoveNext(); }
        catch (Exception ex)
        {
            world.Log.Error($"Sequence of {s.owner} failed: {ex.Message}");
            more = false;
        }
        s.stepping = false;
        // Stopped from inside its own step: ended now that the step has returned.
        if (s.done) { EndRoutine(s); return; }
        if (!more) { Finish(s); return; }
        var w = s.routine.Current;
        s.resumeAfterFrame = world.Time.FrameCount;
        s.resumeAt = w.nextFrame ? 0 : world.Time.timeSinceStart + w.seconds;
    }

    void Finish(SequenceRun s)
    {
        if (s.done) return;
        s.done = true;
        s.owner.runningSequences--;
        if (!s.stepping) EndRoutine(s);
    }

    // Ends the routine as foreach would; a reusable routine takes this as its cue to go back to its pool.
    void EndRoutine(SequenceRun s)
    {
        try { s.routine.Dispose(); }
        catch (Exception ex) { world.Log.Error($"Sequence of {s.owner} failed: {ex.Message}"); }
    }

    // Only once the record has left the running list: a new generation makes every old handle read as done.
    void Release(SequenceRun s)
    {
        s.owner = null!;
        s.routine = null!;
        s.generation++;
        free.Push(s);
    }

    internal void Stop(Sequence handle)
    {
        if (handle.Run is { } s) Finish(s);
    }

    internal void StopAll(Component owner)
    {
        if (owner.runningSequences == 0) return;
        for (int i = 0; i < running.Count; i++) if (running[i].owner == owner) Finish(running[i]);
    }

    /// <summary>Advances every sequence whose wait is over; those started during this pass wait for the next.</summary>
    internal void Advance()
    {
        int count = running.Count;
        double now = world.Time.timeSinceStart;
        long frame = world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.done) continue;
            if (!s.owner.IsAlive() || !(s.owner.entity!.ActiveInHierarchy)) { Finish(s); continue; }
            if (frame <= s.resumeAfterFrame) continue;
            if (now + 1e-6 < s.resumeAt) continue;
            Step(s);
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.done) running[w++] = s;
            else Release(s);
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal void StopForEntity(Entity e)
    {
        for (int i = 0; i < e.components.Count; i++)
            if (e.components[i].runningSequences > 0) StopAll(e.components[i]);
    }
}
