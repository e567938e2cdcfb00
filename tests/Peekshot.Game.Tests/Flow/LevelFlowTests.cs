/*
 * Plays level 1 through button presses, shots and frames, and compares the codes sent to the host
 * activity with exact lists. StartLevel1 scripts the login and video answers, then leaves the
 * title with the level loaded. The bot brings about a win and ShootThePlayerDown a loss;
 * UntilShown then waits for the result panel. VideoHeldBackFor3Seconds must follow at once,
 * because its waits count from the panel's opening. The banner test runs the level HUD alone in a
 * scene of its own.
 */
using Peekshot.Engine;
using Peekshot.Game.Bot;
using QuonSDK;

namespace Peekshot.Game.Tests.Flow;

/// <summary>Level 1 played from the title to a result panel and on, with the requests the service library receives.</summary>
public class LevelFlowTests
{
    const string VideoDone = "{\"type\":7,\"msg\":\"1\"}";

    static GameRun StartLevel1()
    {
        var run = new GameRun(configure: a =>
        {
            // Set up before the game starts, because the login request is sent during start-up and
            // the play button unlocks only once it is answered.
            a.ReplyTo(SendAndroid.Login, GameRun.LoginOk);
            a.ReplyTo(SendAndroid.ShowRewardedVideo, VideoDone);
        });
        run.UntilPlayUnlocked();
        run.Press("PlayBtn");
        Assert.Equal(2, run.World.Scenes.ActiveIndex);
        return run;
    }

    /// <summary>
    /// Looked up at each call, so that it is the HUD of the scene loaded now.
    /// </summary>
    static UIMANAGER Hud(GameRun run) => run.World.FindFirst<UIMANAGER>()!;

    static void UntilShown(GameRun run, Func<UIMANAGER, Entity> panel, float seconds)
    {
        // The limit is handed over in frames, at the 60 per second that GameRun steps: 120 s
        // becomes 7200 frames.
        var hud = Hud(run);
        Assert.True(run.Host.RunUntil(() => panel(hud).ActiveInHierarchy, (int)(seconds * 60)), "the panel never opened");
    }

    /// <summary>Five enemy shots into the player's head volume, through the same contact the enemies' bullets make.</summary>
    static void ShootThePlayerDown(GameRun run)
    {
        var head = run.World.FindFirst<HEADSHOT>()!;
        var bullet = run.World.FindFirst<GAMEANAGER>()!.enemies[0].GetComponent<ENEMY>()!.ENEMYBULLET;
        for (int n = 0; n < 5 && !head.playerkilled; n++)
        {
            run.World.Instantiate(bullet, head.Transform.Position, System.Numerics.Quaternion.Identity);
            // Three frames let each bullet make its contact before the next is placed; the loop
            // ends early if the player is already down.
            run.Host.RunFrames(3);
        }
        Assert.True(head.playerkilled);
    }

    static void VideoHeldBackFor3Seconds(GameRun run, Entity video)
    {
        Assert.False(video.ActiveSelf);
        // 2.95 s and then 0.1 s more bracket the 3 s mark: hidden just before it, shown by 3.05 s.
        run.Host.RunSeconds(2.95f);
        Assert.False(video.ActiveSelf);
        run.Host.RunSeconds(0.1f);
        Assert.True(video.ActiveSelf);
    }

    static int[] CodesAfter(GameRun run, int from) => run.Codes().Skip(from).ToArray();

    [Fact]
    public void A_won_level_then_the_won_panel_video_lands_two_levels_on()
    {
        using var run = StartLevel1();
        var start = run.Codes();
        // The native ad has already come and gone here: it belongs to the title and is taken down
        // on the way into the level.
        Assert.Equal(new[] { SendAndroid.Login, SendAndroid.showBigNative, SendAndroid.hideBigNative, SendAndroid.BannerAD }, start);

        LevelBot.Attach(run.World);
        UntilShown(run, h => h.LEVCOM, 120f);
        var won = Hud(run).LEVCOM;
        var video = won.Transform.Find("Card/Video")!.Entity;

        // The level ran its banners, then the panel swapped them for a native ad and an interstitial.
        var played = CodesAfter(run, start.Count);
        // The last HideBanner divides the level's own requests from the panel's. Without one the
        // result is -1, which the next assert reports before the slices are taken.
        int panelAt = Array.LastIndexOf(played, SendAndroid.HideBanner);
        Assert.True(panelAt >= 0);
        // This also holds for an empty slice, so a win before the first banner is accepted.
        Assert.All(played[..panelAt], c => Assert.Equal(SendAndroid.BannerAD, c));
        Assert.Equal(new[] { SendAndroid.HideBanner, SendAndroid.showBigNative, SendAndroid.ShowInterVideo }, played[panelAt..]);
        // Winning alone stores nothing; the level is stored when the panel is left through its
        // button.
        Assert.False(run.World.Settings.HasKey("LEVEL"));

        VideoHeldBackFor3Seconds(run, video);

        int before = run.Codes().Count;
        run.Press("Video");
        run.Host.RunFrames(2); // the answer, then the load
        Assert.Equal(4, run.World.Scenes.ActiveIndex);
        Assert.Equal(4, run.World.Settings.GetInt("LEVEL"));
        // Leaving the panel takes the native ad down and asks for the banner again.
        Assert.Equal(new[] { SendAndroid.ShowRewardedVideo, SendAndroid.hideBigNative, SendAndroid.BannerAD }, CodesAfter(run, before));
    }

    [Fact]
    public void The_kill_row_shows_one_sprite_per_listed_enemy_centred_and_hides_the_rest()
    {
        using var run = StartLevel1();
        run.Host.Step();
        var progress = run.World.FindFirst<fillcount>()!;
        int enemies = run.World.FindFirst<GAMEANAGER>()!.enemies.Count;
        // At least one sprite must be left over, or the hiding of the rest would go untested.
        Assert.InRange(enemies, 1, progress.spritefill.Count - 1);
        var shown = progress.spritefill.Where(e => e.ActiveSelf).ToList();
        Assert.Equal(progress.spritefill.Take(enemies), shown);
        var xs = shown.Select(e => e.GetComponent<UiRect>()!.Offset.X).ToArray();
        // Centred means that offsets mirror around zero: three sprites at spacing s sit at -s, 0
        // and s, two at -s/2 and s/2.
        for (int n = 0; n < xs.Length; n++) Assert.Equal(-xs[^(n + 1)], xs[n], 3);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(progress.spacing, p.Second - p.First, 3));
    }

    [Theory]
    [InlineData("Retry", 2, null)]
    [InlineData("Video", 3, 3)]
    public void A_lost_level_offers_a_retry_and_a_video_that_passes_it(string button, int lands, int? stored)
    {
        using var run = StartLevel1();
        // Two seconds keep the loss well short of the first banner at 8 s, which the exact list at
        // the end relies on.
        run.Host.RunSeconds(2f);
        ShootThePlayerDown(run);
        UntilShown(run, h => h.LEVFAIL, 1f);
        var failed = Hud(run).LEVFAIL;
        var video = failed.Transform.Find("Card/Video")!.Entity;
        VideoHeldBackFor3Seconds(run, video);

        // Found by its path under the lost panel, since the won panel has a Card/Video too. Press
        // on the button itself runs no frame, so the frames for the answer and the load follow
        // separately.
        Assert.True(failed.Transform.Find("Card/" + button)!.Entity.GetComponent<UiButton>()!.Press());
        run.Host.RunFrames(3);
        Assert.Equal(lands, run.World.Scenes.ActiveIndex);
        if (stored is int s) Assert.Equal(s, run.World.Settings.GetInt("LEVEL"));
        else Assert.False(run.World.Settings.HasKey("LEVEL"));

        // The whole run: start-up, play, no in-level banner before the loss, the panel's swap, the button, leaving the panel.
        var expected = new List<int>
        {
            SendAndroid.Login, SendAndroid.showBigNative, SendAndroid.hideBigNative, SendAndroid.BannerAD,
            SendAndroid.HideBanner, SendAndroid.showBigNative, SendAndroid.ShowInterVideo,
        };
        if (button == "Video") expected.Add(SendAndroid.ShowRewardedVideo);
        expected.AddRange(new[] { SendAndroid.hideBigNative, SendAndroid.BannerAD });
        Assert.Equal(expected, run.Codes());
    }

    /// <summary>
    /// The cases lie on both sides of a count of 7. At 23.5 s, 23 whole seconds less the 16 spent
    /// on two banners leave 7, and the third banner still comes at 24 s. At 22.5 s only 6 are left,
    /// and no more follow.
    /// </summary>
    [Theory]
    [InlineData(23.5f, new[] { 8f, 16f, 24f })] // ended at a count of 7: one last request a second later
    [InlineData(22.5f, new[] { 8f, 16f })]
    [InlineData(6.5f, new float[0])]            // ended within the first 7 seconds: none
    public void In_a_level_the_banner_comes_every_8_seconds_until_the_level_ends(float endsAt, float[] expected)
    {
        // The first level is over too soon for a long count, so this runs the level HUD on its own.
        using var run = new GameRun();
        var hudTemplate = run.Session.Content.LoadTemplate("templates/level_ui");
        run.World.Scenes.Add(-1, "hud only", b => b.Instantiate(hudTemplate, default, System.Numerics.Quaternion.Identity));
        run.World.Scenes.LoadScene("hud only");
        run.Host.Step();
        // Taken after the step that brings the HUD in, so it can be off by a frame or so; the 0.05
        // s tolerance below is three frames.
        float levelStart = run.World.Time.TimeSinceStart;
        int already = run.Timed.Count;
        run.Host.RunSeconds(endsAt);
        Hud(run).LC();
        // Running on for 20 s, more than two full intervals, would expose a banner timer that
        // outlives the level.
        run.Host.RunSeconds(20f);

        var banners = run.Timed.Skip(already).Where(m => m.code == SendAndroid.BannerAD).Select(m => m.time - levelStart).ToArray();
        // Comparing the counts first reports a missing banner clearly and keeps the loop below
        // within the array.
        Assert.Equal(expected.Length, banners.Length);
        for (int n = 0; n < expected.Length; n++) Assert.InRange(banners[n], expected[n] - 0.05f, expected[n] + 0.05f);
    }
}
