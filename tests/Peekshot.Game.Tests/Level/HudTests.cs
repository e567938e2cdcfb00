/*
 * Covers the HUD of a level: the level label, the tip, the next and retry buttons, the stored ads
 * counter, the two result panels and the row of kill sprites. The tests call the HUD's methods
 * directly or mark enemies as killed in a LevelFixture, then step a frame where the result depends
 * on one. Stored settings and the active scene show where the player would go on.
 */
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Startup;

namespace Peekshot.Game.Tests;

public class HudTests
{
    /// <summary>
    /// The label is the build index less one, since the first level sits at build index 2: index 7
    /// reads as level 6.
    /// </summary>
    [Theory]
    [InlineData(2, "关卡 1")]
    [InlineData(7, "关卡 6")]
    public void The_label_shows_the_level_number(int buildIndex, string text)
    {
        using var f = new LevelFixture(new LevelOptions { BuildIndex = buildIndex });
        f.Frame();
        Assert.Equal(text, f.Hud.lev.Text);
    }

    [Theory]
    [InlineData("2", true)]
    [InlineData("3", false)]
    public void The_tip_shows_for_3_s_only_in_the_scene_named_2(string name, bool shown)
    {
        // The build index is 2 in both cases and the name alone differs, so the tip must go by the
        // scene's name.
        using var f = new LevelFixture(new LevelOptions { BuildIndex = 2, SceneName = name, FrameTime = 0.1f });
        f.Frame();
        Assert.Equal(shown, f.Hud.tipText.ActiveSelf);
        // After the first frame of 0.1 s this reaches 2.9 s, just short of the limit; the 0.3 s
        // that follow go past it to 3.2 s.
        f.Host.RunSeconds(2.8f);
        Assert.Equal(shown, f.Hud.tipText.ActiveSelf);
        f.Host.RunSeconds(0.3f);
        Assert.False(f.Hud.tipText.ActiveSelf);
    }

    [Fact]
    public void Next_stores_and_loads_the_following_build_index()
    {
        using var f = new LevelFixture(new LevelOptions { BuildIndex = 4 });
        // The following scene must be registered, because the fixture knows only its own build
        // index. An empty one is enough for the load to succeed.
        f.World.Scenes.Add(5, "5", _ => { });
        f.Frame();
        f.Hud.next();
        Assert.Equal(5, f.World.Settings.GetInt("LEVEL"));
        Assert.Equal(4, f.World.Scenes.ActiveIndex); // loads at the end of the frame
        f.Frame();
        Assert.Equal(5, f.World.Scenes.ActiveIndex);
        // Going on to the next level also moves the failed-ads counter, here from a missing key,
        // which counts as 0, to 1.
        Assert.Equal(1, f.World.Settings.GetInt("LevelFailads"));
    }

    [Fact]
    public void Retry_reloads_the_level_and_keeps_the_stored_level()
    {
        using var f = new LevelFixture(new LevelOptions { BuildIndex = 4 });
        f.Frame();
        // A stored level different from the one being played makes a write visible: had retry
        // stored its own index, this would read 4.
        f.World.Settings.SetInt("LEVEL", 3);
        // Kept aside because the reload builds the level again and gives the fixture's Hud field a
        // new object.
        var oldHud = f.Hud;
        f.Hud.retry();
        f.Frame();
        Assert.Equal(4, f.World.Scenes.ActiveIndex);
        Assert.False(oldHud.IsAlive());
        Assert.NotNull(f.World.FindFirst<UIMANAGER>());
        Assert.Equal(3, f.World.Settings.GetInt("LEVEL"));
    }

    /// <summary>
    /// The counter wraps after 2, so four calls from a missing key store 1, 2, 0 and 1.
    /// </summary>
    [Fact]
    public void The_failed_ads_counter_runs_1_2_0()
    {
        using var f = new LevelFixture();
        f.Frame();
        var seen = new List<int>();
        for (int n = 0; n < 4; n++) { f.Hud.AdsFail(); seen.Add(f.World.Settings.GetInt("LevelFailads")); }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void The_failed_hand_over_acts_only_the_first_time()
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = true, Progress = true });
        f.Frame();
        // Sets the two flags the hand-over has to clear; left alone they could be false from the
        // start and prove nothing.
        f.Director.playerrun = true;
        f.Enemies[0].followplayer = true;
        f.Hud.LF();
        Assert.True(f.Hud.LEVFAIL.ActiveSelf);
        Assert.True(f.Player.LEFT && f.Player.RIGHT);
        Assert.False(f.Director.playerrun);
        Assert.False(f.Hud.lev.Enabled);
        Assert.False(f.Hud.retrybutton.ActiveSelf);
        Assert.False(f.Progress!.Entity.ActiveSelf);
        Assert.False(f.Player.GetComponent<PathFollower>()!.Enabled);
        Assert.False(f.Enemies[0].followplayer);
        Assert.True(f.Hud.shieldfill.Enabled);

        // Closes the panel by hand, so that a second call that did its work again would open it
        // and be caught.
        f.Hud.LEVFAIL.SetActive(false);
        f.Hud.LF();
        Assert.False(f.Hud.LEVFAIL.ActiveSelf);
        Assert.Equal(1, f.World.Log.Count("LF"));
        // j counts the calls, not the hand-overs, so it reaches 2 although the second call opened
        // nothing and logged nothing.
        Assert.Equal(2, f.Hud.j);
    }

    [Theory]
    [InlineData("LC", 1)]
    [InlineData("LF", 1)]
    [InlineData("LF", 2)] // the second hand-over does nothing else, but still stops the banner
    public void A_result_panel_stops_the_in_level_banner_and_hides_the_kill_progress(string panel, int calls)
    {
        using var f = new LevelFixture(new LevelOptions { Progress = true }, (fx, b) => b.CreateEntity("Banner").AddComponent<PlayShowAds>());
        f.Frame();
        var banner = PlayShowAds.instance!;
        for (int n = 0; n < calls; n++)
        {
            // Raised again before each call, so the second pass shows that the repeated LF still
            // lowers it by itself.
            banner.showBanner = true;
            if (panel == "LC") f.Hud.LC(); else f.Hud.LF();
            Assert.False(banner.showBanner);
        }
        Assert.False(f.Progress!.Entity.ActiveSelf);
        Assert.True((panel == "LC" ? f.Hud.LEVCOM : f.Hud.LEVFAIL).ActiveSelf);
    }

    /// <summary>
    /// A sprite turns red only when all enemies before it in the list are dead too. Killing enemy 1
    /// alone colours nothing; killing enemy 0 then colours both within one frame.
    /// </summary>
    [Fact]
    public void Sprites_turn_red_strictly_in_list_order()
    {
        using var f = new LevelFixture(new LevelOptions { Progress = true });
        f.Frame();
        var sprites = f.Progress!.spritefill;
        Assert.Equal(3, sprites.Count);
        bool Red(int n) => sprites[n].GetComponent<UiImage>()!.Color == Color.Red;

        f.Enemies[1].enemykill = true;
        f.Frame();
        Assert.False(Red(0) || Red(1));
        f.Enemies[0].enemykill = true;
        f.Frame();
        Assert.True(Red(0) && Red(1));
        Assert.False(Red(2));
        // j is the number of leading enemies already counted, and so the index of the next sprite
        // to turn red.
        Assert.Equal(2, f.Progress.j);
    }

    [Fact]
    public void More_sprites_than_enemies_is_no_failure()
    {
        using var f = new LevelFixture(new LevelOptions { Progress = true, Enemies = 2 }, (fx, b) =>
            b.CreateEntity("Extra", fx.Progress!.Transform).AddComponent<UiImage>());
        // Three sprites stand against two enemies. The fill must stop at the end of the shorter
        // list: j ends at 2 and the third sprite keeps its colour.
        f.Frame();
        f.Enemies[0].enemykill = f.Enemies[1].enemykill = true;
        f.Frames(2);
        Assert.Equal(2, f.Progress!.j);
        Assert.NotEqual(Color.Red, f.Progress.spritefill[2].GetComponent<UiImage>()!.Color);
        Assert.Empty(f.World.Log.Texts(LogLevel.Error));
    }
}
