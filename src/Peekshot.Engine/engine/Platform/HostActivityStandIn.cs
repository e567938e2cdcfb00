namespace Peekshot.Engine;

/// <summary>
/// The host activity as a Java object: dispatches the coded-message method, the five queries and
/// "startActivity" by name to the host. Started activities (intents) are kept for the host and tests.
/// </summary>
public sealed class HostActivityStandIn : IAndroidStandIn
{
    const int MaxKept = 1000;
    readonly List<IAndroidStandIn?> started = new();

    public HostActivityStandIn(IHostActivity host) => Host = host;

    public IHostActivity Host { get; }
    /// <summary>The objects behind the intents handed to "startActivity", oldest first (bounded); the caller may release its handles.</summary>
    public IReadOnlyList<IAndroidStandIn?> StartedActivities => started;
    /// <summary>Runs for every started intent (the desktop shows a share sheet stand-in, for instance).</summary>
    public Action<IAndroidStandIn?>? ActivityStarted { get; set; }

    public bool TryCall(string method, object?[] args, out object? result)
    {
        result = null;
        switch (method)
        {
            case "ReciveMessageFromTrellum":
                if (args.Length != 2 || args[0] is not int code || args[1] is not string payload) return false;
                Host.ReciveMessageFromTrellum(code, payload);
                return true;
            case "getIntersFlag" when args.Length == 0: result = Host.getIntersFlag(); return true;
            case "getVideoFlag" when args.Length == 0: result = Host.getVideoFlag(); return true;
            case "getBigNativeFlag" when args.Length == 0: result = Host.getBigNativeFlag(); return true;
            case "isSupportExit" when args.Length == 0: result = Host.isSupportExit(); return true;
            case "requestChannelValue" when args.Length == 0: result = Host.requestChannelValue(); return true;
            case "startActivity":
                if (args.Length != 1 || args[0] is not AndroidJavaObject intent) return false;
                var target = intent.StandIn;
                if (started.Count < MaxKept) started.Add(target);
                ActivityStarted?.Invoke(target);
                return true;
            default:
                return false;
        }
    }
}
