/*
 * Checks when the ad components send requests to the host activity, by running them on simulated
 * time and reading the messages it recorded. Each test takes its fixture from WithFacade, adds the
 * component under test, then moves the clock with Host.Step or Host.RunSeconds. Deadlines are
 * bracketed by one assertion just before the moment and one at or just after it.
 * PlayShowAds.instance and PlovAdsManager.instance are static, so the order in which components
 * are created and destroyed matters.
 */
using Peekshot.Engine;
using Peekshot.Game.Startup;
using Peekshot.Game.Tests.Service;
using QuonSDK;

namespace Peekshot.Game.Tests.Startup;

public class AdPlacementTests
{
    /// <summary>
    /// Sets both flags before the facade exists and returns the fixture undisposed: the caller owns
    /// it and must hold it in a using.
    /// </summary>
    static ServiceFixture WithFacade(out PlovAdsManager ads)
    {
        var f = new ServiceFixture();
        f.Activity.IntersFlag = true;
        f.Activity.BigNativeFlag = true;
        ads = f.World.CreateEntity("PlovAdsManager").AddComponent<PlovAdsManager>();
        return f;
    }

    static int Banners(ServiceFixture f) => f.Activity.CountCode(SendAndroid.BannerAD);

    [Fact]
    public void Banner_is_requested_every_8_seconds_after_enabling()
    {
        using var f = WithFacade(out _);
        f.World.CreateEntity("level ads").AddComponent<PlayShowAds>();
        f.Host.RunSeconds(7.9f);
        Assert.Equal(0, Banners(f));
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, Banners(f));
        // 8.1 s have passed. The next two runs end at 15.8 s and 16.0 s, which places the second
        // request one more 8 s period on.
        f.Host.RunSeconds(7.7f);
        Assert.Equal(1, Banners(f));
        f.Host.RunSeconds(0.2f);
        Assert.Equal(2, Banners(f));
        Assert.All(f.Activity.Messages(), m => Assert.Equal((SendAndroid.BannerAD, "0"), m));
    }

    [Theory]
    [InlineData(6.5f, 0)] // cleared within the first 7 seconds: no in-level banner
    [InlineData(7.5f, 1)] // cleared at a count of 7: the next step still requests it
    public void Clearing_showBanner_ends_the_loop_at_its_next_step(float clearAt, int expected)
    {
        using var f = WithFacade(out _);
        var placement = f.World.CreateEntity("level ads").AddComponent<PlayShowAds>();
        f.Host.RunSeconds(clearAt);
        PlayShowAds.instance!.showBanner = false;
        // A loop still running would send again at 16 s and 24 s, so a count of 1 in the 7.5 s
        // case also proves that it ended.
        f.Host.RunSeconds(20f);
        Assert.Same(placement, PlayShowAds.instance);
        Assert.Equal(expected, Banners(f));
    }

    [Fact]
    public void Re_enabling_restarts_the_count_with_a_single_loop()
    {
        using var f = WithFacade(out _);
        var placement = f.World.CreateEntity("level ads").AddComponent<PlayShowAds>();
        f.Host.RunSeconds(5f);
        placement.Enabled = false;
        placement.Enabled = true;
        // The first loop would have sent its banner 3 s into this run (5 + 3 = 8). Zero at 7.9 s
        // shows that it stopped with the disabling.
        f.Host.RunSeconds(7.9f);
        Assert.Equal(0, Banners(f));
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, Banners(f));
        f.Host.RunSeconds(8f);
        Assert.Equal(2, Banners(f));
    }

    [Fact]
    public void A_new_level_placement_takes_over_from_a_destroyed_one()
    {
        using var f = WithFacade(out _);
        var first = f.World.CreateEntity("a").AddComponent<PlayShowAds>();
        f.World.DestroyImmediate(first.Entity);
        var second = f.World.CreateEntity("b").AddComponent<PlayShowAds>();
        Assert.Same(second, PlayShowAds.instance);
    }

    [Fact]
    public void Result_panel_swaps_banner_for_native_and_interstitial_and_holds_the_video_button_3_seconds_each_time()
    {
        using var f = WithFacade(out _);
        var panel = f.World.CreateEntity("won");
        // Inactive before GameOverShow is added, so that the panel first opens in round 0, after
        // the record is cleared.
        panel.SetActive(false);
        var btn = f.World.CreateEntity("video", panel.Transform);
        var show = panel.AddComponent<GameOverShow>();
        show.adsBtn = btn;
        f.Host.Step();

        for (int round = 0; round < 2; round++)
        {
            f.Activity.Clear();
            panel.SetActive(true);
            // No step runs after SetActive, so the three requests go out during the activation
            // itself, in this order.
            Assert.Equal(new[] { SendAndroid.HideBanner, SendAndroid.showBigNative, SendAndroid.ShowInterVideo },
                f.Activity.Messages().Select(m => m.code));
            Assert.False(btn.ActiveSelf);
            f.Host.RunSeconds(2.95f);
            Assert.False(btn.ActiveSelf);
            f.Host.RunSeconds(0.05f);
            Assert.True(btn.ActiveSelf);

            f.Activity.Clear();
            panel.SetActive(false);
            Assert.Equal(new[] { (SendAndroid.hideBigNative, ""), (SendAndroid.BannerAD, "0") }, f.Activity.Messages());
        }
    }

    [Fact]
    public void Age_notice_shows_3_seconds_once_per_run()
    {
        using var f = WithFacade(out var ads);
        var first = f.World.CreateEntity("age");
        first.AddComponent<AgeTips>();
        f.Host.Step();
        Assert.True(first.ActiveSelf);
        f.Host.RunSeconds(2.9f);
        Assert.True(first.ActiveSelf);
        Assert.True(ads.showAgeTips); // cleared only once the notice has been shown
        f.Host.RunSeconds(0.15f);
        Assert.False(first.ActiveSelf);
        Assert.False(ads.showAgeTips);

        // The flag lives on the facade, not on the notice, so a new AgeTips entity finds it
        // cleared and hides by the end of its first step.
        var later = f.World.CreateEntity("age again");
        later.AddComponent<AgeTips>();
        f.Host.Step();
        Assert.False(later.ActiveSelf);
    }

    [Fact]
    public void Every_facade_requests_an_interstitial_on_focus_gain_but_only_the_first_is_kept()
    {
        using var f = WithFacade(out var first);
        var second = f.World.CreateEntity("PlovAdsManager").AddComponent<PlovAdsManager>();
        Assert.Same(first, PlovAdsManager.instance);
        Assert.True(first.Entity.Scene!.IsPersistent);
        Assert.False(second.Entity.Scene!.IsPersistent);
        f.Host.Step();

        f.World.SetApplicationFocus(false);
        f.Host.Step();
        Assert.Equal(0, f.Activity.CountCode(SendAndroid.ShowInterVideo));
        f.World.SetApplicationFocus(true);
        f.Host.Step();
        // Two, because the facade that was not kept as the instance still answers the focus change
        // with a request of its own.
        Assert.Equal(2, f.Activity.CountCode(SendAndroid.ShowInterVideo));

        f.Activity.IntersFlag = false;
        f.World.SetApplicationFocus(true);
        f.Host.Step();
        Assert.Equal(2, f.Activity.CountCode(SendAndroid.ShowInterVideo));
    }
}
