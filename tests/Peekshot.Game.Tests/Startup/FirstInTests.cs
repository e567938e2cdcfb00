/*
 * Follows the start-up login from the title scene to the unlocked play button, and checks which
 * SDK handlers the start-up and console components install. Start loads the scene; a test then
 * feeds in JSON answers, through ReplyTo as the response to a request, AnswerOnFrame at a chosen
 * frame, or Deliver directly. Those answers reach the handler slots on QuonSDKInterface.Instance,
 * while the login flag sits on the object from QuonSDKCallback.InitCallback. Both are reached
 * statically, so handlers and flag must be set up in the right order around the scene load.
 */
using Peekshot.Engine;
using Peekshot.Game.Startup;
using Peekshot.Game.Tests.Service;
using QuonSDK;

namespace Peekshot.Game.Tests.Startup;

public class FirstInTests
{
    sealed class Title
    {
        public required ServiceFixture F;
        public required FirstIn FirstIn;
        public required UiButton Play;
    }

    /// <summary>
    /// The scene's build callback runs inside LoadNow(0), so first and play are null until then and
    /// the null-forgiving reads must come after it. The caller disposes the fixture through
    /// Title.F.
    /// </summary>
    static Title Start(bool loggedInBeforeStart = false)
    {
        var f = new ServiceFixture();
        f.Activity.BigNativeFlag = true;
        FirstIn? first = null;
        UiButton? play = null;
        f.World.Scenes.Add(0, "title", b =>
        {
            b.CreateEntity("PlovAdsManager").AddComponent<PlovAdsManager>();
            var btn = b.CreateEntity("PlayBtn").AddComponent<UiButton>();
            // Locked from the start, so an interactable button later can only be the work of the
            // start-up code.
            btn.Interactable = false;
            play = btn;
            first = b.CreateEntity("FirstIn").AddComponent<FirstIn>();
        });
        f.World.Scenes.Add(1, "level", _ => { });
        if (loggedInBeforeStart) QuonSDKCallback.InitCallback().IsLogin = true;
        f.World.Scenes.LoadNow(0);
        return new Title { F = f, FirstIn = first!, Play = play! };
    }

    [Fact]
    public void Login_success_logs_twice_then_requests_the_native_ad_and_unlocks_play_a_second_later()
    {
        var t = Start();
        using var f = t.F;
        f.Activity.ReplyTo(SendAndroid.Login, "{\"type\":2,\"msg\":\"p1\"}");
        f.Host.Step(); // starts: the half second counts from here
        f.Host.RunSeconds(0.45f);
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.Login));
        f.Host.Step();
        Assert.Equal(1, f.Activity.CountCode(SendAndroid.Login));
        Assert.True(t.FirstIn.Entity.Scene!.IsPersistent);

        f.Host.Step(); // the answer arrives
        var lines = f.World.Log.Lines.Select(l => (l.Level, l.Text)).ToList();
        int at = lines.IndexOf((LogLevel.Info, "登录成功,进入游戏..."));
        // Without this check a missing line (-1) would make the next assertion look at the first
        // log line instead.
        Assert.True(at >= 0);
        Assert.Equal((LogLevel.Info, "Login successful, enter the game..."), lines[at + 1]);
        Assert.True(QuonSDKCallback.InitCallback().IsLogin);
        Assert.Equal("p1", SDKManager.Instance.uid);

        f.Host.RunSeconds(0.95f);
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.showBigNative));
        Assert.False(t.Play.Interactable);
        f.Host.RunSeconds(0.05f);
        Assert.Equal(1, f.Activity.CountCode(SendAndroid.showBigNative));
        Assert.True(t.Play.Interactable);
        Assert.Equal(1, f.Activity.CountCode(SendAndroid.Login));
    }

    [Fact]
    public void Login_failure_writes_two_error_lines_and_leaves_play_locked()
    {
        var t = Start();
        using var f = t.F;
        f.Activity.ReplyTo(SendAndroid.Login, "{\"type\":3,\"msg\":\"\"}");
        // Four seconds outlast both the half-second wait and the one-second delay that follows a
        // success, so a missing ad request is not just a late one.
        f.Host.RunSeconds(4f);
        Assert.Equal(new[] { "登录失败！", "Login failed!" }, f.World.Log.Texts(LogLevel.Error));
        Assert.False(t.Play.Interactable);
        Assert.False(QuonSDKCallback.InitCallback().IsLogin);
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.showBigNative));
    }

    [Fact]
    public void Already_logged_in_when_the_half_second_ends_sends_no_request_and_keeps_nothing()
    {
        var t = Start(loggedInBeforeStart: true);
        using var f = t.F;
        f.Host.RunSeconds(2f);
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.Login));
        // The component becomes persistent only on the path that sends a request; here it stays in
        // the title scene.
        Assert.False(t.FirstIn.Entity.Scene!.IsPersistent);
    }

    [Fact]
    public void Login_success_arriving_during_the_wait_prevents_the_request()
    {
        var t = Start();
        using var f = t.F;
        QuonSDKCallback.InitCallback();
        // Frame 3 falls inside the half-second wait, so the flag is already set when the wait ends
        // and the request is skipped, yet the success handler still unlocks play.
        f.Activity.AnswerOnFrame(3, "{\"type\":2,\"msg\":\"early\"}");
        f.Host.RunSeconds(2f);
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.Login));
        Assert.True(t.Play.Interactable);
    }

    [Theory]
    [InlineData(10, "切换账号成功！", "Account switching succeeded")]
    [InlineData(9, "登出账号成功！", "Account logout succeeded")]
    public void Account_switch_and_logout_clear_the_flag_with_error_lines(int code, string first, string second)
    {
        var t = Start(loggedInBeforeStart: true);
        using var f = t.F;
        // Gets past the half-second check first. The later zero count then shows that clearing the
        // flag does not start another login.
        f.Host.RunSeconds(1f);
        // Doubled braces give literal ones: code 10 becomes {"type":10,"msg":""}.
        f.Deliver($"{{\"type\":{code},\"msg\":\"\"}}");
        Assert.Equal(new[] { first, second }, f.World.Log.Texts(LogLevel.Error));
        Assert.False(QuonSDKCallback.InitCallback().IsLogin);
        f.Host.RunSeconds(2f);
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.Login));
    }

    [Fact]
    public void Init_answers_only_write_lines()
    {
        var t = Start();
        using var f = t.F;
        f.Deliver("{\"type\":0,\"msg\":\"\"}");
        f.Deliver("{\"type\":1,\"msg\":\"\"}");
        // Apart from lines with this prefix the whole log is compared, so an extra line or another
        // order fails the test.
        var lines = f.World.Log.Lines.Select(l => (l.Level, l.Text)).Where(l => !l.Text.StartsWith("Trellum")).ToList();
        Assert.Equal(new[]
        {
            (LogLevel.Info, "初始化成功，登录游戏"), (LogLevel.Info, "SDK Initialization succeeded. Login to the game"),
            (LogLevel.Error, "SDK初始化失败！"), (LogLevel.Error, "SDK initialization failed!"),
        }, lines);
    }

    [Fact]
    public void A_login_success_twice_runs_the_start_ads_twice_and_survives_a_scene_change()
    {
        var t = Start();
        using var f = t.F;
        f.Host.RunSeconds(0.6f);
        // By 0.6 s the request has gone out and the component is persistent, so it outlives the
        // title scene. Each success then runs its own one-second delay, and 1.1 s covers both.
        f.World.Scenes.LoadNow(1);
        f.Deliver("{\"type\":2,\"msg\":\"a\"}");
        f.Deliver("{\"type\":2,\"msg\":\"b\"}");
        f.Host.RunSeconds(1.1f);
        Assert.Equal(2, f.Activity.CountCode(SendAndroid.showBigNative));
    }
    sealed class NativeAdWatcher : Mobrin.IClientEventListener
    {
        public required UiButton Play;
        public required World World;
        public readonly List<(bool playUnlocked, long frame)> Seen = new();
        /// <summary>
        /// Ignores the event type, so the watcher must be registered for ShowBigNative alone.
        /// </summary>
        public void OnClientEventHandler(Mobrin.ClientEventType type, object[] param) => Seen.Add((Play.Interactable, World.Time.FrameCount));
    }

    [Fact]
    public void The_native_ad_is_asked_for_before_play_unlocks_and_in_the_same_frame()
    {
        var t = Start();
        using var f = t.F;
        // Taken before Replace, because the handler sits on the instance being swapped out;
        // calling the saved delegate still runs the start-up component's code.
        var loginSucceeded = QuonSDKInterface.Instance.OnLoginSuccess!;
        // The logging variant announces each display request on the bus, so the watcher sees the moment it is made.
        QuonSDKInterface.Replace(new SDKInterfaceDefault());
        var watcher = new NativeAdWatcher { Play = t.Play, World = f.World };
        Mobrin.EventManager.Instance.RegisterClientEventListener(Mobrin.ClientEventType.ShowBigNative, watcher);
        f.Host.Step();
        loginSucceeded();

        long unlockedAt = -1;
        for (int n = 0; n < 40 && unlockedAt < 0; n++)
        {
            f.Host.Step();
            if (t.Play.Interactable) unlockedAt = f.World.Time.FrameCount;
        }
        // Demands exactly one event, seen with play still locked, in the frame that unlocked it.
        // If play never unlocks within 40 steps, unlockedAt stays -1 and nothing can match.
        Assert.Equal(new[] { (false, unlockedAt) }, watcher.Seen);
    }

    public static TheoryData<string> LoginSlots() => new()
    {
        "OnLoginSuccess", "OnLoginFail", "OnInitSDKSuccessful", "OnInitSDKFail", "OnSwitchAccount", "OnLoginOut",
    };

    /// <summary>
    /// Looks the public field up by name, so renaming a slot is not caught by the compiler:
    /// GetField returns null and the call throws.
    /// </summary>
    static Delegate? Slot(string name) =>
        (Delegate?)typeof(QuonSDKInterface).GetField(name)!.GetValue(QuonSDKInterface.Instance);

    /// <summary>
    /// Puts a known handler in the slots first, so a component that only fills empty ones would
    /// fail the NotSame checks.
    /// </summary>
    static void FillEverySlot()
    {
        var api = QuonSDKInterface.Instance;
        api.OnLoginSuccess = () => { };
        api.OnLoginFail = () => { };
        api.OnInitSDKSuccessful = () => { };
        api.OnInitSDKFail = () => { };
        api.OnSwitchAccount = () => { };
        api.OnLoginOut = () => { };
        api.OnRewardVideo = _ => { };
    }

    [Theory]
    [MemberData(nameof(LoginSlots))]
    public void A_second_start_up_component_replaces_each_login_handler(string slot)
    {
        var t = Start();
        using var f = t.F;
        FillEverySlot();
        var before = Slot(slot);
        // No step follows, so the handlers must be in place as soon as AddComponent returns. The
        // console panel's test below allows one step.
        f.World.CreateEntity("FirstIn again").AddComponent<FirstIn>();
        Assert.NotSame(before, Slot(slot));
        Assert.NotNull(Slot(slot));
    }

    [Theory]
    [InlineData("OnLoginSuccess")]
    [InlineData("OnLoginFail")]
    [InlineData("OnInitSDKSuccessful")]
    [InlineData("OnInitSDKFail")]
    [InlineData("OnRewardVideo")]
    public void The_console_main_panel_replaces_each_handler_it_installs(string slot)
    {
        // A bare fixture without the title scene, so no FirstIn is there to replace the handlers
        // in the panel's place.
        using var f = new ServiceFixture();
        FillEverySlot();
        var before = Slot(slot);
        f.World.CreateEntity("console").AddComponent<Peekshot.Game.ServiceConsole.MainPanel>();
        f.Host.Step();
        Assert.NotSame(before, Slot(slot));
        Assert.NotNull(Slot(slot));
    }
}
