namespace Peekshot.Engine;

public sealed partial class World
{
    bool? pendingFocus;

    /// <summary>Reports that the application gained or lost focus; delivered at the start of the next frame.</summary>
    public void SetApplicationFocus(bool focused) => pendingFocus = focused;

    /// <summary>
    /// Runs one frame: starts, fixed physics steps (with contacts), update, sequences and delayed calls,
    /// late update, then end-of-frame destruction and the requested scene load.
    /// </summary>
    public void Step(float frameTime)
    {
        if (disposed) throw new ObjectDisposedException(nameof(World));
        current = this;
        if (frameTime < 0 || float.IsNaN(frameTime)) frameTime = 0;
        Time.FrameCount++;
        Time.timeSinceStart += frameTime;
        Time.frameDeltaTime = frameTime;
        Time.deltaTime = frameTime;
        Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].FrameStart();

        if (pendingFocus is bool f)
        {
            pendingFocus = null;
            var items = focusList.items;
            int n = focusList.count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { c.OnApplicationFocus(f); }
                catch (Exception ex) { LogHookFailure(c, "focus", ex); }
            }
        }

        RunStarts();
        Messages.Pump();

        // Fixed physics steps.
        accumulator += frameTime;
        float step = Time.PhysicsStep;
        int steps = 0;
        Time.deltaTime = step;
        Time.InPhysicsStep = true;
        while (accumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= step;
            steps++;
            var items = physicsList.items;
            int n = physicsList.count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { c.OnPhysicsStep(); }
                catch (Exception ex) { LogHookFailure(c, "physics step", ex); }
            }
            for (int i = 0; i < systems.Count; i++) systems[i].PhysicsStep(step);
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator > step) accumulator = 0;
        Time.InPhysicsStep = false;
        Time.deltaTime = frameTime;

        RunStarts();

        {
            var items = updateList.items;
            int n = updateList.count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { c.OnUpdate(); }
                catch (Exception ex) { LogHookFailure(c, "update", ex); }
            }
        }

        Sequences.Advance();
        DelayedCalls.Advance();
        for (int i = 0; i < systems.Count; i++) systems[i].Update(frameTime);

        {
            var items = lateList.items;
            int n = lateList.count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { c.OnLateUpdate(); }
                catch (Exception ex) { LogHookFailure(c, "late update", ex); }
            }
        }
        for (int i = 0; i < systems.Count; i++) systems[i].LateUpdate(frameTime);

        EndOfFrame();
    }

    void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var c in startBatch)
            {
                c.startQueued = false;
                if (c.started || c.destroyed || !c.liveEnabled) continue;
                c.started = true;
                try { c.OnStart(); }
                catch (Exception ex) { LogHookFailure(c, "start", ex); }
            }
        }
        startBatch.Clear();
    }

    void LogHookFailure(Component c, string hook, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{c.entity?.Name}' failed in {hook}: {ex.GetType().Name}: {ex.Message}");

    void EndOfFrame()
    {
        ProcessTimedDestroys();
        ProcessPendingDestroys();
        Scenes.ApplyPendingLoad();
        physicsList.Compact();
        updateList.Compact();
        lateList.Compact();
        focusList.Compact();
        CompactEntities();
    }

    void CompactEntities()
    {
        if (entityHoles < 64 && entityHoles * 4 < entities.Count) return;
        int w = 0;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state == EntityState.Destroyed) continue;
            e.worldIndex = w;
            entities[w++] = e;
        }
        entities.RemoveRange(w, entities.Count - w);
        entityHoles = 0;
    }
}
