using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Animation controller of a character: boolean and trigger parameters drive states whose clips pose the rig.</summary>
/// <remarks>
/// Sits on the character root; clip tracks address rig parts by child path under it. Parameters live in the
/// animator, not the set, so values set before start or while disabled are kept. Disabled, it freezes the pose.
/// </remarks>
public class Animator : Component, INamedCalls
{
    Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    HashSet<string> triggers = new(StringComparer.Ordinal);

    /// <summary>The animation set this animator plays; changing it rebinds at the next update.</summary>
    public AnimationSet? Set;
    /// <summary>Playback speed multiplier for every state.</summary>
    public float Speed = 1f;
    /// <summary>A boolean kept equal to "the entity's nav agent is moving" each frame; empty for none.</summary>
    public string MovingParameter = "";

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    /// <summary>Whether the trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    // ---- bound runtime state (rebuilt when the set changes) ----
    AnimationSet? bound;
    NavAgent? agent;
    Transform?[] parts = Array.Empty<Transform?>();
    Vector3[] restPos = Array.Empty<Vector3>();
    Quaternion[] restRot = Array.Empty<Quaternion>();
    Vector3[] fadePos = Array.Empty<Vector3>();
    Quaternion[] fadeRot = Array.Empty<Quaternion>();
    int[][] trackOfPart = Array.Empty<int[]>();      // per clip: part index → track index or -1
    Action?[][] eventCalls = Array.Empty<Action?[]>(); // per clip: event index → bound call
    int[] clipOfState = Array.Empty<int>();

    int state = -1;
    float stateTime;       // seconds since the state was entered (scaled by speed)
    float lastEventTime;   // clip-local time up to which events have fired; -1 before the first pass
    float fadeTime, fadeDuration;

    /// <summary>Name of the current state, or "" before the animator has a set.</summary>
    public string CurrentState => bound != null && state >= 0 ? bound.States[state].Name : "";
    /// <summary>Time of the current state in clip lengths (keeps counting past 1 for loops and finished clips).</summary>
    public float NormalizedTime => bound != null && state >= 0 ? stateTime / ClipOf(state).Duration : 0f;
    /// <summary>True while crossfading into the current state.</summary>
    public bool IsInTransition => fadeTime < fadeDuration;

    protected internal override void OnCopied()
    {
        // A template copy starts with the prototype's parameter values but must not share them.
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
        bound = null;
        state = -1;
    }

    protected internal override void OnStart()
    {
        if (Set != null && bound != Set) Bind();
    }

    protected internal override void OnUpdate()
    {
        if (Set == null) return;
        if (bound != Set) Bind();
        if (MovingParameter.Length > 0 && agent != null) SetBool(MovingParameter, agent.IsActiveAndEnabled && agent.Velocity.LengthSquared() > 0.01f);
        Step(Time.DeltaTime);
    }

    /// <summary>Jumps to a state at once (no crossfade, no transition conditions).</summary>
    public void Play(string stateName, float fade = 0f)
    {
        if (Set == null) return;
        if (bound != Set) Bind();
        int i = bound!.StateIndex(stateName);
        if (i < 0) { Log.Error($"animation set '{bound.Name}': no state '{stateName}' on '{Entity.Name}'"); return; }
        Enter(i, fade);
    }

    /// <summary>Every part a clip of the set keys is a child path under this entity: a track for no part poses nothing.</summary>
    void INamedCalls.CheckNamedCalls(NamedCallSite site)
    {
        if (Set == null) return;
        foreach (var clip in Set.Clips)
            foreach (var track in clip.Tracks)
                if (Transform.Find(track.Part) == null)
                    throw site.Error("Set", $"animation set '{Set.Name}': clip '{clip.Name}' has a track for '{track.Part}', and '{site.Entity.Path}' has no such part");
    }

    /// <summary>Resolves rig parts and event operations for the current set; called once when the animator starts.</summary>
    public void Bind()
    {
        var set = Set;
        bound = set;
        state = -1;
        agent = Entity.GetComponent<NavAgent>();
        if (set == null) return;
        set.Validate();

        var names = new List<string>();
        foreach (var c in set.Clips)
            foreach (var t in c.Tracks)
                if (!names.Contains(t.Part)) names.Add(t.Part);
        int n = names.Count;
        parts = new Transform?[n];
        restPos = new Vector3[n];
        restRot = new Quaternion[n];
        fadePos = new Vector3[n];
        fadeRot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var t = Transform.Find(names[i]);
            if (t == null) { Log.Error($"animation set '{set.Name}': no part '{names[i]}' under '{Entity.Name}'"); continue; }
            parts[i] = t;
            restPos[i] = t.LocalPosition;
            restRot[i] = t.LocalRotation;
        }

        trackOfPart = new int[set.Clips.Count][];
        eventCalls = new Action?[set.Clips.Count][];
        for (int c = 0; c < set.Clips.Count; c++)
        {
            var clip = set.Clips[c];
            var map = new int[n];
            System.Array.Fill(map, -1);
            for (int k = 0; k < clip.Tracks.Count; k++) map[names.IndexOf(clip.Tracks[k].Part)] = k;
            trackOfPart[c] = map;
            var calls = new Action?[clip.Events.Count];
            for (int e = 0; e < clip.Events.Count; e++)
            {
                var name = clip.Events[e].Call;
                calls[e] = CallBinding.BindOnEntity(Entity, name, null) as Action;
                if (calls[e] == null)
                    Log.Error($"animation set '{set.Name}', clip '{clip.Name}': no operation '{name}' on '{Entity.Name}'");
            }
            eventCalls[c] = calls;
        }
        clipOfState = new int[set.States.Count];
        for (int s = 0; s < set.States.Count; s++) clipOfState[s] = set.Clips.IndexOf(set.States[s].clip!);

        // Room for every parameter of the set, and a few that rules set without the set naming them, so the first
        // time a rule sets one in play adds no room.
        bools.EnsureCapacity(bools.Count + set.Parameters.Count + 8);
        triggers.EnsureCapacity(triggers.Count + set.Parameters.Count + 8);
        foreach (var p in set.Parameters)
            if (p.Kind == AnimationParameterKind.Bool && p.Default && !bools.ContainsKey(p.Name)) bools[p.Name] = true;

        int start = set.DefaultState.Length > 0 ? set.StateIndex(set.DefaultState) : 0;
        Enter(start, 0f);
        ApplyPose();
    }

    AnimationClip ClipOf(int s) => bound!.Clips[clipOfState[s]];

    /// <summary>Advances the animator by dt seconds: transitions, time, pose, then the clip events passed.</summary>
    internal void Step(float dt)
    {
        if (bound == null || state < 0) return;
        TakeTransition();
        float d = MathF.Max(0f, dt * Speed * bound.States[state].Speed);
        stateTime += d;
        if (fadeTime < fadeDuration) fadeTime += dt;
        ApplyPose();
        FireEvents(d);
    }

    void TakeTransition()
    {
        var list = bound!.Transitions;
        // Transitions from any state are tried first, then those of the current state, each in authored order.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (pass == 0 ? !t.FromAny : t.FromAny || !t.fromMask[state]) continue;
                if (t.FromAny && t.toIndex == state && !t.ToSelf) continue;
                if (!Holds(t)) continue;
                foreach (var c in t.Conditions) if (c.IsTrigger) triggers.Remove(c.Parameter);
                Enter(t.toIndex, t.Duration);
                return;
            }
        }
    }

    bool Holds(AnimationTransition t)
    {
        if (t.ExitTime >= 0)
        {
            var clip = ClipOf(state);
            float n = stateTime / clip.Duration;
            if (clip.Loop && t.ExitTime < 1f) n -= MathF.Floor(n);
            if (n < t.ExitTime) return false;
        }
        foreach (var c in t.Conditions)
        {
            bool ok = c.IsTrigger ? triggers.Contains(c.Parameter) : GetBool(c.Parameter) == c.Value;
            if (!ok) return false;
        }
        return true;
    }

    void Enter(int s, float fade)
    {
        // Crossfade from the pose as it stands, so interrupting a crossfade does not jump.
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == null) continue;
            fadePos[i] = p.LocalPosition;
            fadeRot[i] = p.LocalRotation;
        }
        state = s;
        stateTime = 0f;
        lastEventTime = -1f;
        fadeDuration = MathF.Max(0f, fade);
        fadeTime = 0f;
    }

    void ApplyPose()
    {
        var clip = ClipOf(state);
        var map = trackOfPart[clipOfState[state]];
        float t = clip.Loop ? stateTime % clip.Duration : MathF.Min(stateTime, clip.Duration);
        float w = fadeDuration > 0f && fadeTime < fadeDuration ? fadeTime / fadeDuration : 1f;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == null) continue;
            var pos = restPos[i];
            var rot = restRot[i];
            int k = map[i];
            if (k >= 0)
            {
                var track = clip.Tracks[k];
                if (track.HasPosition) pos = track.SamplePosition(t);
                if (track.HasRotation) rot = track.SampleRotation(t);
            }
            if (w < 1f)
            {
                pos = Vector3.Lerp(fadePos[i], pos, w);
                rot = Quaternion.Slerp(fadeRot[i], rot, w);
            }
            p.SetLocalPoseIfChanged(pos, rot);
        }
    }

    void FireEvents(float advanced)
    {
        int c = clipOfState[state];
        var clip = bound!.Clips[c];
        if (clip.Events.Count == 0) return;
        var calls = eventCalls[c];
        int s = state;
        float dur = clip.Duration;
        float from = lastEventTime;
        float to = from < 0 ? advanced : from + advanced;
        if (!clip.Loop)
        {
            to = MathF.Min(to, dur);
            if (to > from) FireRange(clip, calls, from, to);
            lastEventTime = to;
            return;
        }
        // A looping clip fires its events again on every pass; a long frame may cover several passes.
        for (int pass = 0; to > dur && pass < 4; pass++)
        {
            FireRange(clip, calls, from, dur);
            if (state != s || !IsActiveAndEnabled) return;
            from = -1f;
            to -= dur;
        }
        to = MathF.Min(to, dur);
        FireRange(clip, calls, from, to);
        if (state == s) lastEventTime = to;
    }

    /// <summary>Calls the events with from &lt; time ≤ to; from &lt; 0 includes events at time 0.</summary>
    void FireRange(AnimationClip clip, Action?[] calls, float from, float to)
    {
        int s = state;
        for (int e = 0; e < clip.Events.Count; e++)
        {
            float at = clip.Events[e].seconds;
            if (at <= from || at > to) continue;
            var call = calls[e];
            if (call == null) continue;
            try { call(); }
            catch (Exception ex) { Log.Error($"animation event '{clip.Events[e].Call}' on '{Entity.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
            // A handler may switch state (Play) or switch the animator off; the rest of this clip's events then wait.
            if (state != s || !IsActiveAndEnabled) return;
        }
    }
}
