/*
 * Drives the SDKManager facade against the fixture's activity and reads back which coded messages
 * came out. Tests set the activity's flags or the platform, then call the facade, press keys or
 * deliver an answer, and count the messages by code. The last two follow the facade's entity
 * through scene loads and destruction, including its registration on the event bus.
 * SDKManager.Instance is read only after the fixture exists and creates the facade when none is
 * alive.
 */
using Mobrin;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Service;

public class FacadeTests
{
    /// <summary>
    /// Stores with each event the value CallCount gives at that moment, which lets a test prove
    /// that the event came before a request; without a CallCount it stores 0.
    /// </summary>
    sealed class Listener : IClientEventListener
    {
        public readonly List<(ClientEventType type, int callsAtEvent)> Heard = new();
        public Func<int>? CallCount;
        public void OnClientEventHandler(ClientEventType type, object[] param) => Heard.Add((type, CallCount?.Invoke() ?? 0));
    }

    [Theory]
    [InlineData("inter", false, 0)]
    [InlineData("inter", true, 1)]
    [InlineData("video", false, 0)]
    [InlineData("video", true, 1)]
    [InlineData("bignative", false, 0)]
    [InlineData("bignative", true, 1)]
    public void Gated_requests_go_out_only_when_available(string kind, bool available, int sent)
    {
        using var f = new ServiceFixture();
        var sdk = SDKManager.Instance;
        int code;
        // Each case sets the availability flag before the call, because the facade asks the
        // activity at the time of the request, and picks the code to count.
        switch (kind)
        {
            case "inter": f.Activity.IntersFlag = available; sdk.ShowInters(); code = SendAndroid.ShowInterVideo; break;
            case "video": f.Activity.VideoFlag = available; sdk.ShowReward(); code = SendAndroid.ShowRewardedVideo; break;
            default: f.Activity.BigNativeFlag = available; sdk.ShowBigNative(); code = SendAndroid.showBigNative; break;
        }
        Assert.Equal(sent, f.Activity.CountCode(code));
        // The total equals the count for the code, so no other message went out, and a refused
        // request stays silent in the log too.
        Assert.Equal(sent, f.Activity.Messages().Count);
        Assert.Empty(f.World.Log.Texts());
    }

    [Fact]
    public void Rewarded_video_raises_ReturnGame_before_the_request_and_only_when_available()
    {
        using var f = new ServiceFixture();
        var listener = new Listener { CallCount = () => f.Activity.CountCode(SendAndroid.ShowRewardedVideo) };
        EventManager.Instance.RegisterClientEventListener(ClientEventType.ReturnGame, listener);
        string? result = null;
        QuonSDKInterface.Instance.OnRewardVideo = c => result = c;

        SDKManager.Instance.ShowReward();
        Assert.Empty(listener.Heard);
        // A refused request must leave the callback in place, since the later, successful one
        // still needs it.
        Assert.NotNull(QuonSDKInterface.Instance.OnRewardVideo);

        f.Activity.VideoFlag = true;
        SDKManager.Instance.ShowReward();
        // The 0 is the number of video requests sent when the event arrived; it would be 1 if the
        // request had gone first.
        Assert.Equal(new[] { (ClientEventType.ReturnGame, 0) }, listener.Heard);
        Assert.Equal(1, f.Activity.CountCode(SendAndroid.ShowRewardedVideo));

        // Type 7 is the answer to a rewarded video, and its msg reaches OnRewardVideo as the same
        // text.
        f.Deliver("{\"type\":7,\"msg\":\"1\"}");
        Assert.Equal("1", result);
    }

    [Fact]
    public void Login_while_logged_in_writes_the_line_and_sends_nothing()
    {
        using var f = new ServiceFixture();
        SDKManager.Instance.Login();
        Assert.Equal(1, f.Activity.CountCode(SendAndroid.Login));
        // The flag is set by hand on the receiver, as no login answer is delivered here. The count
        // must then stay at 1 from the first call.
        QuonSDKCallback.InitCallback().IsLogin = true;
        SDKManager.Instance.Login();
        Assert.Equal(1, f.Activity.CountCode(SendAndroid.Login));
        Assert.Equal(new[] { "玩家已经登录" }, f.Lines());
    }

    /// <summary>
    /// Only null and the empty string are replaced; a single space is sent as it is, so the check
    /// is for emptiness and not for blank text.
    /// </summary>
    [Theory]
    [InlineData(null, "default")]
    [InlineData("", "default")]
    [InlineData("sb", "sb")]
    [InlineData(" ", " ")]
    public void Blocked_words_check_sends_default_for_an_empty_text(string? words, string sent)
    {
        using var f = new ServiceFixture();
        SDKManager.Instance.getBlockedWords(words);
        Assert.Equal((SendAndroid.getBlockedWords, sent), f.Activity.Messages().Single());
    }

    /// <summary>
    /// The keys count separately, so both together on Android give two exits, and one press gives
    /// one exit although three frames run.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, true, 2)]
    [InlineData(RuntimePlatform.Android, true, false, 1)]
    [InlineData(RuntimePlatform.Android, false, true, 1)]
    [InlineData(RuntimePlatform.Desktop, true, true, 0)]
    [InlineData(RuntimePlatform.IOS, true, true, 0)]
    public void Back_and_home_keys_exit_on_android_only(RuntimePlatform platform, bool escape, bool home, int exits)
    {
        using var f = new ServiceFixture();
        f.World.Platform.Platform = platform;
        // Reading Instance creates the component that watches the keys; the step after it lets the
        // component start before a key is pressed.
        _ = SDKManager.Instance;
        f.Host.Step();
        if (escape) f.World.Input.PressKey(Key.Escape);
        if (home) f.World.Input.PressKey(Key.Home);
        f.Host.RunFrames(3);
        Assert.Equal(exits, f.Activity.CountCode(SendAndroid.Exit));
    }

    [Fact]
    public void Facade_is_kept_across_scenes_with_its_receiver_and_remade_after_destruction()
    {
        using var f = new ServiceFixture();
        f.World.Scenes.Add(0, "a", _ => { });
        f.World.Scenes.Add(1, "b", _ => { });
        f.World.Scenes.LoadNow(0);
        var sdk = SDKManager.Instance;
        Assert.Equal("SDKManager", sdk.Entity.Name);
        Assert.True(sdk.Entity.Scene!.IsPersistent);
        Assert.True(f.World.Find("VellReceive")!.Scene!.IsPersistent);
        f.World.Scenes.LoadNow(1);
        Assert.Same(sdk, SDKManager.Instance);

        // The destroyed facade must not be handed out again: the next read has to notice that it
        // is dead and build a new one.
        f.World.DestroyImmediate(sdk.Entity);
        var again = SDKManager.Instance;
        Assert.NotSame(sdk, again);
        Assert.True(again.IsAlive());
    }

    [Fact]
    public void Facade_listens_for_ReturnGame_from_start_to_destruction()
    {
        using var f = new ServiceFixture();
        var sdk = SDKManager.Instance;
        // The facade registers when it starts, so a frame has to run before the listener is
        // counted.
        f.Host.Step();
        Assert.Equal(1, EventManager.Instance.ListenerCount(ClientEventType.ReturnGame));
        f.World.DestroyImmediate(sdk.Entity);
        Assert.Equal(0, EventManager.Instance.ListenerCount(ClientEventType.ReturnGame));
    }
}
