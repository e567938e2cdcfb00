/*
 * Drives the service console's panels the way a user would, by pressing their buttons, and checks
 * both what reaches the platform and what is logged. ServiceFixture stands on both sides of the
 * exchange: its Activity records the messages and calls going out, and Deliver feeds an answer
 * back in as JSON with a type and a msg. Each test fills a panel's button fields first, then steps
 * the host once so that the component starts with them in place, and only then presses. Expected
 * lines are compared as whole ordered lists, so an extra or a swapped line fails too.
 */
using Peekshot.Engine;
using Peekshot.Game.ServiceConsole;
using Peekshot.Game.Tests.Service;
using QuonSDK;

namespace Peekshot.Game.Tests.Console;

public class ConsolePanelTests
{
    /// <summary>
    /// Each button gets an entity of its own, so a test can wire a panel without loading a scene.
    /// </summary>
    static UiButton Button(World w, string name) => w.CreateEntity(name).AddComponent<UiButton>();

    [Fact]
    public void Tabs_close_the_listed_panels_then_open_their_own()
    {
        using var f = new ServiceFixture();
        var w = f.World;
        var cm = w.CreateEntity("canvas").AddComponent<CanvasManager>();
        cm.LoginButton = Button(w, "l"); cm.AdsButton = Button(w, "a"); cm.OtherMethodsButton = Button(w, "o");
        cm.LoginPanel = w.CreateEntity("LP"); cm.AdsPanel = w.CreateEntity("AP"); cm.OtherMethodsPanel = w.CreateEntity("OP");
        // Left out of GamePanel on purpose: it has to stay active, which shows that a tab closes
        // what is in the list and not whatever panel exists.
        var unlisted = w.CreateEntity("unlisted");
        cm.GamePanel = new List<Entity> { cm.LoginPanel, cm.AdsPanel, cm.OtherMethodsPanel };
        f.Host.Step();

        cm.AdsButton.Press();
        // The second press finds its own panel already open. It closes with the rest of the list
        // and opens again, so the order, close first and open last, is what keeps it visible.
        cm.AdsButton.Press();
        Assert.Equal(new[] { false, true, false, true },
            new[] { cm.LoginPanel.ActiveSelf, cm.AdsPanel.ActiveSelf, cm.OtherMethodsPanel.ActiveSelf, unlisted.ActiveSelf });
        cm.OtherMethodsButton.Press();
        Assert.Equal(new[] { false, false, true }, new[] { cm.LoginPanel.ActiveSelf, cm.AdsPanel.ActiveSelf, cm.OtherMethodsPanel.ActiveSelf });
    }

    /// <summary>
    /// All three buttons are pressed in both states, and the codes show which of them got through:
    /// Login when logged out, then logout and switch, in the order of the presses, when logged in.
    /// A refused press sends nothing and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { SendAndroid.Login })]
    [InlineData(true, new[] { SendAndroid.onLogout, SendAndroid.switchAccount })]
    public void Login_panel_buttons_apply_only_in_their_login_state(bool loggedIn, int[] codes)
    {
        using var f = new ServiceFixture();
        var w = f.World;
        var p = w.CreateEntity("login").AddComponent<LoginPanel>();
        p.LoginButton = Button(w, "in"); p.LogoutButton = Button(w, "out"); p.SwitchAccountButton = Button(w, "switch");
        f.Host.Step();
        // The panel has already started by now, so it has to look at the login state at the press
        // and not keep an earlier one.
        QuonSDKCallback.InitCallback().IsLogin = loggedIn;
        p.LoginButton.Press(); p.LogoutButton.Press(); p.SwitchAccountButton.Press();
        Assert.Equal(codes, f.Activity.Messages().Select(m => m.code));
        Assert.Empty(f.Lines());
    }

    /// <summary>
    /// Only the exact text "1" counts as a success. An empty answer is a failure, and so is " 1",
    /// since the text is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("1", "激励视频播放成功")]
    [InlineData("0", "激励视频播放失败")]
    [InlineData("", "激励视频播放失败")]
    [InlineData(" 1", "激励视频播放失败")]
    public void Ads_panel_reward_button_installs_its_handler_and_logs_the_result(string code, string line)
    {
        using var f = new ServiceFixture();
        f.Activity.VideoFlag = true;
        var w = f.World;
        var p = w.CreateEntity("ads").AddComponent<AdsPanel>();
        p.ShowRewardAD = Button(w, "reward");
        p.ShowBannerAD = Button(w, "banner");
        p.GetInterFlag = Button(w, "flag");
        f.Host.Step();
        p.ShowBannerAD.Press();
        p.GetInterFlag.Press();
        p.ShowRewardAD.Press();
        // The flag button appears among the calls and not among the messages, so three presses
        // leave two messages.
        Assert.Equal(new[] { (SendAndroid.BannerAD, "0"), (SendAndroid.ShowRewardedVideo, "") }, f.Activity.Messages());
        Assert.Contains(f.Activity.Calls, c => c.Method == "getIntersFlag");
        // The code is serialized and not pasted in, so it arrives as a properly quoted JSON
        // string, the empty one included.
        f.Deliver("{\"type\":7,\"msg\":" + System.Text.Json.JsonSerializer.Serialize(code) + "}");
        Assert.Equal(new[] { line }, f.Lines());
    }

    /// <summary>
    /// The raw answer is logged in both languages whatever it holds. Two more lines follow only
    /// when it is a JSON object with a gameArchive value, and a number is written as its text, 5 as
    /// "5". A missing key, text that is not JSON and an array all end after the first two lines,
    /// without an exception.
    /// </summary>
    public static TheoryData<string, string[]> ArchiveAnswers() => new()
    {
        { "{\"gameArchive\":\"abc\"}", new[] { "游戏数据{\"gameArchive\":\"abc\"}", "Game data{\"gameArchive\":\"abc\"}", "存档数据abc", "archived dataabc" } },
        { "{\"gameArchive\":5}", new[] { "游戏数据{\"gameArchive\":5}", "Game data{\"gameArchive\":5}", "存档数据5", "archived data5" } },
        { "{\"other\":1}", new[] { "游戏数据{\"other\":1}", "Game data{\"other\":1}" } },
        { "not json", new[] { "游戏数据not json", "Game datanot json" } },
        { "[1]", new[] { "游戏数据[1]", "Game data[1]" } },
    };

    [Theory]
    [MemberData(nameof(ArchiveAnswers))]
    public void All_three_archive_buttons_log_an_answer_the_same_way(string answer, string[] lines)
    {
        foreach (var which in new[] { "set", "get", "clear" })
        {
            // A new fixture for each button keeps the handler and the log of one round out of the
            // next.
            using var f = new ServiceFixture();
            var w = f.World;
            var p = w.CreateEntity("other").AddComponent<OtherPanel>();
            p.setGameArchive = Button(w, "s"); p.getGameArchive = Button(w, "g"); p.clearGameArchive = Button(w, "c");
            f.Host.Step();
            (which == "set" ? p.setGameArchive : which == "get" ? p.getGameArchive : p.clearGameArchive).Press();
            var sent = f.Activity.Messages().Single();
            // Setting joins "1" and the data with an underscore; getting and clearing send the "1"
            // alone.
            Assert.Equal(which switch
            {
                "set" => (SendAndroid.setGameArchive, "1_存档的游戏数据/Game data to be archived"),
                "get" => (SendAndroid.getGameArchive, "1"),
                _ => (SendAndroid.ClearGameArchive, "1"),
            }, sent);
            // The answer is itself JSON text, so it is serialized once more to travel as a string
            // inside msg.
            f.Deliver("{\"type\":12,\"msg\":" + System.Text.Json.JsonSerializer.Serialize(answer) + "}");
            Assert.Equal(lines, f.Lines());
        }
    }

    [Fact]
    public void Other_panel_sends_its_requests_and_logs_address_and_text_check_answers()
    {
        using var f = new ServiceFixture();
        f.Activity.ChannelValue = 9;
        var w = f.World;
        var p = w.CreateEntity("other").AddComponent<OtherPanel>();
        p.getQueryGameDateURL = Button(w, "q"); p.UmCustomEvent = Button(w, "e"); p.UmCustomEvents = Button(w, "es");
        p.getBlockedWords = Button(w, "b"); p.requestChannelValue = Button(w, "ch");
        f.Host.Step();
        p.getQueryGameDateURL.Press(); p.UmCustomEvent.Press(); p.UmCustomEvents.Press(); p.getBlockedWords.Press(); p.requestChannelValue.Press();
        Assert.Equal(new[] { (12, "1.0.1"), (20, "CustomEvent"), (20, "Coin 100"), (30, "sb") }, f.Activity.Messages());
        // The channel value is asked for by a direct call, so it is missing from the messages
        // above and stands last in Calls because its button was pressed last.
        Assert.Equal("requestChannelValue", f.Activity.Calls[^1].Method);

        f.Deliver("{\"type\":8,\"msg\":\"http://x\"}");
        // The two halves around the underscore are read separately: the first says whether the
        // query succeeded, the second whether sensitive words were found.
        f.Deliver("{\"type\":13,\"msg\":\"true_false\"}");
        Assert.Equal(new[]
        {
            "url地址：http://x", "URL address:：http://x",
            "查询是否成功：True      是否包括敏感词：False", "Query results：True      Include sensitive words：False",
        }, f.Lines());
    }

    [Fact]
    public void Main_panel_replaces_the_game_handlers_and_moves_between_its_scenes()
    {
        using var f = new ServiceFixture();
        f.Activity.IntersFlag = true;
        var w = f.World;
        w.Scenes.Add(-1, "main", b => b.CreateEntity("console").AddComponent<MainPanel>());
        w.Scenes.Add(-1, "ExampleAD", _ => { });
        w.Scenes.LoadNow("main");
        f.Host.Step();
        var panel = w.FindFirst<MainPanel>()!;

        // No button is pressed before these answers, so the lines below show that the panel put
        // its handlers in place when it started. For type 7, "2" is a failure just as anything
        // else but "1" is on the ads panel.
        f.Deliver("{\"type\":0,\"msg\":\"\"}");
        f.Deliver("{\"type\":1,\"msg\":\"\"}");
        f.Deliver("{\"type\":3,\"msg\":\"\"}");
        f.Deliver("{\"type\":7,\"msg\":\"1\"}");
        f.Deliver("{\"type\":7,\"msg\":\"2\"}");
        f.Deliver("{\"type\":2,\"msg\":\"u\"}");
        // Every line the panel writes is a normal one, the failures too.
        Assert.Equal(new[] { "sdk初始化成功", "sdk初始化失败", "登录失败！", "激励视频播放成功", "激励视频播放失败", "登录成功！" },
            w.Log.Lines.Where(l => l.Level == LogLevel.Info && !l.Text.StartsWith("Trellum") && !l.Text.StartsWith("uid")).Select(l => l.Text));
        Assert.Empty(w.Log.Texts(LogLevel.Error));

        w.Log.Clear();
        panel.ShowInters();
        Assert.Equal(new[] { "mainPanel 显示插屏" }, f.Lines());
        panel.GoToADPanel();
        // The scene change is asked for by the panel and checked after a step, unlike LoadNow
        // above.
        f.Host.Step();
        Assert.Equal("ExampleAD", w.Scenes.ActiveName);
        w.Scenes.LoadScene("main");
        f.Host.Step();
        // The panel is looked up again because the earlier variable belongs to the first load of
        // the scene.
        w.FindFirst<MainPanel>()!.BackMainPanel();
        f.Host.Step();
        Assert.Equal("main", w.Scenes.ActiveName);
    }
}
