/*
 * Checks which answer, if any, the simulated device service gives to each request, with what text,
 * when and in what order. Tests send a request code and payload through a DeviceRig, run simulated
 * time past the answer delay, and compare the rig's collected pairs of code and message. Started
 * gets the start-up announcement out of the way, so tests that examine that announcement leave the
 * call out. The closing tests call the service directly for its answer text and its immediate
 * queries.
 */
using Peekshot.Desktop.DeviceService;
using QuonSDK;

namespace Peekshot.Desktop.Tests.DeviceService;

public class AnswerTests
{
    /// <summary>
    /// Marks a row whose expected text is the service's own identity. That is known only once a rig
    /// exists, after the rows are built, so the test swaps in Identity.Id.
    /// </summary>
    const string Id = "<player id>";

    /// <summary>
    /// Each row holds request, payload, answer code and expected message. An archive payload splits
    /// at its first underscore only: "1_abc_def" is version 1 with content "abc_def". Reading or
    /// clearing version 7, which was never stored, gives an empty archive and not a failure. In the
    /// resource query, "/" and "?" are percent-escaped so the name stays one path segment.
    /// </summary>
    public static TheoryData<int, string, int, string> Requests => new()
    {
        { SendAndroid.Login, "", FromAndroid.LoginSuccess, Id },
        { SendAndroid.switchAccount, "", FromAndroid.onSwitchAccount, "" },
        { SendAndroid.onLogout, "", FromAndroid.LogOut, "" },
        { SendAndroid.InitSDK, "", FromAndroid.InitSDKSuccessful, "" },
        { SendAndroid.queryGameData, "level/1?x", FromAndroid.onResourceResult, "https://res.peekshot.invalid/gamedata/level%2F1%3Fx" },
        { SendAndroid.setGameArchive, "1_abc_def", FromAndroid.GameArchive, """{"gameArchiveVersion":"1","gameArchive":"abc_def"}""" },
        { SendAndroid.getGameArchive, "7", FromAndroid.GameArchive, """{"gameArchiveVersion":"7","gameArchive":""}""" },
        { SendAndroid.ClearGameArchive, "7", FromAndroid.GameArchive, """{"gameArchiveVersion":"7","gameArchive":""}""" },
        { SendAndroid.getBlockedWords, "hello there", FromAndroid.OnSelectResult, "true_false" },
        { SendAndroid.getBlockedWords, "what a BadWord!", FromAndroid.OnSelectResult, "true_true" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_answered_with_its_code_after_the_delay(int request, string payload, int answer, string msg)
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { AnswerDelay = 0.5f }).Started();
        rig.Send(request, payload);
        // Nothing may arrive at 0.4 s of the 0.5 s delay; the next 0.2 s carry the clock past it.
        rig.Host.RunSeconds(0.4f);
        Assert.Empty(rig.Answers);
        rig.Host.RunSeconds(0.2f);
        var expected = msg == Id ? rig.Service.Identity.Id : msg;
        Assert.Equal([(answer, expected)], rig.Answers);
    }

    [Theory]
    [InlineData(SendAndroid.BannerAD, "0")]
    [InlineData(SendAndroid.HideBanner, "")]
    [InlineData(SendAndroid.ShowInterVideo, "")]
    [InlineData(SendAndroid.showBigNative, "")]
    [InlineData(SendAndroid.checkBigNative, "")]
    [InlineData(SendAndroid.Exit, "")]
    [InlineData(SendAndroid.UmCustomEvent, "Coin 100")]
    [InlineData(SendAndroid.OpenMoreGame, "")]
    [InlineData(99, "")]
    public void Requests_that_expect_no_answer_get_none(int request, string payload)
    {
        using var rig = new DeviceRig().Started();
        rig.Send(request, payload);
        rig.Host.RunSeconds(2f);
        Assert.Empty(rig.Answers);
        // An empty queue also rules out an answer that is merely scheduled later than the 2 s run.
        Assert.Equal(0, rig.Service.PendingAnswers);
    }

    [Fact]
    public void Answers_leave_in_the_order_they_were_asked()
    {
        using var rig = new DeviceRig().Started();
        rig.Send(SendAndroid.setGameArchive, "2_first");
        // Sent before the first request has been answered, yet it already reads "first", the
        // content that request stored.
        rig.Send(SendAndroid.getGameArchive, "2");
        rig.Send(SendAndroid.onLogout);
        rig.Host.RunSeconds(1f);
        Assert.Equal(
            [
                (FromAndroid.GameArchive, """{"gameArchiveVersion":"2","gameArchive":"first"}"""),
                (FromAndroid.GameArchive, """{"gameArchiveVersion":"2","gameArchive":"first"}"""),
                (FromAndroid.LogOut, ""),
            ], rig.Answers);
    }

    [Theory]
    [InlineData(false, FromAndroid.InitSDKSuccessful)]
    [InlineData(true, FromAndroid.InitSDKFail)]
    public void Start_up_is_announced_unasked(bool fail, int expected)
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { InitFails = fail });
        rig.Host.RunSeconds(1f);
        Assert.Equal([(expected, "")], rig.Answers);
    }

    [Fact]
    public void Start_up_announcement_waits_for_the_receiver()
    {
        using var rig = new DeviceRig(withReceiver: false);
        // Two seconds pass with nobody to receive the announcement. It must be held rather than
        // lost, arrive once the receiver exists, and log no error meanwhile.
        rig.Host.RunSeconds(2f);
        rig.AddReceiver();
        rig.Host.RunSeconds(0.1f);
        Assert.Equal([(FromAndroid.InitSDKSuccessful, "")], rig.Answers);
        Assert.Empty(rig.World.Log.Texts(Engine.LogLevel.Error));
    }

    [Fact]
    public void Login_fail_switch_answers_LoginFail()
    {
        // The service's parser is given the whole command line, so it has to pass over options
        // such as --level that belong to others.
        using var rig = new DeviceRig(DeviceServiceOptions.Parse(["--level", "3", "--service-login", "fail"])).Started();
        rig.Send(SendAndroid.Login);
        rig.Host.RunSeconds(1f);
        Assert.Equal([(FromAndroid.LoginFail, "")], rig.Answers);
    }

    [Fact]
    public void Answer_text_escapes_its_payload()
    {
        // A quote, a line break and a brace would each upset text pasted together without
        // escaping; parsing it back must return the same characters.
        var text = SimulatedDeviceService.AnswerText(12, "a\"b\n{");
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(12, doc.RootElement.GetProperty("type").GetInt32());
        Assert.Equal("a\"b\n{", doc.RootElement.GetProperty("msg").GetString());
    }

    [Fact]
    public void Queries_answer_from_the_options()
    {
        // These queries return at once from the options, without Started and without a frame being
        // run.
        using var rig = new DeviceRig(new DeviceServiceOptions { Channel = 4242, BigNativeAvailable = false, NoVideo = true });
        Assert.Equal(4242, rig.Service.requestChannelValue());
        Assert.False(rig.Service.getBigNativeFlag());
        Assert.False(rig.Service.getVideoFlag());
        Assert.True(rig.Service.isSupportExit());
        Assert.True(rig.Service.getIntersFlag());
    }
}
