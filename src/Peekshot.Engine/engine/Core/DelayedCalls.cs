namespace Peekshot.Engine;

/// <summary>Calls of a component's own operation by name after a delay, run after the update phase.</summary>
public sealed class DelayedCalls
{
    // The generation of the target's entity when the call was asked for: a copy of a template that went back to its
    // pool and came out as another does not get the call.
    struct Pending { public Component Target; public int Generation; public Action Call; public string Name; public double At; public bool Done; }
    readonly World world;
    readonly List<Pending> pending = new(32);
    internal DelayedCalls(World world) => this.world = world;

    public int Count => pending.Count;

    internal void Add(Component target, (Action call, string name) binding, float delay) =>
        pending.Add(new Pending { Target = target, Generation = target.entity?.generation ?? 0, Call = binding.call, Name = binding.name, At = world.Time.timeSinceStart + delay });

    internal bool IsPending(Component target, string name)
    {
        foreach (var p in pending) if (!p.Done && p.Target == target && p.Generation == target.entity?.generation && p.Name == name) return true;
        return false;
    }

    internal void Advance()
    {
        double now = world.Time.timeSinceStart;
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pending[i];
            if (p.Done) continue;
            if (!p.Target.IsAlive() || p.Target.entity!.generation != p.Generation) { p.Done = true; pending[i] = p; continue; }
            if (now + 1e-6 < p.At) continue;
            p.Done = true;
            pending[i] = p;
            try { p.Call(); }
            catch (Exception ex) { world.Log.Error($"Delayed call {p.Name} on {p.Target} failed: {ex.Message}"); }
        }
        pending.RemoveAll(static p => p.Done);
    }
}
