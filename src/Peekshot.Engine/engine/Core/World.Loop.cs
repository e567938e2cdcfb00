namespace Peekshot.Engine;

public sealed partial class World
{
    bool? pendingFocus;

    /// <summary>Reports that the application gained or lost focus; delivered at the start of the next frame.</summary>
    public void SetApplicationFocus(bool focused) => pendingFocus = focused;

    /// <summary>The focus change waiting for the next frame, if any.</summary>
    public bool? PendingFocus => pendingFocus;

    /// <summary>Drops a focus change not yet delivered (a replay puts back only the recorded ones).</summary>
    public void ClearPendingFocus() => pendingFocus = null;

    /// <summary>Records or replays the input of every frame; null for neither.</summary>
    public IInputRelay? InputRelay { get; set; }

    /// <summary>
    /// True while another screen of the platform is in front of the game (a full-screen ad's activity on a phone):
    /// frames still read the pointer, run the UI and deliver focus changes, but no game time passes, and no
    /// component, timed sequence, delayed call, physics step, message or scene load runs until it is cleared.
    /// </summary>
    public bool ApplicationPaused => ScreenInFront || PausedByPlayer;

    /// <summary>Another screen of the platform (a full-screen ad) is in front of the game and holds it still.</summary>
    public bool ScreenInFront { get; private set; }

    /// <summary>
    /// The player paused the game (a pause menu): the world stands still exactly as under a full-screen ad. The two
    /// are kept apart so an ad closing over the pause menu does not set the game going again.
    /// </summary>
    public bool PausedByPlayer { get; private set; }

    /// <summary>
    /// A screen of the platform comes in front of the game or goes: pauses or resumes the game from the next frame on
    /// (the frame under way runs to its end); the player's own pause stays as it is.
    /// </summary>
    public void SetApplicationPaused(bool paused) => ScreenInFront = paused;

    /// <summary>The player pauses or resumes the game, from the next frame on; a screen in front stays as it is.</summary>
    public void SetPausedByPlayer(bool paused) => PausedByPlayer = paused;

    double? slowMotionEndsAt;

    /// <summary>
    /// Slow motion: game time runs at <paramref name="scale"/> (0.05..1) of each frame's time for the next
    /// <paramref name="realSeconds"/> of the host's clock, then at full speed again. Every rule keeps its timing in game
    /// time (a 3 s wait is still 3 s of game time); only more frames show it. A second call replaces the first.
    /// </summary>
    public void SlowMotion(float scale, float realSeconds)
    {
        if (!float.IsFinite(scale) || !float.IsFinite(realSeconds) || realSeconds <= 0) return;
        Time.TimeScale = Math.Clamp(scale, 0.05f, 1f);
        slowMotionEndsAt = Time.hostTime + realSeconds;
    }

    /// <summary>
    /// Runs one frame: starts, fixed physics steps (with contacts), update, sequences and delayed calls,
    /// late update, then end-of-frame destruction and the requested scene load. While the application is
    /// paused a frame only reads input, runs the UI, delivers focus and steps the platform's own layers.
    /// </summary>
    /// <param name="frameTime">
    /// Seconds since the last frame; negative or not a number counts as 0. Keep it at most
    /// <see cref="MaxPhysicsStepsPerFrame"/> × <see cref="GameTime.PhysicsStep"/> (8 × 0.02 s = 0.16 s by default):
    /// one frame runs at most that many physics steps and drops the time left over, so after a longer frame the
    /// physics falls behind the clock rather than racing to catch up. The window passes at most 0.1 s.
    /// </param>
    public void Step(float frameTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
        if (frameTime < 0 || float.IsNaN(frameTime)) frameTime = 0;
        bool paused = ApplicationPaused;
        Time.FrameCount++;
        Time.hostTime += frameTime;
        if (slowMotionEndsAt is double ends && Time.hostTime > ends + 1e-6) { slowMotionEndsAt = null; Time.TimeScale = 1f; }
        // Game time, slowed in slow motion; the host's clock (the device, the UI's own layers) keeps the frame's time.
        float gameFrame = frameTime * Time.TimeScale;
        float gameFrameTime = paused ? 0f : gameFrame;
        Time.timeSinceStart += gameFrameTime;
        Time.frameDeltaTime = gameFrameTime;
        Time.deltaTime = gameFrameTime;
        InputRelay?.BeforeInput(this);
        Input.BeginFrame(paused);
        RunSystems(SystemPhase.FrameStart, frameTime);

        if (pendingFocus is bool f)
        {
            pendingFocus = null;
            RunPhase(focusList, f ? Phase.FocusGained : Phase.FocusLost);
        }

        if (paused)
        {
            RunSystems(SystemPhase.HostUpdate, frameTime);
            EndOfFrame(paused: true);
            return;
        }

        RunStarts();
        Messages.Pump();

        // Fixed physics steps.
        accumulator += gameFrame;
        float step = Time.PhysicsStep;
        int steps = 0;
        Time.deltaTime = step;
        Time.InPhysicsStep = true;
        while (accumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= step;
            steps++;
            RunPhase(physicsList, Phase.PhysicsStep);
            RunSystems(SystemPhase.PhysicsStep, step);
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator > step) accumulator = 0;
        Time.StepFraction = step > 0 ? Math.Clamp((float)(accumulator / step), 0f, 1f) : 0f;
        Time.InPhysicsStep = false;
        Time.deltaTime = gameFrame;

        RunStarts();

        RunPhase(updateList, Phase.Update);

        Sequences.Advance();
        DelayedCalls.Advance();
        RunSystems(SystemPhase.Update, gameFrame);

        RunPhase(lateList, Phase.LateUpdate);
        Input.EndGameFrame();
        RunSystems(SystemPhase.LateUpdate, gameFrame);
        RunSystems(SystemPhase.HostUpdate, frameTime);

        EndOfFrame(paused: false);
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

    enum Phase : byte { FocusGained, FocusLost, PhysicsStep, Update, LateUpdate }

    // One loop for every per-component phase: a switch rather than a delegate keeps the call free of allocation.
    void RunPhase(PhaseList list, Phase phase)
    {
        var items = list.items;
        int n = list.count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try
            {
                switch (phase)
                {
                    case Phase.FocusGained: c.OnApplicationFocus(true); break;
                    case Phase.FocusLost: c.OnApplicationFocus(false); break;
                    case Phase.PhysicsStep: c.OnPhysicsStep(); break;
                    case Phase.Update: c.OnUpdate(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception ex) { LogHookFailure(c, HookName(phase), ex); }
        }
    }

    static string HookName(Phase phase) => phase switch
    {
        Phase.FocusGained or Phase.FocusLost => "focus",
        Phase.PhysicsStep => "physics step",
        Phase.Update => "update",
        _ => "late update",
    };

    enum SystemPhase : byte { FrameStart, PhysicsStep, Update, LateUpdate, HostUpdate }

    // Engine systems are guarded like component hooks: one that throws costs its own work for this phase, and the
    // systems after it and the rest of the frame still run.
    void RunSystems(SystemPhase phase, float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FrameStart: s.FrameStart(); break;
                    case SystemPhase.PhysicsStep: s.PhysicsStep(dt); break;
                    case SystemPhase.Update: s.Update(dt); break;
                    case SystemPhase.LateUpdate: s.LateUpdate(dt); break;
                    default: s.HostUpdate(dt); break;
                }
            }
            catch (Exception ex)
            {
                string name = phase switch
                {
                    SystemPhase.FrameStart => "frame start",
                    SystemPhase.PhysicsStep => "physics step",
                    SystemPhase.Update => "update",
                    SystemPhase.LateUpdate => "late update",
                    _ => "host update",
                };
                LogSystemFailure(s, name, ex);
            }
        }
    }

    /// <summary>Logs an engine system that threw; the frame goes on.</summary>
    internal void LogSystemFailure(IWorldSystem s, string phase, Exception ex) =>
        Log.Error($"{s.GetType().Name} failed in {phase}: {ex.GetType().Name}: {ex.Message}");

    /// <summary>Logs a component hook that threw; the frame goes on.</summary>
    internal void LogHookFailure(Component c, string hook, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{c.entity?.Name}' failed in {hook}: {ex.GetType().Name}: {ex.Message}");

    void EndOfFrame(bool paused)
    {
        // A paused frame removes only what the platform's own screens took down; timed removals and a
        // requested scene load wait for the game to run again.
        if (!paused) ProcessTimedDestroys();
        ProcessPendingDestroys();
        if (!paused) Scenes.ApplyPendingLoad();
        physicsList.Compact();
        updateList.Compact();
        lateList.Compact();
        focusList.Compact();
        CompactEntities();
    }

    void CompactEntities(bool force = false)
    {
        if (!force && entityHoles < 64 && entityHoles * 4 < entities.Count) return;
        int w = 0;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state == EntityState.Destroyed) { e.worldIndex = -1; continue; }
            e.worldIndex = w;
            entities[w++] = e;
        }
        entities.RemoveRange(w, entities.Count - w);
        entityHoles = 0;
    }
}
