namespace Peekshot.Engine;

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Sequence
{
    internal Component owner = null!;
    internal IEnumerator<Wait> routine = null!;
    internal double resumeAt;
    internal long resumeAfterFrame;
    internal bool done;
    /// <summary>True once the sequence has ended or was stopped.</summary>
    public bool IsDone => done;
    public Component Owner => owner;
}

/// <summary>Runs timed sequences (C# iterators yielding <see cref="Wait"/>) after the update phase.</summary>
public sealed class SequenceRunner
{
    readonly World world;
    readonly List<Sequence> running = new(64);
    internal SequenceRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence { owner = owner, routine = routine };
        if (!owner.IsActiveAndEnabled && !(owner.entity?.ActiveInHierarchy ?? false))
        {
            world.Log.Error($"Sequence not started: '{owner.entity?.Name}' is inactive");
            s.done = true;
            return s;
        }
        owner.runningSequences++;
        running.Add(s);
        Step(s);
        return s;
    }

    void Step(Sequence s)
    {
        bool more;
        try { more = s.routine.MoveNext(); }
        catch (Exception ex)
        {
            world.Log.Error($"Sequence of {s.owner} failed: {ex.Message}");
            more = false;
        }
        if (!more) { Finish(s); return; }
        var w = s.routine.Current;
        s.resumeAfterFrame = world.Time.FrameCount;
        s.resumeAt = w.nextFrame ? 0 : world.Time.timeSinceStart + w.seconds;
    }

    void Finish(Sequence s)
    {
        if (s.done) return;
        s.done = true;
        s.owner.runningSequences--;
    }

    internal void Stop(Sequence s) => Finish(s);

    internal void StopAll(Component owner)
    {
        if (owner.runningSequences == 0) return;
        foreach (var s in running) if (s.owner == owner) Finish(s);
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
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal void StopForEntity(Entity e)
    {
        foreach (var c in e.components)
            if (c.runningSequences > 0) StopAll(c);
    }
}
