using Peekshot.Engine;

namespace QuonSDK;

/// <summary>One call that reached the host activity: a coded message (code and payload) or a query (code -1, empty payload).</summary>
public readonly record struct HostCall(string Method, int Code, string Payload);

/// <summary>
/// A host activity for headless runs and tests: records every call, answers the queries from settable values,
/// and can answer with JSON texts, delivered to the service receiver like the Android side's answers.
/// </summary>
public sealed class RecordingHostActivity : IHostActivity, IWorldSystem
{
    readonly List<HostCall> calls = new();
    readonly List<(long frame, string json)> scheduled = new();
    readonly Dictionary<int, string> replies = new();
    World? world;

    public bool IntersFlag { get; set; }
    public bool VideoFlag { get; set; }
    public bool BigNativeFlag { get; set; }
    public bool SupportExit { get; set; } = true;
    public int ChannelValue { get; set; }

    /// <summary>Every call in order.</summary>
    public IReadOnlyList<HostCall> Calls => calls;

    /// <summary>The coded messages only, as (code, payload), in order.</summary>
    public List<(int code, string payload)> Messages()
    {
        var r = new List<(int, string)>();
        foreach (var c in calls) if (c.Method == nameof(ReciveMessageFromTrellum)) r.Add((c.Code, c.Payload));
        return r;
    }

    /// <summary>Coded messages with the given code.</summary>
    public int CountCode(int code)
    {
        int n = 0;
        foreach (var c in calls) if (c.Method == nameof(ReciveMessageFromTrellum) && c.Code == code) n++;
        return n;
    }

    public void Clear() => calls.Clear();

    /// <summary>Lets the activity post answers into the world's message delivery at chosen frames.</summary>
    public RecordingHostActivity Attach(World target)
    {
        world = target;
        target.AddSystem(this);
        return this;
    }

    /// <summary>Answers every later coded message with this code by posting the JSON text (delivered next frame).</summary>
    public void ReplyTo(int requestCode, string json) => replies[requestCode] = json;

    /// <summary>Posts a JSON answer now; the engine delivers it at the start of the next frame.</summary>
    public void Answer(string json) => (world ?? World.Current).Messages.Post(QuonSDKCallback.EntityName, QuonSDKCallback.Operation, json);

    /// <summary>Schedules a JSON answer that the receiver gets at the start of the given frame (needs <see cref="Attach"/>).</summary>
    public void AnswerOnFrame(long frame, string json) => scheduled.Add((frame, json));

    public void ReciveMessageFromTrellum(int code, string payload)
    {
        calls.Add(new HostCall(nameof(ReciveMessageFromTrellum), code, payload));
        if (replies.TryGetValue(code, out var json)) Answer(json);
    }

    public bool getIntersFlag() { Query(nameof(getIntersFlag)); return IntersFlag; }
    public bool getVideoFlag() { Query(nameof(getVideoFlag)); return VideoFlag; }
    public bool getBigNativeFlag() { Query(nameof(getBigNativeFlag)); return BigNativeFlag; }
    public bool isSupportExit() { Query(nameof(isSupportExit)); return SupportExit; }
    public int requestChannelValue() { Query(nameof(requestChannelValue)); return ChannelValue; }

    void Query(string name) => calls.Add(new HostCall(name, -1, ""));

    int IWorldSystem.Order => int.MaxValue;

    // Posting at the end of the frame before puts the answer at the start of the wanted frame.
    void IWorldSystem.LateUpdate(float dt)
    {
        if (world == null || scheduled.Count == 0) return;
        long next = world.Time.FrameCount + 1;
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].frame > next) continue;
            world.Messages.Post(QuonSDKCallback.EntityName, QuonSDKCallback.Operation, scheduled[i].json);
            scheduled.RemoveAt(i--);
        }
    }
}
