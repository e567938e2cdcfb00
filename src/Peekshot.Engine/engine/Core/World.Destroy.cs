namespace Peekshot.Engine;

public sealed partial class World
{
    // Removals asked for ahead keep the generation of the life they were asked in: a copy that went back to its pool
    // and came out again as another is not removed in its place.
    struct TimedDestroy { public Entity? Entity; public Component? Component; public int Generation; public double At; }
    readonly List<TimedDestroy> timedDestroys = new(64);
    readonly List<(Entity Entity, int Generation)> pendingEntityDestroys = new(64);
    readonly List<(Component Component, int Generation)> pendingComponentDestroys = new(16);

    /// <summary>Destroys the entity and its descendants at the end of this frame.</summary>
    public void Destroy(Entity e)
    {
        if (e.state == EntityState.Destroyed || e.pendingDestroy) return;
        if (e.world != this) return;
        e.pendingDestroy = true;
        pendingEntityDestroys.Add((e, e.generation));
    }

    /// <summary>Destroys the entity after a delay in seconds (at the end of the frame in which it falls due).</summary>
    public void Destroy(Entity e, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(e); return; }
        timedDestroys.Add(new TimedDestroy { Entity = e, Generation = e.generation, At = Time.timeSinceStart + delaySeconds });
    }

    /// <summary>Removes one component at the end of this frame; its entity stays.</summary>
    public void Destroy(Component c)
    {
        if (c.destroyed || c.pendingDestroy || c.entity?.world != this) return;
        c.pendingDestroy = true;
        pendingComponentDestroys.Add((c, c.entity.generation));
    }

    public void Destroy(Component c, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(c); return; }
        timedDestroys.Add(new TimedDestroy { Component = c, Generation = c.entity?.generation ?? 0, At = Time.timeSinceStart + delaySeconds });
    }

    /// <summary>Destroys the entity and its descendants at once, before this call returns.</summary>
    public void DestroyImmediate(Entity e)
    {
        if (e.state == EntityState.Destroyed || e.world != this) return;
        DestroyTree(e, detach: true);
    }

    void ProcessTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        double now = Time.timeSinceStart;
        int w = 0;
        for (int i = 0; i < timedDestroys.Count; i++)
        {
            var t = timedDestroys[i];
            if (now + 1e-6 >= t.At)
            {
                if (t.Entity != null) { if (t.Entity.generation == t.Generation) Destroy(t.Entity); }
                else if (t.Component is { } c && c.entity?.generation == t.Generation) Destroy(c);
            }
            else timedDestroys[w++] = t;
        }
        timedDestroys.RemoveRange(w, timedDestroys.Count - w);
    }

    void ProcessPendingDestroys()
    {
        // Destroying may queue more (hooks that destroy others); loop until quiet.
        while (pendingComponentDestroys.Count > 0 || pendingEntityDestroys.Count > 0)
        {
            for (int i = 0; i < pendingComponentDestroys.Count; i++)
            {
                var (c, generation) = pendingComponentDestroys[i];
                if (c.entity?.generation == generation) DestroyComponentNow(c);
            }
            pendingComponentDestroys.Clear();
            for (int i = 0; i < pendingEntityDestroys.Count; i++)
            {
                var (e, generation) = pendingEntityDestroys[i];
                if (e.state != EntityState.Destroyed && e.generation == generation) DestroyTree(e, detach: true);
            }
            pendingEntityDestroys.Clear();
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        DisableComponent(c);
        if (c.runningSequences > 0) Sequences.StopAll(c);
        if (c.created) Guard(c, "destroy", static x => x.OnDestroy());
        c.destroyed = true;
        CountRemoval();
        c.entity?.components.Remove(c);
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].ComponentRemoved(c); }
            catch (Exception ex) { LogSystemFailure(systems[i], "component removed", ex); }
        }
    }

    internal void DestroyTree(Entity e, bool detach)
    {
        if (e.state == EntityState.Destroyed) return;
        if (e.ActiveInHierarchy) RunDisable(e);
        DestroyHooks(e);
        if (detach && e.Transform.Parent is { } p)
        {
            p.RemoveChildLink(e.Transform);
            e.Transform.ClearParentLink();
        }
    }

    void DestroyHooks(Entity e)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            // A layer that fails to forget the entity must not stop the destruction half-way.
            try { systems[i].EntityDestroyed(e); }
            catch (Exception ex) { LogSystemFailure(systems[i], "entity destroyed", ex); }
        }
        foreach (var c in e.components)
        {
            if (c.destroyed) continue;
            if (c.runningSequences > 0) Sequences.StopAll(c);
            if (c.created) Guard(c, "destroy", static x => x.OnDestroy());
            c.destroyed = true;
        }
        e.state = EntityState.Destroyed;
        CountRemoval();
        entityHoles++;
        foreach (var child in e.Transform.children) DestroyHooks(child.Entity);
        if (e.pooled is { } copy && copy.Root == e) ReturnToPool(e);
    }
}
