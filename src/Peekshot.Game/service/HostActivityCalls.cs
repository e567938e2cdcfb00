using Peekshot.Engine;

namespace QuonSDK;

/// <summary>The host activity as a Java object: the service channel's calls by name reach the host's methods.</summary>
public sealed class HostActivityCalls : IAndroidStandIn
{
    public HostActivityCalls(IHostActivity host) => Host = host;

    public IHostActivity Host { get; }

    /// <summary>Makes the host the current activity of the world's Android classes, with the standard classes.</summary>
    public static ActivityStandIn Install(World world, IHostActivity host) => world.Platform.Android.InstallDesktop(new HostActivityCalls(host));

    // Boxed once: the game asks whether an interstitial is ready at every level start.
    static readonly object True = true, False = false;
    static object Box(bool value) => value ? True : False;

    public bool TryCall(string method, object?[] args, out object? result)
    {
        result = null;
        switch (method)
        {
            case nameof(IHostActivity.ReciveMessageFromTrellum):
                if (args.Length != 2 || args[0] is not int code || args[1] is not string payload) return false;
                Host.ReciveMessageFromTrellum(code, payload);
                return true;
            case nameof(IHostActivity.getIntersFlag) when args.Length == 0: result = Box(Host.getIntersFlag()); return true;
            case nameof(IHostActivity.getVideoFlag) when args.Length == 0: result = Box(Host.getVideoFlag()); return true;
            case nameof(IHostActivity.getBigNativeFlag) when args.Length == 0: result = Box(Host.getBigNativeFlag()); return true;
            case nameof(IHostActivity.isSupportExit) when args.Length == 0: result = Box(Host.isSupportExit()); return true;
            case nameof(IHostActivity.requestChannelValue) when args.Length == 0: result = Host.requestChannelValue(); return true;
            default:
                return false;
        }
    }
}
