namespace Peekshot.Engine;

/// <summary>
/// The current activity of the engine's player class: answers "startActivity" itself (the intents are kept for
/// the host and tests) and passes every other call by name to the host's own object.
/// </summary>
public sealed class ActivityStandIn : IAndroidStandIn
{
    public const string StartActivity = "startActivity";
    const int MaxKept = 1000;
    readonly List<IAndroidStandIn?> started = new();

    public ActivityStandIn(IAndroidStandIn host) => Host = host;

    /// <summary>The host's object behind the activity, which answers its methods.</summary>
    public IAndroidStandIn Host { get; }
    /// <summary>The objects behind the intents handed to "startActivity", oldest first (bounded); the caller may release its handles.</summary>
    public IReadOnlyList<IAndroidStandIn?> StartedActivities => started;
    /// <summary>Runs for every started intent (the desktop shows a share sheet stand-in, for instance).</summary>
    public Action<IAndroidStandIn?>? ActivityStarted { get; set; }

    public bool TryCall(string method, object?[] args, out object? result)
    {
        if (method != StartActivity) return Host.TryCall(method, args, out result);
        result = null;
        if (args.Length != 1 || args[0] is not AndroidJavaObject intent) return false;
        var target = intent.StandIn;
        if (started.Count < MaxKept) started.Add(target);
        ActivityStarted?.Invoke(target);
        return true;
    }
}
