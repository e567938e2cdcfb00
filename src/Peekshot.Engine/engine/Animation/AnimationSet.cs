using System.Collections.Concurrent;

namespace Peekshot.Engine;

/// <summary>
/// An animation set: parameters, states with clips, transitions and a default state. Loaded from a JSON file
/// (see engine/Animation/README.md) or built in code. Shared by every animator that uses it; treat as read-only once in use.
/// </summary>
public sealed class AnimationSet
{
    static readonly ConcurrentDictionary<string, (DateTime stamp, AnimationSet set)> loaded = new(StringComparer.Ordinal);

    /// <summary>Name used in log lines (the file name without extension for loaded sets).</summary>
    public string Name = "";
    /// <summary>The booleans and triggers its transitions test.</summary>
    public List<AnimationParameter> Parameters = new();
    /// <summary>The clips its states play.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>Its states, each playing one clip.</summary>
    public List<AnimationState> States = new();
    /// <summary>Moves between states, tried in order.</summary>
    public List<AnimationTransition> Transitions = new();
    /// <summary>The state an animator enters when it starts; the first state when empty.</summary>
    public string DefaultState = "";

    public AnimationSet() { }
    public AnimationSet(string name) => Name = name;

    /// <summary>Loads a set file (".json" may be left off); the content loader calls this for fields of this type.</summary>
    public static AnimationSet LoadAsset(string fullPath)
    {
        var path = fullPath;
        if (!File.Exists(path) && File.Exists(path + ".json")) path += ".json";
        var stamp = File.GetLastWriteTimeUtc(path);
        if (loaded.TryGetValue(path, out var hit) && hit.stamp == stamp) return hit.set;
        // Only a regular file is read: a pipe in its place would hang the load (the error names what stands there).
        var set = AnimationSetReader.Read(DataFile.ReadAllText(path), Path.GetFileNameWithoutExtension(path));
        loaded[path] = (stamp, set);
        return set;
    }

    /// <summary>Parses a set from JSON text; errors name the set and the item at fault.</summary>
    public static AnimationSet Parse(string json, string name) => AnimationSetReader.Read(json, name);

    public AnimationParameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    // ---- code-building helpers (tests, generated characters) ----

    public AnimationSet Bool(string name) { Parameters.Add(new AnimationParameter(name, AnimationParameterKind.Bool)); return this; }
    public AnimationSet Trigger(string name) { Parameters.Add(new AnimationParameter(name, AnimationParameterKind.Trigger)); return this; }
    public AnimationSet Clip(AnimationClip clip) { Clips.Add(clip); return this; }

    /// <summary>Adds a state playing the named clip (a clip of the same name when clip is null).</summary>
    public AnimationSet State(string name, string? clip = null, float speed = 1f)
    {
        States.Add(new AnimationState { Name = name, Clip = clip ?? name, Speed = speed });
        if (DefaultState.Length == 0) DefaultState = name;
        return this;
    }

    /// <summary>Adds a transition; from "any" means from every state. Conditions: "NAME" (true / trigger set) or "!NAME" (false).</summary>
    public AnimationSet Transition(string from, string to, float duration = 0.15f, float exitTime = -1f, params string[] when)
    {
        var t = new AnimationTransition { To = to, Duration = duration, ExitTime = exitTime };
        if (from == AnimationTransition.AnyState) t.FromAny = true; else t.From.Add(from);
        foreach (var w in when) t.Conditions.Add(AnimationCondition.Parse(w));
        Transitions.Add(t);
        return this;
    }

    /// <summary>Checks that states, clips and conditions refer to things that exist; throws naming the fault.</summary>
    public void Validate()
    {
        if (States.Count == 0) throw new FormatException($"animation set '{Name}': no states");
        foreach (var s in States)
            if (FindClip(s.Clip) == null) throw new FormatException($"animation set '{Name}': state '{s.Name}' plays unknown clip '{s.Clip}'");
        if (DefaultState.Length > 0 && StateIndex(DefaultState) < 0)
            throw new FormatException($"animation set '{Name}': unknown default state '{DefaultState}'");
        foreach (var t in Transitions)
        {
            if (StateIndex(t.To) < 0) throw new FormatException($"animation set '{Name}': transition to unknown state '{t.To}'");
            foreach (var f in t.From)
                if (StateIndex(f) < 0) throw new FormatException($"animation set '{Name}': transition from unknown state '{f}'");
            foreach (var c in t.Conditions)
            {
                var p = FindParameter(c.Parameter)
                    ?? throw new FormatException($"animation set '{Name}': transition to '{t.To}' tests unknown parameter '{c.Parameter}'");
                if (p.Kind == AnimationParameterKind.Trigger && !c.Value)
                    throw new FormatException($"animation set '{Name}': trigger '{c.Parameter}' cannot be tested for false");
                c.IsTrigger = p.Kind == AnimationParameterKind.Trigger;
            }
        }
        foreach (var c in Clips) c.Prepare();
        foreach (var s in States) s.clip = FindClip(s.Clip);
        foreach (var t in Transitions)
        {
            t.toIndex = StateIndex(t.To);
            t.fromMask = new bool[States.Count];
            foreach (var f in t.From) t.fromMask[StateIndex(f)] = true;
        }
    }
}

public enum AnimationParameterKind : byte { Bool, Trigger }

/// <summary>A named parameter of a set; names are case-sensitive.</summary>
public sealed class AnimationParameter
{
    /// <summary>Name of the parameter (case-sensitive).</summary>
    public string Name;
    /// <summary>A boolean that holds its value, or a trigger that one transition uses up.</summary>
    public AnimationParameterKind Kind;
    /// <summary>Starting value of a boolean.</summary>
    public bool Default;
    public AnimationParameter(string name, AnimationParameterKind kind, bool @default = false) { Name = name; Kind = kind; Default = @default; }
}

/// <summary>A state: the clip it plays and at what speed.</summary>
public sealed class AnimationState
{
    /// <summary>Name of the state, as transitions refer to it.</summary>
    public string Name = "";
    /// <summary>Name of the clip the state plays.</summary>
    public string Clip = "";
    /// <summary>Playback speed of the clip; 1 plays it at its own length.</summary>
    public float Speed = 1f;
    internal AnimationClip? clip;
}

/// <summary>A move from one state (or any state) to another when every condition holds and the exit time, if any, is reached.</summary>
public sealed class AnimationTransition
{
    public const string AnyState = "any";
    /// <summary>States the transition leaves from.</summary>
    public List<string> From = new();
    /// <summary>Leaves from any state (as a From of "any").</summary>
    public bool FromAny;
    /// <summary>The state it leads to.</summary>
    public string To = "";
    /// <summary>Tests that must all hold.</summary>
    public List<AnimationCondition> Conditions = new();
    /// <summary>Normalised time of the source state's clip from which the transition may be taken; negative for none.</summary>
    public float ExitTime = -1f;
    /// <summary>Crossfade duration in seconds.</summary>
    public float Duration = 0.15f;
    /// <summary>Whether a transition from any state may restart the state it leads to.</summary>
    public bool ToSelf;
    internal int toIndex = -1;
    internal bool[] fromMask = Array.Empty<bool>();
}

/// <summary>A test of one parameter: a boolean against a value, or a trigger being set.</summary>
public sealed class AnimationCondition
{
    /// <summary>Name of the parameter tested.</summary>
    public string Parameter = "";
    /// <summary>The value a boolean must have.</summary>
    public bool Value = true;
    internal bool IsTrigger;

    /// <summary>"NAME" tests true (or a set trigger), "!NAME" tests false.</summary>
    public static AnimationCondition Parse(string text)
    {
        text = text.Trim();
        bool neg = text.StartsWith('!');
        var name = neg ? text[1..].Trim() : text;
        if (name.Length == 0) throw new FormatException("empty condition");
        return new AnimationCondition { Parameter = name, Value = !neg };
    }
}
