/*
 * Presses the console's buttons by name and checks which call arrives at the recording host
 * activity. OpenConsole starts the game with the console option and runs a frame before anything
 * is pressed. The table test opens a tab where one is needed, clears the record, presses one
 * button and compares the last call. The other two tests follow the ad page there and back, and a
 * login answer into the log.
 */
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Flow;

/// <summary>The service test console as shipped: every button reaches the host activity with its own request.</summary>
public class ConsoleFlowTests
{
    /// <summary>
    /// Requests with a numeric code share this one method name. It is compared as text, so its
    /// spelling has to match what the game sends.
    /// </summary>
    const string Coded = "ReciveMessageFromTrellum";

    static GameRun OpenConsole()
    {
        var run = new GameRun(new GameOptions { Console = true }, a => a.ChannelValue = 7);
        Assert.Equal("main", run.World.Scenes.ActiveName);
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// A null tab means that the button is on the page shown first. A code of -1 goes with requests
    /// that have a method name of their own: GetInterFlag gives ("getIntersFlag", -1), while
    /// ShowBannerAD gives the shared name with BannerAD.
    /// </summary>
    [Theory]
    [InlineData(null, "Login", Coded, SendAndroid.Login)]
    [InlineData(null, "Exit", Coded, SendAndroid.Exit)]
    [InlineData("Tabs/LoginButton", "LoginPanel/LoginButton", Coded, SendAndroid.Login)]
    [InlineData("Tabs/AdsButton", "AdsPanel/ShowBannerAD", Coded, SendAndroid.BannerAD)]
    [InlineData("Tabs/AdsButton", "AdsPanel/HideBannerAD", Coded, SendAndroid.HideBanner)]
    [InlineData("Tabs/AdsButton", "AdsPanel/GetInterFlag", "getIntersFlag", -1)]
    [InlineData("Tabs/AdsButton", "AdsPanel/ShowInterAD", Coded, SendAndroid.ShowInterVideo)]
    [InlineData("Tabs/AdsButton", "AdsPanel/GetRewardADFlag", "getVideoFlag", -1)]
    [InlineData("Tabs/AdsButton", "AdsPanel/ShowRewardAD", Coded, SendAndroid.ShowRewardedVideo)]
    [InlineData("Tabs/AdsButton", "AdsPanel/GetBigNativeAD", "getBigNativeFlag", -1)]
    [InlineData("Tabs/AdsButton", "AdsPanel/ShowBigNativeAD", Coded, SendAndroid.showBigNative)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/getQueryGameDateURL", Coded, SendAndroid.queryGameData)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/setGameArchive", Coded, SendAndroid.setGameArchive)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/getGameArchive", Coded, SendAndroid.getGameArchive)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/clearGameArchive", Coded, SendAndroid.ClearGameArchive)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/UmCustomEvent", Coded, SendAndroid.UmCustomEvent)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/UmCustomEvents", Coded, SendAndroid.UmCustomEvent)] // both analytics calls share one code
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/getBlockedWords", Coded, SendAndroid.getBlockedWords)]
    [InlineData("Tabs/OtherMethodsButton", "OtherMethodsPanel/requestChannelValue", "requestChannelValue", -1)]
    public void Each_console_button_sends_its_own_request(string? tab, string button, string method, int code)
    {
        using var run = OpenConsole();
        if (tab != null)
        {
            Assert.True(run.World.Ui.Press(tab));
            run.Host.Step(); // a panel opened for the first time registers its buttons when it starts
        }
        // Cleared after the tab has opened, so that only the button under test can supply the call
        // read below. If it sends nothing the list is empty and the index throws.
        run.ClearRequests();
        Assert.True(run.World.Ui.Press(button), $"'{button}' is not a shown button");
        var last = run.Activity.Calls[^1];
        Assert.Equal((method, code), (last.Method, last.Code));
    }

    [Fact]
    public void The_ad_page_is_a_scene_of_its_own_with_its_buttons_and_a_way_back()
    {
        using var run = OpenConsole();
        run.Press("ToAds");
        Assert.Equal("ExampleAD", run.World.Scenes.ActiveName);
        // Press has already run the frame that loads the scene; this further frame lets the new
        // page start before its buttons are pressed.
        run.Host.Step();
        run.ClearRequests();
        foreach (var b in new[] { "ShowBanner", "ShowInters", "ShowRewardVideo" }) Assert.True(run.World.Ui.Press(b));
        Assert.Equal(new[] { SendAndroid.BannerAD, SendAndroid.ShowInterVideo, SendAndroid.ShowRewardedVideo }, run.Codes());
        Assert.Contains("mainPanel 显示插屏", run.World.Log.Texts());

        run.Press("Back");
        Assert.Equal("main", run.World.Scenes.ActiveName);
    }

    [Fact]
    public void The_console_logs_the_answers_it_asked_for()
    {
        using var run = OpenConsole();
        // The answer must be registered before the press that asks for it. Press runs one frame
        // and the step after it gives the answer time to reach the log.
        run.Activity.ReplyTo(SendAndroid.Login, GameRun.LoginOk);
        run.Press("Login");
        run.Host.Step();
        Assert.Contains("登录成功！", run.World.Log.Texts());
        Assert.NotNull(run.World.FindFirst<UiLogView>());
    }
}
