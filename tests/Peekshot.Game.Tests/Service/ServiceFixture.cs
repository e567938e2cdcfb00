using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Service;

/// <summary>A headless world with a recording host activity behind the Android bridge; statics reset both ways.</summary>
public sealed class ServiceFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public RecordingHostActivity Activity { get; } = new();
    public ActivityStandIn ActivityStandIn { get; }

    public ServiceFixture(float frameTime = 0.05f)
    {
        ServiceStatics.Reset();
        Host = new HeadlessHost(frameTime);
        Activity.Attach(World);
        ActivityStandIn = HostActivityCalls.Install(World, Activity);
    }

    public List<string> Lines() => World.Log.Texts();

    /// <summary>Posts an answer as the Android side would and runs the frame that delivers it.</summary>
    public void Deliver(string json)
    {
        QuonSDKCallback.InitCallback();
        World.Messages.Post(QuonSDKCallback.EntityName, QuonSDKCallback.Operation, json);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        ServiceStatics.Reset();
    }
}
