/*
 * Pins down two variants of the service interface: SDKInterfaceDefault, which logs requests, and
 * SDKInterfaceIOS, which passes display requests to IosNativeBridge. The logging variant is called
 * directly or installed with QuonSDKInterface.Replace, and its log lines, bus events and host
 * activity calls are compared. LoggingOps and LoggingLines are joined by method name, and a
 * reflection test keeps both complete. The last test goes the other way, from a native report
 * through IosTrellumCallBack to the slots, the stored settings and the login flag.
 */
using Mobrin;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Service;

public class VariantTests
{
    /// <summary>
    /// Keeps the event types in order of arrival and ignores their parameters.
    /// </summary>
    sealed class Heard : IClientEventListener
    {
        public readonly List<ClientEventType> Types = new();
        public void OnClientEventHandler(ClientEventType type, object[] param) => Types.Add(type);
    }

    [Fact]
    public void Logging_variant_writes_its_lines_raises_display_events_and_calls_no_slot()
    {
        using var f = new ServiceFixture();
        var v = new SDKInterfaceDefault();
        // Installed as the current instance, so a slot called through QuonSDKInterface.Instance
        // would be the one set below.
        QuonSDKInterface.Replace(v);
        bool slotCalled = false;
        v.OnLoginSuccess = () => slotCalled = true;
        var heard = new Heard();
        // Listening to every event type makes the list checked below complete: an unexpected event
        // would appear in it as well.
        foreach (var t in Enum.GetValues<ClientEventType>()) EventManager.Instance.RegisterClientEventListener(t, heard);

        v.Login();
        // Login sets the flag by itself although the OnLoginSuccess handler does not run. With an
        // answer from the Android side, the flag is set only when such a handler is registered.
        Assert.True(QuonSDKCallback.InitCallback().IsLogin);
        v.ShowBanner("0"); v.HideBanner(); v.ShowInters(); v.ShowReward(); v.showBigNative();
        v.queryGameData("u"); v.UmRegisterEvent("e");
        // These four queries write nothing, which is why the expected log goes from the
        // RegisterEven line straight to the channel line.
        Assert.True(v.getIntersFlag() && v.getVideoFlag() && v.getBigNativeFlag() && v.isSupportExit());
        Assert.Equal(0, v.requestChannelValue());
        v.Logout();

        Assert.False(QuonSDKCallback.InitCallback().IsLogin);
        Assert.False(slotCalled);
        // Request and event names differ: ShowInters raises ShowInter and ShowReward raises
        // ShowVideo. Login, queryGameData, UmRegisterEvent and Logout raise no event.
        Assert.Equal(new[] { ClientEventType.ShowBanner, ClientEventType.HideBanner, ClientEventType.ShowInter, ClientEventType.ShowVideo, ClientEventType.ShowBigNative }, heard.Types);
        Assert.Equal(new[]
        {
            "登录/Login", "显示横幅/ShowBanner:0", "关闭横幅/HideBanner", "播放插屏广告/Play InterstitialAd  ads",
            "播放激励视频广告/Play RewardVideo ads", "播放大图广告/showBigNative", "查询游戏数据/queryGameData：u",
            "注册打点/RegisterEven", "渠道号/request Channel Value", "登出/Logout",
        }, f.Lines());
        // None of the requests above may cross the bridge to the host activity.
        Assert.Empty(f.Activity.Calls);
    }

    /// <summary>
    /// Keys are the exact method names, because the reflection test compares them with the declared
    /// methods. Some arguments are there to be recognised: "7" and "u?x=1" must reappear in the log
    /// line, while "ev" and "w" must not.
    /// </summary>
    static readonly Dictionary<string, Action<SDKInterfaceDefault>> LoggingOps = new()
    {
        ["Login"] = v => v.Login(),
        ["SwitchAccount"] = v => v.SwitchAccount(),
        ["Logout"] = v => v.Logout(),
        ["ShowSplash"] = v => v.ShowSplash(),
        ["ShowBanner"] = v => v.ShowBanner("7"),
        ["HideBanner"] = v => v.HideBanner(),
        ["getIntersFlag"] = v => v.getIntersFlag(),
        ["ShowInters"] = v => v.ShowInters(),
        ["getVideoFlag"] = v => v.getVideoFlag(),
        ["ShowReward"] = v => v.ShowReward(),
        ["getBigNativeFlag"] = v => v.getBigNativeFlag(),
        ["showBigNative"] = v => v.showBigNative(),
        ["checkBigNative"] = v => v.checkBigNative(),
        ["hideBigNative"] = v => v.hideBigNative(),
        ["isSupportExit"] = v => v.isSupportExit(),
        ["Exit"] = v => v.Exit(),
        ["Openforum"] = v => v.Openforum(),
        ["OpenMoreGame"] = v => v.OpenMoreGame(),
        ["queryGameData"] = v => v.queryGameData("u?x=1"),
        ["UmCustomEvent"] = v => v.UmCustomEvent("ev"),
        ["UmCustomEvents"] = v => v.UmCustomEvents("k", "v"),
        ["UmRegisterEvent"] = v => v.UmRegisterEvent("ev"),
        ["setGameArchive"] = v => v.setGameArchive("1", "{}"),
        ["getGameArchive"] = v => v.getGameArchive("1"),
        ["ClearGameArchive"] = v => v.ClearGameArchive("1"),
        ["getBlockedWords"] = v => v.getBlockedWords("w"),
        ["requestChannelValue"] = v => v.requestChannelValue(),
    };

    /// <summary>
    /// A null line means the operation logs nothing, as for the four flag queries. Texts are
    /// compared exactly, so the two spaces before "ads" in the ShowInters line and the full-width
    /// colon in the queryGameData line matter.
    /// </summary>
    public static TheoryData<string, string?> LoggingLines() => new()
    {
        { "Login", "登录/Login" },
        { "SwitchAccount", "切换账号/SwitchAccount" },
        { "Logout", "登出/Logout" },
        { "ShowSplash", "显示闪屏/ShowSplash" },
        { "ShowBanner", "显示横幅/ShowBanner:7" },
        { "HideBanner", "关闭横幅/HideBanner" },
        { "getIntersFlag", null },
        { "ShowInters", "播放插屏广告/Play InterstitialAd  ads" },
        { "getVideoFlag", null },
        { "ShowReward", "播放激励视频广告/Play RewardVideo ads" },
        { "getBigNativeFlag", null },
        { "showBigNative", "播放大图广告/showBigNative" },
        { "checkBigNative", "点击大图广告/checkBigNative" },
        { "hideBigNative", "关闭大图广告/hideBigNative" },
        { "isSupportExit", null },
        { "Exit", "退出/Exit" },
        { "Openforum", "打开论坛/Openforum" },
        { "OpenMoreGame", "打开更多游戏/OpenMoreGame" },
        { "queryGameData", "查询游戏数据/queryGameData：u?x=1" },
        { "UmCustomEvent", "打点调用/UmCustomEvent" },
        { "UmCustomEvents", "多参数自定义打点/UmCustomEvents" },
        { "UmRegisterEvent", "注册打点/RegisterEven" },
        { "setGameArchive", "游戏存档/Game save" },
        { "getGameArchive", "游戏读档/Game loading" },
        { "ClearGameArchive", "清理存档/Clear Game Archive" },
        { "getBlockedWords", "敏感词检测/get Blocked Words" },
        { "requestChannelValue", "渠道号/request Channel Value" },
    };

    [Theory]
    [MemberData(nameof(LoggingLines))]
    public void Logging_variant_writes_exactly_its_own_line_for_each_operation(string op, string? line)
    {
        using var f = new ServiceFixture();
        // The variant is not installed with Replace here, so its lines must not depend on it being
        // the current instance.
        LoggingOps[op](new SDKInterfaceDefault());
        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, f.Lines());
        Assert.Empty(f.Activity.Calls);
    }

    /// <summary>
    /// Writes to the same log as the variant, so the order of event and line becomes visible, which
    /// a separate list of types could not show.
    /// </summary>
    sealed class LoggingListener : IClientEventListener
    {
        public void OnClientEventHandler(ClientEventType type, object[] param) => World.Current.Log.Info("heard " + type);
    }

    [Theory]
    [InlineData("ShowBanner", ClientEventType.ShowBanner)]
    [InlineData("HideBanner", ClientEventType.HideBanner)]
    [InlineData("ShowInters", ClientEventType.ShowInter)]
    [InlineData("ShowReward", ClientEventType.ShowVideo)]
    [InlineData("showBigNative", ClientEventType.ShowBigNative)]
    public void Logging_variant_announces_a_display_on_the_bus_before_its_line(string op, ClientEventType type)
    {
        using var f = new ServiceFixture();
        EventManager.Instance.RegisterClientEventListener(type, new LoggingListener());
        LoggingOps[op](new SDKInterfaceDefault());
        // The expected text comes from the shared table. The five operations used here all have a
        // line there, so the value is not null.
        var line = LoggingLines().First(r => r.Data.Item1 == op).Data.Item2!;
        Assert.Equal(new[] { "heard " + type, line }, f.Lines());
    }

    [Fact]
    public void Every_operation_of_the_logging_variant_has_a_row()
    {
        // DeclaredOnly leaves out inherited members such as ToString, but the accessors of a
        // public property or an overload would be counted. A new public method therefore needs an
        // entry in both tables before this passes.
        var declared = typeof(SDKInterfaceDefault).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Select(m => m.Name).Order().ToArray();
        // Both sides are sorted, since neither reflection nor a dictionary promises an order.
        Assert.Equal(declared, LoggingOps.Keys.Order().ToArray());
        Assert.Equal(declared, LoggingLines().Select(r => r.Data.Item1).Order().ToArray());
    }

    [Fact]
    public void Logging_variant_in_place_makes_the_facade_ungated_and_feeds_ADManager()
    {
        using var f = new ServiceFixture();
        QuonSDKInterface.Replace(new SDKInterfaceDefault());
        var e = f.World.CreateEntity("ads");
        var m = e.AddComponent<ADManager>();
        m.video = f.World.CreateEntity("video");
        // Switched off beforehand, so the final check cannot pass on the starting state.
        m.video.SetActive(false);
        // A frame runs first so that the component has started before the request is made.
        f.Host.Step();
        // Nothing has logged in and no answer has arrived, yet the request passes through
        // SDKManager to the variant, whose ShowVideo event leads ADManager to switch the video
        // entity on.
        SDKManager.Instance.ShowReward();
        Assert.True(m.video.ActiveSelf);
    }

    [Fact]
    public void Ios_variant_forwards_four_requests_to_the_native_holder()
    {
        using var f = new ServiceFixture();
        var v = new SDKInterfaceIOS();
        v.ShowBanner("0"); v.HideBanner(); v.ShowInters(); v.ShowReward();
        v.Login(); v.showBigNative(); v.Exit();
        // The list is compared whole and in call order, so it also shows that Login, showBigNative
        // and Exit send nothing to the native side.
        Assert.Equal(new[] { "VellSdkShowBanner", "VellSdkHiddenBanner", "VellSdkShowInters", "VellSdkShowVideo" }, IosNativeBridge.Calls);
        // Of the seven requests only the rewarded video leaves a log line.
        Assert.Equal(new[] { "IOS激励视频调用" }, f.Lines());
        Assert.True(v.getIntersFlag() && v.getVideoFlag() && v.isSupportExit());
        // Unlike the logging variant, this one reports no big native ad.
        Assert.False(v.getBigNativeFlag());
        Assert.Equal(0, v.requestChannelValue());
        // The test does not create this entity itself; using the variant must have brought it into
        // the world.
        var holder = f.World.Find("IOSSDKManager")!;
        Assert.True(holder.Scene!.IsPersistent);
        Assert.Same(IOSSDKManager.Instance, holder.GetComponent<IOSSDKManager>());
    }

    /// <summary>
    /// Puts the receiver of native reports on an entity named IosReports and fills four slots with
    /// handlers that log, so slot calls and the receiver's own lines share one order. The caller
    /// owns the returned fixture and must dispose it.
    /// </summary>
    static (ServiceFixture f, List<string> events) IosFixture()
    {
        var f = new ServiceFixture();
        f.World.CreateEntity("IosReports").AddComponent<IosTrellumCallBack>();
        var events = new List<string>();
        var api = QuonSDKInterface.Instance;
        api.OnLoginSuccess = () => f.World.Log.Info("slot:login");
        api.OnLoginFail = () => f.World.Log.Info("slot:loginfail");
        api.OnLoginOut = () => f.World.Log.Info("slot:logout");
        api.OnRewardVideo = c => f.World.Log.Info("slot:video " + c);
        return (f, events);
    }

    /// <summary>
    /// The last two columns are the stored Logo value and the login flag. A Logo of -1 is the
    /// default passed to GetInt, so it means nothing was stored. Only the exact text "200" logs in:
    /// it stores 100 and writes its line before the slot runs. "200 " or an empty text calls the
    /// failure slot first, logs afterwards and stores nothing. Logging out stores 0.
    /// </summary>
    [Theory]
    [InlineData("LogoInCallBack", "200", new[] { "回调登录成功", "slot:login" }, 100, true)]
    [InlineData("LogoInCallBack", "201", new[] { "slot:loginfail", "回调登录失败" }, -1, false)]
    [InlineData("LogoInCallBack", "", new[] { "slot:loginfail", "回调登录失败" }, -1, false)]
    [InlineData("LogoInCallBack", " 200", new[] { "slot:loginfail", "回调登录失败" }, -1, false)] // exactly "200" only
    [InlineData("LogoInCallBack", "200 ", new[] { "slot:loginfail", "回调登录失败" }, -1, false)]
    [InlineData("LogoInCallBack", "2000", new[] { "slot:loginfail", "回调登录失败" }, -1, false)]
    [InlineData("LogoOutCallBack", "x", new[] { "回调登出", "slot:logout" }, 0, false)]
    [InlineData("ShowVideoCallBack", "1", new[] { "slot:video 1", "播放激励视频回调" }, -1, false)]
    [InlineData("GetUID", "", new[] { "uid为" }, -1, false)]
    [InlineData("GetUID", "abc", new[] { "uid为abc" }, -1, false)]
    public void Native_reports_reach_the_slots_by_operation_name(string op, string text, string[] lines, int logo, bool loggedIn)
    {
        var (f, _) = IosFixture();
        using (f)
        {
            // A non-empty starting value lets the empty GetUID row prove that an empty text is
            // stored too.
            SDKManager.Instance.uid = "old";
            // The entity name must match the one given in IosFixture, and the frame that follows
            // lets the report arrive.
            IosNativeBridge.Report(f.World, "IosReports", op, text);
            f.Host.Step();
            Assert.Equal(lines, f.Lines());
            Assert.Equal(logo, f.World.Settings.GetInt("Logo", -1));
            // Stored at once: a fresh read of the settings file sees it.
            Assert.Equal(logo, new SettingsStore(f.World.Settings.Folder).GetInt("Logo", -1));
            Assert.Equal(loggedIn, QuonSDKCallback.InitCallback().IsLogin);
            if (op == "GetUID") Assert.Equal(text, SDKManager.Instance.uid);
            Assert.True(f.World.Find("IosReports")!.Scene!.IsPersistent);
        }
    }
}
