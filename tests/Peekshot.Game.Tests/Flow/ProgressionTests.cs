/*
 * Drives the saved progress and the jump to a chosen level through whole headless game runs:
 * title, play button, level scene, HUD action. A GameRun steps the world and scripts the
 * platform's answers, and the stored "LEVEL" and "LevelFailads" settings are checked against the
 * active scene and the error log. Runs made within one test share one settings folder, which is
 * how a restart is played out. Scene changes take effect when a frame is stepped, so the tests
 * step before they look at the new scene.
 */
using Peekshot.Engine;
using Peekshot.Game.Startup;
using QuonSDK;

namespace Peekshot.Game.Tests.Flow;

public sealed class ProgressionTests : IDisposable
{
    /// <summary>
    /// A new Guid per test instance keeps stored levels from leaking between test cases, since
    /// xUnit builds the class anew for each case. Within one case the path stays the same, so a
    /// second run reads what the first one stored.
    /// </summary>
    readonly string settings = Path.Combine(Path.GetTempPath(), "peekshot-progress-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test method has returned, by which time its `using` runs are
    /// disposed. The folder is checked first because a recursive delete of a missing folder throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(settings)) Directory.Delete(settings, true);
    }

    /// <summary>
    /// The login answer is scripted before the game starts, because the title asks for it by
    /// itself. With loginFails the play button stays locked, so UntilPlayUnlocked belongs only with
    /// runs that log in.
    /// </summary>
    GameRun Run(GameOptions? options = null, bool loginFails = false) =>
        new(options, a => a.ReplyTo(SendAndroid.Login, loginFails ? GameRun.LoginFailed : GameRun.LoginOk), settings);

    [Theory]
    [InlineData(null, 2)] // fresh install: the first level
    [InlineData(5, 5)]
    [InlineData(0, 2)]    // names a scene before the levels
    [InlineData(1, 2)]
    [InlineData(-3, 2)]
    [InlineData(400, 400)] // past the hand-made levels: a generated one
    [InlineData(LevelProgression.LastLevelIndex + 1, 2)] // just past the last level
    [InlineData(int.MaxValue, 2)] // beyond the last level: moving on from it would overflow
    [InlineData(LevelProgression.LastLevelIndex, LevelProgression.LastLevelIndex)]
    public void Play_starts_the_stored_level_or_else_the_first_one(int? stored, int expected)
    {
        using var run = Run();
        // Stored before the title is stepped, so that the value is there when play reads it. The
        // null case leaves the key absent, as on a fresh install.
        if (stored is int s) run.World.Settings.SetInt("LEVEL", s);
        run.UntilPlayUnlocked();
        // Drops the requests of the start-up, the login among them, so that the message list below
        // holds just what the press sends.
        run.ClearRequests();

        Assert.True(run.Button("PlayBtn").Press());
        // Both ad requests go out while the title is still the active scene.
        Assert.Equal(0, run.World.Scenes.ActiveIndex);
        Assert.Equal(new[] { (SendAndroid.hideBigNative, ""), (SendAndroid.BannerAD, "0") }, run.Messages());
        run.Host.Step();
        Assert.Equal(expected, run.World.Scenes.ActiveIndex);
        // A value that can't be played is passed over, not repaired: a stored -3 starts build
        // index 2 and the setting still reads -3. A fresh install likewise gets no key from
        // pressing play alone.
        if (stored is int kept) Assert.Equal(kept, run.World.Settings.GetInt("LEVEL"));
        else Assert.False(run.World.Settings.HasKey("LEVEL"));
        // Replacing a stored value costs exactly one error line. Stored 5 plays 5 and logs none,
        // stored 0 plays 2 and logs one, and a missing value logs none because nothing was wrong
        // with it.
        Assert.Equal(stored is null || stored == expected ? 0 : 1, run.World.Log.Texts(LogLevel.Error).Count);
    }

    [Fact]
    public void Next_on_the_last_level_plays_it_again_and_a_wild_ad_counter_restarts_with_one_line_each()
    {
        using var run = Run();
        run.World.Settings.SetInt("LEVEL", LevelProgression.LastLevelIndex);
        run.World.Settings.SetInt("LevelFailads", int.MaxValue);
        run.UntilPlayUnlocked();
        run.Press("PlayBtn");
        run.Host.Step();
        run.World.FindFirst<UIMANAGER>()!.next();
        // Two frames cover the scene load that next() asked for and the first frame of the level
        // it loads.
        run.Host.RunFrames(2);

        Assert.Equal(LevelProgression.LastLevelIndex, run.World.Scenes.ActiveIndex);
        Assert.Equal(LevelProgression.LastLevelIndex, run.World.Settings.GetInt("LEVEL"));
        // The stored int.MaxValue can't be counted up without overflow, so it is put back to 0. An
        // ordinary counter would have moved on by one with the same next() call.
        Assert.Equal(0, run.World.Settings.GetInt("LevelFailads"));
        Assert.Equal(new[] { $"There is no level after level {LevelProgression.LastLevel}; playing it again",
                             $"Stored LevelFailads {int.MaxValue} is out of range; counting from 0" },
                     run.World.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// All cases start at build index 4. Going on with next or a lost-panel video gives 4 + 1 = 5,
    /// a won-panel video gives 4 + 2 = 6, and retry has null because it stays at 4.
    /// </summary>
    [Theory]
    [InlineData("next", 5)]
    [InlineData("won video", 6)]  // one level skipped for good
    [InlineData("lost video", 5)]
    [InlineData("retry", null)]
    public void A_restarted_game_resumes_at_the_level_reached(string how, int? resumes)
    {
        // The inner block disposes the first run before the second one opens the same settings
        // folder, so the two share nothing but what was stored.
        using (var run = Run())
        {
            run.World.Settings.SetInt("LEVEL", 4);
            run.UntilPlayUnlocked();
            run.Press("PlayBtn");
            // No step is needed before this check: run.Press returns with the new scene already
            // active, unlike Press on the button itself, which leaves the title active until the
            // next frame.
            Assert.Equal(4, run.World.Scenes.ActiveIndex);
            run.Host.Step();
            var hud = run.World.FindFirst<UIMANAGER>()!;
            switch (how)
            {
                case "next": hud.next(); break;
                case "retry": hud.retry(); break;
                case "won video": hud.GameWonWatchAdsPassLevel(); break;
                case "lost video": hud.GameLoseWatchAdsPassLevel(); break;
            }
            if (how.EndsWith("video"))
            {
                Assert.Equal(1, run.Activity.CountCode(SendAndroid.ShowRewardedVideo));
                // A msg of "1" is the answer that pays the reward; other codes leave the level as
                // it is. Without this answer the two video cases would never leave index 4.
                run.Activity.Answer("{\"type\":7,\"msg\":\"1\"}");
            }
            run.Host.RunFrames(2);
            Assert.Equal(resumes ?? 4, run.World.Scenes.ActiveIndex);
        }
        using var again = Run();
        again.UntilPlayUnlocked();
        again.Press("PlayBtn");
        Assert.Equal(resumes ?? 4, again.World.Scenes.ActiveIndex);
    }

    /// <summary>
    /// The option is a level number and the result a build index, which is one higher: level 3
    /// arrives at 4 and level 40 at 41.
    /// </summary>
    [Theory]
    [InlineData(3, false, 4)]
    [InlineData(3, true, 4)]   // a refused login still gets there, after the wait for the play button
    [InlineData(40, false, 41)] // past the hand-made levels: a generated one
    public void A_start_at_a_chosen_level_comes_through_the_title_as_a_player_would(int level, bool loginFails, int arrives)
    {
        using var run = Run(new GameOptions { Level = level }, loginFails);
        Assert.Equal(0, run.World.Scenes.ActiveIndex);
        Assert.True(PlovAdsManager.instance.IsAlive());
        // The frame limit turns a start that never leaves the title into a failed assertion
        // instead of an endless loop.
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveIndex != 0, 60 * 8));

        Assert.Equal(arrives, run.World.Scenes.ActiveIndex);
        // A play button that never unlocks is waited for the whole timeout, then named in the log.
        string locked = $"The play button stayed locked; going to build index {arrives} anyway";
        // Compares in both directions: the line must be there after a refused login and must be
        // missing after a good one.
        Assert.Equal(loginFails, run.World.Log.Texts(LogLevel.Error).Contains(locked));
        if (loginFails) Assert.True(run.World.Time.TimeSinceStart >= 5f, $"left the title at {run.World.Time.TimeSinceStart} s");
        Assert.True(PlovAdsManager.instance.IsAlive());
        // The entity that carried the target has to be gone once it has arrived, or it would act
        // again on a later return to the title.
        Assert.Null(run.World.FindFirst<LevelArrival>());
        // A refused login skips the native ad request, but the other two still go out because the
        // start takes the same way out of the title as a pressed play button.
        var expected = loginFails
            ? new[] { SendAndroid.Login, SendAndroid.hideBigNative, SendAndroid.BannerAD }
            : new[] { SendAndroid.Login, SendAndroid.showBigNative, SendAndroid.hideBigNative, SendAndroid.BannerAD };
        Assert.Equal(expected, run.Codes());
        // A chosen start leaves the player's stored progress alone; arriving at a level doesn't
        // write it.
        Assert.False(run.World.Settings.HasKey("LEVEL"));
    }
    [Fact]
    public void An_arrival_at_a_build_index_past_the_last_level_starts_level_1_and_says_so()
    {
        using var run = Run();
        var arrival = run.World.CreateEntity("LevelArrival");
        // Kept across scenes, the entity can't disappear merely because the title is unloaded. The
        // final null check therefore shows that the arrival removes itself.
        run.World.KeepAcrossScenes(arrival);
        arrival.AddComponent<LevelArrival>().TargetIndex = LevelProgression.LastLevelIndex + 1;
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveIndex != 0, 60 * 8));

        Assert.Equal(LevelProgression.FirstLevelIndex, run.World.Scenes.ActiveIndex);
        Assert.Equal(new[] { $"Build index {LevelProgression.LastLevelIndex + 1} holds no level; starting at level 1" },
                     run.World.Log.Texts(LogLevel.Error));
        Assert.Null(run.World.FindFirst<LevelArrival>());
    }

    static void OpenVideo(UIMANAGER hud, string panel)
    {
        if (panel == "won") hud.GameWonWatchAdsPassLevel(); else hud.GameLoseWatchAdsPassLevel();
    }

    /// <summary>
    /// Reaches the level by way of the title and hands the run to the caller, who must dispose it.
    /// The index has to be a playable one: any other would open the first level and fail the check
    /// below.
    /// </summary>
    GameRun AtLevelScene(int buildIndex)
    {
        var run = Run();
        run.World.Settings.SetInt("LEVEL", buildIndex);
        run.UntilPlayUnlocked();
        run.Press("PlayBtn");
        run.Host.Step();
        Assert.Equal(buildIndex, run.World.Scenes.ActiveIndex);
        return run;
    }

    [Theory]
    [InlineData("won", "0")]
    [InlineData("won", "")]
    [InlineData("won", "2")]
    [InlineData("lost", "0")]
    [InlineData("lost", "")]
    [InlineData("lost", "2")]
    public void A_rewarded_video_that_did_not_succeed_changes_nothing(string panel, string code)
    {
        using var run = AtLevelScene(4);
        var hud = run.World.FindFirst<UIMANAGER>()!;
        hud.AdsFail(); // a counter value that a wrongly paid reward would move on
        // Taken after AdsFail, so the comparison at the end is against a counter that has really
        // moved, not against the 0 of a missing key.
        int failads = run.World.Settings.GetInt("LevelFailads");

        OpenVideo(hud, panel);
        run.Activity.Answer("{\"type\":7,\"msg\":\"" + code + "\"}");
        run.Host.RunFrames(3);

        Assert.Equal(4, run.World.Scenes.ActiveIndex);
        // The scene index alone couldn't tell a reload of level 4 from no change at all. The same
        // HUD object can only still be there if the scene was never rebuilt.
        Assert.Same(hud, run.World.FindFirst<UIMANAGER>());
        Assert.Equal(4, run.World.Settings.GetInt("LEVEL"));
        Assert.Equal(failads, run.World.Settings.GetInt("LevelFailads"));
    }

    /// <summary>
    /// The reward is added to scene 5, not to scene 4 where the video was opened: lost gives 5 + 1
    /// = 6 and won gives 5 + 2 = 7. Counting from 4 would give 5 and 6.
    /// </summary>
    [Theory]
    [InlineData("lost", 6)]
    [InlineData("won", 7)]
    public void A_reward_that_arrives_after_a_scene_change_counts_from_the_scene_active_then(string panel, int expected)
    {
        using var run = AtLevelScene(4);
        OpenVideo(run.World.FindFirst<UIMANAGER>()!, panel);
        // Leaves the level while the video is still unanswered, so the HUD that asked for it is
        // gone when the answer comes.
        run.World.Scenes.LoadScene(5);
        run.Host.Step();
        Assert.Equal(5, run.World.Scenes.ActiveIndex);

        run.Activity.Answer("{\"type\":7,\"msg\":\"1\"}");
        run.Host.RunFrames(3);
        Assert.Equal(expected, run.World.Scenes.ActiveIndex);
        Assert.Equal(expected, run.World.Settings.GetInt("LEVEL"));
    }
}
