using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Keyframed local poses of rig parts (addressed by child path under the character), plus events by name.</summary>
public sealed class AnimationClip
{
    /// <summary>The clip's name, as states refer to it.</summary>
    public string Name = "";
    /// <summary>Length in seconds; 0 takes the time of the last key.</summary>
    public float Length;
    /// <summary>Starts again at its end; otherwise it holds its last pose.</summary>
    public bool Loop = true;
    /// <summary>One track of keys per rig part.</summary>
    public List<AnimationTrack> Tracks = new();
    /// <summary>Operations called as playback passes given times.</summary>
    public List<AnimationEvent> Events = new();

    public AnimationClip() { }
    public AnimationClip(string name, bool loop = true, float length = 0f) { Name = name; Loop = loop; Length = length; }

    /// <summary>The clip length used for playback (never zero, so normalised time stays defined).</summary>
    public float Duration { get; private set; } = 1f;

    /// <summary>Adds a key to the track of the part (created on first use); null leaves that channel to other keys.</summary>
    public AnimationClip Key(string part, float time, Vector3? position = null, Vector3? euler = null)
    {
        AnimationTrack? track = null;
        foreach (var t in Tracks) if (t.Part == part) { track = t; break; }
        if (track == null) { track = new AnimationTrack { Part = part }; Tracks.Add(track); }
        track.Keys.Add(new AnimationKey { Time = time, Position = position, Euler = euler });
        return this;
    }

    /// <summary>Adds an event at seconds into the clip.</summary>
    public AnimationClip EventAt(float seconds, string call) { Events.Add(new AnimationEvent { Time = seconds, Call = call }); return this; }

    internal void Prepare()
    {
        float last = 0f;
        foreach (var t in Tracks)
        {
            t.Prepare();
            foreach (var k in t.Keys) last = MathF.Max(last, k.Time);
        }
        Duration = Length > 0 ? Length : last > 0 ? last : 1f;
        foreach (var e in Events)
        {
            float s = e.Time >= 0 ? e.Time : e.NormalizedTime >= 0 ? e.NormalizedTime * Duration : 0f;
            e.seconds = Math.Clamp(s, 0f, Duration);
        }
    }
}

/// <summary>Keys of one rig part.</summary>
public sealed class AnimationTrack
{
    /// <summary>Child path under the character root, e.g. "Rig/Hips/Spine".</summary>
    public string Part = "";
    /// <summary>Keys in time order.</summary>
    public List<AnimationKey> Keys = new();

    internal float[] posTimes = Array.Empty<float>();
    internal Vector3[] positions = Array.Empty<Vector3>();
    internal float[] rotTimes = Array.Empty<float>();
    internal Quaternion[] rotations = Array.Empty<Quaternion>();

    public bool HasPosition => posTimes.Length > 0;
    public bool HasRotation => rotTimes.Length > 0;

    internal void Prepare()
    {
        Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        var pt = new List<float>(); var pv = new List<Vector3>();
        var rt = new List<float>(); var rv = new List<Quaternion>();
        foreach (var k in Keys)
        {
            if (k.Position is Vector3 p) { pt.Add(k.Time); pv.Add(p); }
            if (k.Euler is Vector3 e)
            {
                var q = MathX.Euler(e);
                // Keep neighbouring keys in the same hemisphere so slerp takes the short way.
                if (rv.Count > 0 && Quaternion.Dot(rv[^1], q) < 0) q = -q;
                rt.Add(k.Time); rv.Add(q);
            }
        }
        posTimes = pt.ToArray(); positions = pv.ToArray();
        rotTimes = rt.ToArray(); rotations = rv.ToArray();
    }

    internal Vector3 SamplePosition(float time)
    {
        int i = Segment(posTimes, time, out float u);
        return u <= 0f ? positions[i] : Vector3.Lerp(positions[i], positions[i + 1], u);
    }

    internal Quaternion SampleRotation(float time)
    {
        int i = Segment(rotTimes, time, out float u);
        return u <= 0f ? rotations[i] : Quaternion.Slerp(rotations[i], rotations[i + 1], u);
    }

    /// <summary>Index of the key at or before time and the fraction toward the next; clamps outside the keys.</summary>
    static int Segment(float[] times, float time, out float u)
    {
        u = 0f;
        int n = times.Length;
        if (n == 1 || time <= times[0]) return 0;
        if (time >= times[n - 1]) return n - 1;
        int i = 0;
        while (i < n - 2 && time >= times[i + 1]) i++;
        float span = times[i + 1] - times[i];
        u = span > 0 ? (time - times[i]) / span : 1f;
        return i;
    }
}

/// <summary>One key: time in seconds, optional local position and local Euler rotation (degrees).</summary>
public sealed class AnimationKey
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;
    /// <summary>Local position of the part in metres; none keeps the authored one.</summary>
    public Vector3? Position;
    /// <summary>Local rotation of the part as Euler angles in degrees; none keeps the authored one.</summary>
    public Vector3? Euler;
}

/// <summary>Calls an operation by name on the character's components when the clip passes its time.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip; negative to use <see cref="NormalizedTime"/>.</summary>
    public float Time = -1f;
    /// <summary>Fraction (0..1) of the clip; used when <see cref="Time"/> is negative.</summary>
    public float NormalizedTime = -1f;
    /// <summary>Operation called, by name, on the character's components; checked when the set loads.</summary>
    public string Call = "";
    internal float seconds;
}
