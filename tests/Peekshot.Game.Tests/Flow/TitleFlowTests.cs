/*
 * Follows the title screen from start-up to play: the login request and its answer, the unlocking
 * of the play button, the shop panel, the age notice, the ad facade and the loading screen. Each
 * test starts a GameRun, scripts the platform's answers where they matter and steps frames up to a
 * moment of interest. Requests recorded by the fake activity and lines in the world's log are the
 * evidence, along with the state of the scene.
 */
using Peekshot.Engine;
using Peekshot.Game.Startup;
using QuonSDK;

namespace Peekshot.Game.Tests.Flow;

public class TitleFlowTests
{
    [Fact]
    public void A_login_success_logs_twice_asks_for_the_native_ad_and_unlocks_play_a_second_later()
    {
        using var run = new GameRun(configure: a => a.ReplyTo(SendAndroid.Login, GameRun.LoginOk));
        var play = run.Button("PlayBtn");
        Assert.False(play.Interactable);

        Assert.True(run.Host.RunUntil(() => run.Activity.CountCode(SendAndroid.Login) == 1, 60));
        // The login goes out half a second after the start; the 0.05 s on top allows for frames
        // that don't land exactly on the mark.
        Assert.InRange(run.World.Time.TimeSinceStart, 0.5f, 0.55f);
        run.Host.Step(); // the answer arrives
        var lines = run.World.Log.Lines.Select(l => (l.Level, l.Text)).ToList();
        int at = lines.IndexOf((LogLevel.Info, "登录成功,进入游戏..."));
        Assert.True(at >= 0, "no login line");
        // The Chinese and the English line must stand next to each other, in that order. A line
        // logged between them fails the test.
        Assert.Equal((LogLevel.Info, "Login successful, enter the game..."), lines[at + 1]);
        // The second is counted from the frame with the answer, not from the request, so a slow
        // login pushes the unlocking back by as much.
        float loggedInAt = run.World.Time.TimeSinceStart;

        Assert.True(run.Host.RunUntil(() => play.Interactable, 120));
        Assert.InRange(run.World.Time.TimeSinceStart - loggedInAt, 0.99f, 1.02f);
        Assert.Equal(new[] { SendAndroid.Login, SendAndroid.showBigNative }, run.Codes());
        Assert.Empty(run.World.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Two ways to end up locked: a refused login sends one request and logs two errors, while an
    /// earlier login sends no request and logs nothing. Being logged in already doesn't unlock the
    /// button, since the unlocking hangs on the answer.
    /// </summary>
    [Theory]
    [InlineData(false, 1, new[] { "登录失败！", "Login failed!" })] // the service refuses the login
    [InlineData(true, 0, new string[0])]                           // already logged in when the half second ends
    public void Without_a_login_answer_of_its_own_the_play_button_stays_locked(bool loggedInBefore, int loginRequests, string[] errors)
    {
        using var run = new GameRun(configure: a => a.ReplyTo(SendAndroid.Login, GameRun.LoginFailed),
                                    beforeFirstScene: _ => { if (loggedInBefore) QuonSDKCallback.InitCallback().IsLogin = true; });
        // A successful login unlocks play after about 0.5 + 1 s, so four seconds leave ample time
        // for an unlock that shouldn't happen.
        run.Host.RunSeconds(4f);
        Assert.Equal(loginRequests, run.Activity.CountCode(SendAndroid.Login));
        Assert.Equal(errors, run.World.Log.Texts(LogLevel.Error));
        Assert.False(run.Button("PlayBtn").Interactable);
        Assert.Equal(0, run.Activity.CountCode(SendAndroid.showBigNative));
        // Only a start-up that asked for a login is kept for its answer.
        Assert.Equal(!loggedInBefore, run.World.FindFirst<FirstIn>()!.Entity.Scene!.IsPersistent);
    }

    [Fact]
    public void Play_without_an_ad_facade_logs_one_error_and_still_starts_the_level()
    {
        using var run = new GameRun(configure: a => a.ReplyTo(SendAndroid.Login, GameRun.LoginOk));
        run.UntilPlayUnlocked();
        run.World.Destroy(PlovAdsManager.instance!.Entity);
        // The destroyed facade is checked after a further frame, so that its removal has taken
        // effect before play is pressed.
        run.Host.Step();
        Assert.False(PlovAdsManager.instance.IsAlive());
        run.ClearRequests();

        run.Press("PlayBtn");
        // With nothing stored, play leads to build index 2, the first level. The missing facade
        // costs the ad requests and one log line but not the start.
        Assert.Equal(2, run.World.Scenes.ActiveIndex);
        Assert.Single(run.World.Log.Texts(LogLevel.Error));
        Assert.Empty(run.Messages());
    }

    [Fact]
    public void The_shop_swaps_the_title_for_its_panel_and_back_restores_it()
    {
        using var run = new GameRun();
        string[] title = { "Canvas/Title", "Canvas/PlayBtn", "Canvas/ShopBtn", "Canvas/ShopPanel" };
        // Turns "Canvas/ShopPanel" into "ShopPanel" and looks it up from the canvas transform. The
        // lookup has to reach hidden objects as well, because the panel starts out inactive.
        bool[] State() => title.Select(p => run.World.Find("Canvas")!.Transform.Find(p["Canvas/".Length..])!.Entity.ActiveSelf).ToArray();
        var before = State();
        // Pins the starting state to known values; otherwise the last comparison would also pass
        // if the shop had never changed anything.
        Assert.Equal(new[] { true, true, true, false }, before);

        run.Press("ShopBtn");
        Assert.Equal(new[] { false, false, false, true }, State());
        run.Press("BackBtn");
        Assert.Equal(before, State());
        Assert.Equal(0, run.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_age_notice_shows_for_3_seconds_once_per_run()
    {
        using var run = new GameRun();
        run.Host.Step();
        Assert.True(run.AgeNoticeShown);
        // The two runs bracket the limit: the notice still shows just after 2.9 s and is gone by
        // about 3.05 s.
        run.Host.RunSeconds(2.9f);
        Assert.True(run.AgeNoticeShown);
        run.Host.RunSeconds(0.15f);
        Assert.False(run.AgeNoticeShown);

        // Opens the title a second time within the same run, where its components start afresh.
        // The notice must stay hidden, so its having been shown outlives the scene.
        run.World.Scenes.LoadScene(0);
        run.Host.Step(); // loads
        run.Host.Step(); // starts
        Assert.Equal("title", run.World.Scenes.ActiveName);
        Assert.False(run.AgeNoticeShown);
    }

    [Fact]
    public void A_title_opened_again_brings_a_second_ad_facade_and_one_focus_gain_asks_twice()
    {
        using var run = new GameRun();
        run.Host.Step();
        var first = PlovAdsManager.instance;
        run.World.Scenes.LoadScene(0);
        run.Host.Step();
        // The facade of the first title outlives the reload and stays the registered instance,
        // although the new title brings its own. Both are live components, hence the count of two.
        Assert.Same(first, PlovAdsManager.instance);
        Assert.Equal(2, run.World.Entities.Count(e => e.GetComponent<PlovAdsManager>() != null));

        run.ClearRequests();
        // Each of the two facades reacts to the focus gain, which gives the same request twice in
        // one frame. Code that handles focus must reckon with this after a return to the title.
        run.World.SetApplicationFocus(true);
        run.Host.Step();
        Assert.Equal(new[] { SendAndroid.ShowInterVideo, SendAndroid.ShowInterVideo }, run.Codes());
    }

    [Fact]
    public void The_loading_screen_moves_on_to_the_title()
    {
        using var run = new GameRun();
        run.World.Scenes.LoadScene(1);
        run.Host.Step();
        // The loading screen has to be seen active first, or the wait for index 0 would end at
        // once on the title the run began with.
        Assert.Equal(1, run.World.Scenes.ActiveIndex);
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveIndex == 0, 90));
    }
}
