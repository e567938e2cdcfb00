/*
 * Turns the JSON text of an animation set into a checked AnimationSet, refusing unknown keys,
 * wrong kinds of value and out-of-range numbers instead of guessing. Read parses the text, then
 * fills parameters, clips, states and transitions through one reader per kind of item, which lean
 * on the small typed getters at the end. Those readers throw errors that name only the item, and
 * Read puts the set's name in front. AnimationSet.Validate runs last, because names are resolved
 * across the lists and clips are prepared for playback there.
 */
using System.Numerics;
using System.Text.Json;

namespace Peekshot.Engine;

/// <summary>Reads animation set files (format in engine/Animation/README.md). Errors name the set and the item at fault.</summary>
internal static class AnimationSetReader
{
    /// <summary>
    /// Read checks these itself, as the other key sets go through Keys. The schema key is let
    /// through but nothing here reads its value.
    /// </summary>
    static readonly HashSet<string> rootKeys = new(StringComparer.Ordinal) { ContentParser.SchemaKey, "name", "parameters", "default", "clips", "states", "transitions" };
    // The keys each object of a set may hold: a misspelt "evnts" would otherwise drop a clip's events unseen.
    static readonly HashSet<string> parameterKeys = new(StringComparer.Ordinal) { "bools", "triggers" };
    static readonly HashSet<string> boolKeys = new(StringComparer.Ordinal) { "name", "default" };
    static readonly HashSet<string> clipKeys = new(StringComparer.Ordinal) { "name", "loop", "length", "tracks", "events" };
    /// <summary>
    /// "t" is seconds from the clip's start, "pos" a local position and "rot" Euler angles in
    /// degrees.
    /// </summary>
    static readonly HashSet<string> keyframeKeys = new(StringComparer.Ordinal) { "t", "pos", "rot" };
    /// <summary>
    /// "time" is in seconds and "at" is a fraction of the clip; an event needs one of them.
    /// </summary>
    static readonly HashSet<string> eventKeys = new(StringComparer.Ordinal) { "time", "at", "call" };
    static readonly HashSet<string> stateKeys = new(StringComparer.Ordinal) { "name", "clip", "speed" };
    /// <summary>
    /// "fade" fills Duration, "exit" fills ExitTime and "when" fills Conditions.
    /// </summary>
    static readonly HashSet<string> transitionKeys = new(StringComparer.Ordinal) { "from", "to", "when", "fade", "exit", "toSelf" };

    /// <summary>"clip 'run'" when the object carries its name under the key, else just the kind.</summary>
    static string Named(JsonElement e, string kind, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var n) && n.ValueKind == JsonValueKind.String ? $"{kind} '{n.GetString()}'" : kind;

    /// <summary>Refuses a key the object may not hold, naming where it is.</summary>
    static void Keys(JsonElement e, HashSet<string> allowed, string where)
    {
        // Comes first because enumerating a non-object throws an error that would not say where it
        // is. Later TryGetProperty calls on the same element rely on this check too.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: expected an object, got {ValueReader.Describe(e)}");
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw new FormatException($"{where}: unknown key '{p.Name}' (allowed: {string.Join(", ", allowed)})");
    }

    public static AnimationSet Read(string json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ContentParser.Options); }
        catch (JsonException ex) { throw new FormatException($"animation set '{name}': {ex.Message}", ex); }
        catch (InvalidOperationException ex) { throw new FormatException($"animation set '{name}': a key is not valid text ({ex.Message})", ex); }
        // The elements read from the document's own memory, so all reading stays inside this
        // block. The set holds only strings and numbers taken out of it, so it outlives the
        // document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"animation set '{name}': expected an object");
            // Runs before any value is taken out as a string, since GetString throws on an
            // unpaired surrogate; null means none was found.
            if (ContentParser.FindInvalidText(root, "") is string bad)
                throw new FormatException($"animation set '{name}': '{bad}' is not valid text (an unpaired surrogate escape)");
            // As in scene files, a misspelt key is an error rather than silently ignored.
            foreach (var p in root.EnumerateObject())
                if (!rootKeys.Contains(p.Name)) throw new FormatException($"animation set '{name}': unknown key '{p.Name}'");
            // The file's own "name" wins over the caller's; a missing or null one falls back to
            // it. Errors from here on use the name chosen.
            var set = new AnimationSet(root.TryGetProperty("name", out var n) ? n.GetString() ?? name : name);
            try
            {
                ReadParameters(set, root);
                if (root.TryGetProperty("clips", out var clips))
                    foreach (var c in Array(clips, "clips"))
                    {
                        var clip = ReadClip(c);
                        // Lookups by name return the first match, so a second clip of the same
                        // name could never be played.
                        if (set.FindClip(clip.Name) != null) throw new FormatException($"two clips are named '{clip.Name}'");
                        set.Clips.Add(clip);
                    }
                if (root.TryGetProperty("states", out var states))
                    foreach (var s in Array(states, "states"))
                    {
                        var state = ReadState(s);
                        if (set.StateIndex(state.Name) >= 0) throw new FormatException($"two states are named '{state.Name}'");
                        set.States.Add(state);
                    }
                // File order is kept because transitions are tried in list order.
                if (root.TryGetProperty("transitions", out var trs))
                    foreach (var t in Array(trs, "transitions")) set.Transitions.Add(ReadTransition(t));
                // A missing "default" takes the first state, while null gives an empty name, which
                // Validate lets pass.
                set.DefaultState = root.TryGetProperty("default", out var d) ? d.GetString() ?? "" : set.States.Count > 0 ? set.States[0].Name : "";
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // A message that already starts with the set's prefix goes on unchanged, so the
                // name is not put in twice.
                if (ex.Message.StartsWith("animation set '", StringComparison.Ordinal)) throw;
                throw new FormatException($"animation set '{set.Name}': {ex.Message}", ex);
            }
            // Stands outside the try because its messages already name the set. It also sorts
            // keys, works out durations and fills the state indices, so it must follow all the
            // reading.
            set.Validate();
            return set;
        }
    }

    static void ReadParameters(AnimationSet set, JsonElement root)
    {
        if (!root.TryGetProperty("parameters", out var ps)) return;
        Keys(ps, parameterKeys, "parameters");
        if (ps.TryGetProperty("bools", out var bools))
            foreach (var b in Array(bools, "bools"))
            {
                // A plain string is a boolean that starts false; the object form can set its start
                // value.
                if (b.ValueKind == JsonValueKind.String) set.Bool(b.GetString()!);
                else
                {
                    Keys(b, boolKeys, "parameters.bools");
                    set.Parameters.Add(new AnimationParameter(Str(b, "name"), AnimationParameterKind.Bool, Bool(b, "default", false)));
                }
            }
        if (ps.TryGetProperty("triggers", out var trs))
            foreach (var t in Array(trs, "triggers")) set.Trigger(t.GetString()!);
    }

    static AnimationClip ReadClip(JsonElement e)
    {
        Keys(e, clipKeys, Named(e, "clip", "name"));
        var clip = new AnimationClip(Str(e, "name"), Bool(e, "loop", true), Float(e, "length", 0f));
        // Length 0 inside the clip means "take the last key's time", so a written 0 is refused
        // rather than read that way.
        if (e.TryGetProperty("length", out _) && !(clip.Length > 0))
            throw new FormatException($"clip '{clip.Name}': \"length\" must be above 0 seconds, got {clip.Length} (leave it out to take the time of the last key)");
        if (e.TryGetProperty("tracks", out var tracks))
        {
            if (tracks.ValueKind != JsonValueKind.Object) throw new FormatException($"clip '{clip.Name}' tracks: expected an object of parts");
            foreach (var t in tracks.EnumerateObject())
            {
                var track = new AnimationTrack { Part = t.Name };
                string where = $"clip '{clip.Name}' track '{t.Name}'";
                foreach (var k in Array(t.Value, where))
                {
                    Keys(k, keyframeKeys, where);
                    // Only a track's first key can leave out "t": it counts as 0, which the order
                    // check below refuses for any later key.
                    float time = Float(k, "t", 0f);
                    if (time < 0) throw new FormatException($"{where}: key {track.Keys.Count} at t {time}: a key's time may not be negative");
                    // Times must strictly rise, so sampling never divides by an empty span. With
                    // keys at 0, 0.5 and 0.5, key 2 is refused.
                    if (track.Keys.Count > 0 && time <= track.Keys[^1].Time)
                        throw new FormatException($"{where}: key {track.Keys.Count} at t {time} does not come after key {track.Keys.Count - 1} at t {track.Keys[^1].Time} (keys go in time order)");
                    // A key may hold either channel or neither. One with only "t" moves nothing
                    // but still counts toward the clip's length: after poses at 0 and 0.5, a bare
                    // key at 1 makes it 1 second when "length" is left out.
                    track.Keys.Add(new AnimationKey
                    {
                        Time = time,
                        Position = k.TryGetProperty("pos", out var p) ? Vec(p, $"clip '{clip.Name}' part '{t.Name}' pos") : null,
                        Euler = k.TryGetProperty("rot", out var r) ? Vec(r, $"clip '{clip.Name}' part '{t.Name}' rot") : null,
                    });
                }
                clip.Tracks.Add(track);
            }
        }
        if (e.TryGetProperty("events", out var evs))
        {
            foreach (var ev in Array(evs, $"clip '{clip.Name}' events"))
            {
                Keys(ev, eventKeys, $"clip '{clip.Name}' events");
                var a = new AnimationEvent { Call = Str(ev, "call") };
                // "time" wins when both are given. Negatives are refused because -1 marks the
                // field as unset.
                if (ev.TryGetProperty("time", out var time))
                {
                    a.Time = Finite(time, "time");
                    if (a.Time < 0) throw new FormatException($"clip '{clip.Name}': event '{a.Call}' at \"time\" {a.Time}: seconds into the clip may not be negative");
                }
                else if (ev.TryGetProperty("at", out var at))
                {
                    // Time stays at -1, which makes Prepare use the fraction: 0.25 of a 2-second
                    // clip fires at 0.5 seconds.
                    a.NormalizedTime = Finite(at, "at");
                    if (a.NormalizedTime is < 0 or > 1) throw new FormatException($"clip '{clip.Name}': event '{a.Call}' at \"at\" {a.NormalizedTime}: a fraction of the clip is 0 to 1");
                }
                else throw new FormatException($"clip '{clip.Name}': event '{a.Call}' needs \"time\" (seconds) or \"at\" (0..1)");
                clip.Events.Add(a);
            }
        }
        return clip;
    }

    static AnimationState ReadState(JsonElement e)
    {
        // The short form "run" makes a state named run that plays the clip run at speed 1.
        if (e.ValueKind == JsonValueKind.String) { var n = e.GetString()!; return new AnimationState { Name = n, Clip = n }; }
        Keys(e, stateKeys, Named(e, "state", "name"));
        var name = Str(e, "name");
        return new AnimationState
        {
            Name = name,
            Clip = e.TryGetProperty("clip", out var c) ? c.GetString() ?? name : name,
            Speed = Float(e, "speed", 1f),
        };
    }

    static AnimationTransition ReadTransition(JsonElement e)
    {
        Keys(e, transitionKeys, Named(e, "transition to", "to"));
        var t = new AnimationTransition
        {
            To = Str(e, "to"),
            Duration = Float(e, "fade", 0.15f),
            ExitTime = Float(e, "exit", -1f),
            ToSelf = Bool(e, "toSelf", false),
        };
        if (t.Duration < 0) throw new FormatException($"transition to '{t.To}': \"fade\" is seconds of crossfade, 0 or more, got {t.Duration}");
        if (!e.TryGetProperty("from", out var from)) throw new FormatException($"transition to '{t.To}' needs \"from\"");
        if (from.ValueKind == JsonValueKind.String)
        {
            var f = from.GetString()!;
            // "any" has this meaning only as a single string; inside an array it is looked up as a
            // state's name.
            if (f == AnimationTransition.AnyState) t.FromAny = true; else t.From.Add(f);
        }
        else foreach (var f in Array(from, $"transition to '{t.To}' from")) t.From.Add(f.GetString()!);
        if (e.TryGetProperty("when", out var when))
            foreach (var w in Array(when, $"transition to '{t.To}' when")) t.Conditions.Add(AnimationCondition.Parse(w.GetString()!));
        // With neither, nothing would hold the transition back. A negative "exit" counts as none,
        // while 0 is a real exit time.
        if (t.Conditions.Count == 0 && t.ExitTime < 0)
            throw new FormatException($"transition to '{t.To}' has neither conditions nor an exit time");
        return t;
    }

    static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"{what}: expected an array");

    /// <summary>
    /// For required strings. The error quotes at most the first 60 characters of the object, enough
    /// to find an item that has no name.
    /// </summary>
    static string Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"missing \"{key}\" in {e.GetRawText()[..Math.Min(60, e.GetRawText().Length)]}");

    /// <summary>
    /// The fallback serves only a missing key; null or text makes GetSingle throw, and Read adds
    /// the set's name.
    /// </summary>
    static float Float(JsonElement e, string key, float fallback) => e.TryGetProperty(key, out var v) ? Finite(v, key) : fallback;

    /// <summary>A number that fits a float; an infinity here would reach the rig's poses and the physics.</summary>
    static float Finite(JsonElement v, string what)
    {
        // A number such as 1e39 is beyond a float and comes back as infinity, so the error shows
        // the raw text instead.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"\"{what}\": expected a finite number, got {v.GetRawText()}");
    }
    /// <summary>
    /// Only JSON true and false pass; the string "true" or a number throws.
    /// </summary>
    static bool Bool(JsonElement e, string key, bool fallback) => e.TryGetProperty(key, out var v) ? v.GetBoolean() : fallback;

    /// <summary>
    /// Exactly three numbers are needed, so a short array is refused rather than filled with zeros.
    /// </summary>
    static Vector3 Vec(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException($"{what}: expected [x, y, z]");
        return new Vector3(Finite(e[0], what), Finite(e[1], what), Finite(e[2], what));
    }
}
