/*
 * Checks the channel that turns calls on QuonSDKInterface into messages to the host activity. A
 * table pairs operation names with the code and payload expected; Run maps a name to the real
 * call, and the theory compares it with what the fixture's activity recorded. The other tests
 * cover which channel class is used, the queries that return the activity's own value, and the
 * behaviour once the activity is cleared. Each test builds its ServiceFixture before it reads
 * QuonSDKInterface.Instance.
 */
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Service;

public class AndroidChannelTests
{
    /// <summary>
    /// The first column is a key into the switch in Run, not a method name, so a new row needs a
    /// case there too. Codes are plain numbers, so a renumbered operation fails its row. Two-part
    /// arguments arrive joined: archive "1" with "a_b" gives "1_a_b", the inner underscore left as
    /// it is, while the event pair is joined by a space, "Coin 100".
    /// </summary>
    public static TheoryData<string, int, string> CodedOperations() => new()
    {
        { "Login", 1, "" },
        { "SwitchAccount", 22, "" },
        { "Logout", 23, "" },
        { "ShowBanner:0", 4, "0" },
        { "ShowBanner:", 4, "" },
        { "HideBanner", 14, "" },
        { "ShowSplash", 11, "" },
        { "ShowInters", 3, "" },
        { "ShowReward", 5, "" },
        { "showBigNative", 19, "" },
        { "hideBigNative", 16, "" },
        { "checkBigNative", 17, "" },
        { "Exit", 8, "" },
        { "queryGameData", 12, "1.0.1" },
        { "setGameArchive", 25, "1_abc" },
        { "setGameArchiveWithSeparator", 25, "1_a_b" },
        { "getGameArchive", 26, "1" },
        { "ClearGameArchive", 31, "1" },
        { "Openforum", 13, "" },
        { "OpenMoreGame", 18, "" },
        { "UmCustomEvent", 20, "Coin" },
        { "UmCustomEvents", 20, "Coin 100" },
        { "UmRegisterEvent", 24, "Reg" },
        { "getBlockedWords", 30, "sb" },
    };

    static void Run(QuonSDKInterface api, string op)
    {
        switch (op)
        {
            case "Login": api.Login(); break;
            case "SwitchAccount": api.SwitchAccount(); break;
            case "Logout": api.Logout(); break;
            case "ShowBanner:0": api.ShowBanner("0"); break;
            case "ShowBanner:": api.ShowBanner(""); break;
            case "HideBanner": api.HideBanner(); break;
            case "ShowSplash": api.ShowSplash(); break;
            case "ShowInters": api.ShowInters(); break;
            case "ShowReward": api.ShowReward(); break;
            case "showBigNative": api.showBigNative(); break;
            case "hideBigNative": api.hideBigNative(); break;
            case "checkBigNative": api.checkBigNative(); break;
            case "Exit": api.Exit(); break;
            case "queryGameData": api.queryGameData("1.0.1"); break;
            case "setGameArchive": api.setGameArchive("1", "abc"); break;
            case "setGameArchiveWithSeparator": api.setGameArchive("1", "a_b"); break;
            case "getGameArchive": api.getGameArchive("1"); break;
            case "ClearGameArchive": api.ClearGameArchive("1"); break;
            case "Openforum": api.Openforum(); break;
            case "OpenMoreGame": api.OpenMoreGame(); break;
            case "UmCustomEvent": api.UmCustomEvent("Coin"); break;
            case "UmCustomEvents": api.UmCustomEvents("Coin", "100"); break;
            case "UmRegisterEvent": api.UmRegisterEvent("Reg"); break;
            case "getBlockedWords": api.getBlockedWords("sb"); break;
            // A row with no case stops here under its own name instead of failing later as a
            // missing call.
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(CodedOperations))]
    public void Each_operation_sends_its_code_and_payload(string op, int code, string payload)
    {
        using var f = new ServiceFixture();
        Run(QuonSDKInterface.Instance, op);
        // The whole list is compared, so an extra call fails the row just as a wrong code or
        // payload does.
        Assert.Equal(new[] { new HostCall("ReciveMessageFromTrellum", code, payload) }, f.Activity.Calls);
    }

    [Fact]
    public void The_interface_is_the_android_channel_and_created_once()
    {
        using var f = new ServiceFixture();
        var a = QuonSDKInterface.Instance;
        Assert.IsType<SDKInterfaceAndroid>(a);
        Assert.Same(a, QuonSDKInterface.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Queries_are_direct_calls_answered_by_the_activity(bool flag)
    {
        using var f = new ServiceFixture();
        f.Activity.IntersFlag = flag;
        f.Activity.VideoFlag = flag;
        f.Activity.BigNativeFlag = flag;
        f.Activity.SupportExit = flag;
        // Both values differ from 0, the answer given without an activity, and -7 also shows that
        // a negative number comes through unchanged.
        f.Activity.ChannelValue = flag ? 42 : -7;
        var api = QuonSDKInterface.Instance;
        Assert.Equal(flag, api.getIntersFlag());
        Assert.Equal(flag, api.getVideoFlag());
        Assert.Equal(flag, api.getBigNativeFlag());
        Assert.Equal(flag, api.isSupportExit());
        Assert.Equal(flag ? 42 : -7, api.requestChannelValue());
        // Calls keeps the queries in the order made, while Messages() must stay empty: no query
        // went out as a coded message.
        Assert.Equal(new[] { "getIntersFlag", "getVideoFlag", "getBigNativeFlag", "isSupportExit", "requestChannelValue" },
            f.Activity.Calls.Select(c => c.Method));
        Assert.Empty(f.Activity.Messages());
    }

    [Fact]
    public void Without_a_host_activity_requests_log_errors_and_queries_answer_defaults()
    {
        using var f = new ServiceFixture();
        // Only the platform's link to the activity is cut; f.Activity itself still exists, so its
        // empty call list below proves that nothing reached it.
        f.World.Platform.Android.Clear();
        var api = QuonSDKInterface.Instance;
        api.Login();
        Assert.False(api.getVideoFlag());
        Assert.Equal(0, api.requestChannelValue());
        Assert.Empty(f.Activity.Calls);
        Assert.NotEmpty(f.World.Log.Texts(LogLevel.Error));
    }
}
