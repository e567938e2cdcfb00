/*
 * Drives the simulated device service's ads (interstitial, rewarded video, banner and large native
 * card) through the same numbered requests the game sends. A test builds a DeviceRig with chosen
 * options, sends requests, advances the headless host by seconds or frames, then reads the
 * overlay, the world's input and log, and the collected answers. Simulated time moves only when
 * the host is run, so each wait is picked to fall clearly before or after a configured delay. Open
 * and Art find a point on an ad for the tap tests, and FocusProbe records focus changes.
 */
using System.Numerics;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Desktop.Tests.DeviceService;

public class AdTests
{
    [Fact]
    public void Interstitial_takes_focus_and_the_cap_refuses_the_request_made_when_focus_returns()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { InterstitialCap = 30f, InterstitialDelay = 0 }).Started();
        var watcher = rig.World.CreateEntity("Ads").AddComponent<FocusWatcher>();
        // Given the service, the watcher asks for another interstitial as soon as focus comes
        // back, which is the moment just after an ad closes. Refused counts that request being
        // turned down.
        watcher.AskInterstitialOnGain = rig.Service;

        rig.Send(SendAndroid.ShowInterVideo);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(DeviceAdKind.Interstitial, rig.Service.Overlay.Showing);
        Assert.False(rig.Service.getIntersFlag());
        Assert.Equal([false], watcher.Changes);

        rig.TapCentreOf(rig.Service.Overlay.CloseButton!);
        rig.Host.RunFrames(2);
        Assert.Equal([false, true], watcher.Changes);
        Assert.Equal(1, watcher.Refused);
        Assert.Equal(DeviceAdKind.None, rig.Service.Overlay.Showing);

        // Counted from the closing this is just over 29 s, and from the opening about 29.5 s, so
        // the 30 s cap still holds either way. The 1.5 s added below passes it by both counts.
        rig.Host.RunSeconds(29f);
        Assert.False(rig.Service.getIntersFlag());
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Service.getIntersFlag());
    }

    [Fact]
    public void An_interstitial_presents_itself_after_its_delay_while_the_game_goes_on()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { InterstitialDelay = 1.5f }).Started();
        var watcher = rig.World.CreateEntity("Ads").AddComponent<FocusWatcher>();

        rig.Send(SendAndroid.ShowInterVideo);
        // At 1.4 s the 1.5 s delay is still running, so focus, pause state and overlay must be
        // untouched; the later 0.2 s brings the total to 1.6 s.
        rig.Host.RunSeconds(1.4f);
        Assert.Equal(DeviceAdKind.None, rig.Service.Overlay.Showing);
        Assert.False(rig.World.ApplicationPaused);
        Assert.Empty(watcher.Changes);
        // One on its way is not asked for twice.
        Assert.False(rig.Service.getIntersFlag());
        rig.Send(SendAndroid.ShowInterVideo);
        Assert.Contains("Device: interstitial not ready", rig.World.Log.Texts());

        rig.Host.RunSeconds(0.2f);
        Assert.Equal(DeviceAdKind.Interstitial, rig.Service.Overlay.Showing);
        Assert.Equal([false], watcher.Changes);
        // Two requests were sent but one showing is logged, so the refused one was not queued
        // behind the first.
        Assert.Single(rig.World.Log.Texts(), l => l == "Device: interstitial shown");
    }

    [Fact]
    public void An_interstitial_still_loading_when_a_rewarded_video_opens_is_dropped()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { InterstitialDelay = 1f, VideoSeconds = 5f }).Started();
        rig.Send(SendAndroid.ShowInterVideo);
        rig.Host.RunSeconds(0.5f);
        rig.Send(SendAndroid.ShowRewardedVideo);
        // The interstitial falls due at 1.0 s, when the video opened at 0.5 s is still playing, so
        // it is dropped rather than held until the video ends. The check is made at 1.5 s.
        rig.Host.RunSeconds(1f);
        Assert.Equal(DeviceAdKind.RewardedVideo, rig.Service.Overlay.Showing);
        Assert.Contains("Device: interstitial dropped: an ad is on screen", rig.World.Log.Texts());
        rig.Host.RunSeconds(5f);
        Assert.Equal(DeviceAdKind.None, rig.Service.Overlay.Showing);
        // A dropped interstitial no longer counts as one on its way, so a new one may be
        // requested.
        Assert.True(rig.Service.getIntersFlag());
    }

    [Fact]
    public void Rewarded_video_watched_to_the_end_answers_1()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { VideoSeconds = 5f, InterstitialDelay = 0 }).Started();
        var watcher = rig.World.CreateEntity("Ads").AddComponent<FocusWatcher>();
        rig.Send(SendAndroid.ShowRewardedVideo);
        // Half a second short of the video's 5 s, nothing may have been answered: the reward is
        // reported at the end, not at the start.
        rig.Host.RunSeconds(4.5f);
        Assert.Equal(DeviceAdKind.RewardedVideo, rig.Service.Overlay.Showing);
        Assert.Empty(rig.Answers);
        rig.Host.RunSeconds(1.5f);
        Assert.Equal([(FromAndroid.onResult, "1")], rig.Answers);
        Assert.Equal([false, true], watcher.Changes);
    }

    [Fact]
    public void Rewarded_video_closed_early_does_not_answer_1()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { VideoSeconds = 5f, InterstitialDelay = 0 }).Started();
        rig.Send(SendAndroid.ShowRewardedVideo);
        rig.Host.RunSeconds(2f);
        // Closed at 2 s of 5. The assertions below only demand one onResult answer that differs
        // from "1", the reward message.
        rig.TapCentreOf(rig.Service.Overlay.CloseButton!);
        rig.Host.RunSeconds(1f);
        Assert.Single(rig.Answers);
        Assert.Equal(FromAndroid.onResult, rig.Answers[0].Type);
        Assert.NotEqual("1", rig.Answers[0].Msg);
        // This runs well past the moment the video would have finished by itself, so an end timer
        // left running after the early close would show up as a second answer.
        rig.Host.RunSeconds(5f);
        Assert.Single(rig.Answers);
    }

    [Fact]
    public void Scripted_early_close_ends_the_video_without_reward()
    {
        using var rig = new DeviceRig(DeviceServiceOptions.Parse(["--service-video-close", "early"])).Started();
        rig.Send(SendAndroid.ShowRewardedVideo);
        rig.Host.RunSeconds(3f);
        Assert.Equal(DeviceAdKind.None, rig.Service.Overlay.Showing);
        Assert.Equal([(FromAndroid.onResult, "0")], rig.Answers);
    }

    [Fact]
    public void Without_a_video_the_request_is_never_answered()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { NoVideo = true }).Started();
        rig.Send(SendAndroid.ShowRewardedVideo);
        // An unavailable video is met with silence, not with a "0" answer as an early close is;
        // ten seconds leave room for a late one to appear.
        rig.Host.RunSeconds(10f);
        Assert.Empty(rig.Answers);
        Assert.Equal(DeviceAdKind.None, rig.Service.Overlay.Showing);
    }

    [Fact]
    public void A_shown_panel_takes_the_finger_from_the_game()
    {
        using var rig = new DeviceRig().Started();
        rig.Send(SendAndroid.ShowInterVideo);
        rig.World.Input.SetPointer(true, new Vector2(300, 300));
        rig.Host.Step();
        // RawHeld follows the finger itself, while Held and PressedThisFrame are what the game
        // sees. The panel masks only the latter two.
        Assert.True(rig.World.Input.RawHeld);
        Assert.False(rig.World.Input.Held);
        Assert.False(rig.World.Input.PressedThisFrame);
        // The finger is lifted and a frame stepped before the panel closes, so the press that
        // follows is a new one and not the masked one carried over.
        rig.World.Input.SetPointer(false);
        rig.Host.Step();

        rig.Service.CloseModal();
        rig.World.Input.SetPointer(true, new Vector2(300, 300));
        rig.Host.Step();
        Assert.True(rig.World.Input.Held);
    }

    [Fact]
    public void Banner_takes_only_presses_on_its_strip_and_stays_until_hidden()
    {
        using var rig = new DeviceRig().Started();
        rig.Send(SendAndroid.BannerAD, "0");
        // Asked for twice on purpose: the single HideBanner at the end must still remove the
        // strip, so requests do not stack.
        rig.Send(SendAndroid.BannerAD, "0");
        var r = rig.Service.Overlay.BannerEntity!.GetComponent<UiRect>()!.Bounds;
        // Y grows downwards on the canvas, so top plus height equal to the canvas height puts the
        // strip on the bottom edge.
        Assert.Equal(UiLayout.CanvasSize.Y, r.Y + r.Height, 0.01f);
        // The renderer finds what the strip covers through the world (fallen bodies under it fade).
        Assert.Same(rig.Service, SimulatedDeviceService.On(rig.World));
        Assert.Equal(r.Height, rig.Service.Overlay.CoveredBottom, 0.01f);

        rig.World.Input.SetPointer(true, r.Center);
        rig.Host.Step();
        Assert.False(rig.World.Input.Held);
        rig.World.Input.SetPointer(false);
        rig.Host.Step();
        // Above the strip the same kind of press reaches the game, because the banner masks by
        // position and not for the whole screen.
        rig.World.Input.SetPointer(true, new Vector2(540, 400));
        rig.Host.Step();
        Assert.True(rig.World.Input.Held);

        // A minute passes to show that no timer takes the banner down; it goes only when asked to.
        rig.Host.RunSeconds(60f);
        Assert.True(rig.Service.Overlay.BannerShown);
        rig.Send(SendAndroid.HideBanner);
        Assert.False(rig.Service.Overlay.BannerShown);
        Assert.Equal(0f, rig.Service.Overlay.CoveredBottom);
    }

    [Fact]
    public void Panels_survive_a_scene_load_and_carry_the_ad_marker()
    {
        using var rig = new DeviceRig().Started();
        rig.World.Scenes.Add(1, "next", _ => { });
        rig.Send(SendAndroid.ShowInterVideo);
        // Loading another scene clears away ordinary entities, so the panel has to outlive the
        // scene that was current when it opened. The step lets removals take effect before IsAlive
        // is read.
        rig.World.Scenes.LoadNow(1);
        rig.Host.Step();
        var panel = rig.Service.Overlay.PanelEntity;
        Assert.True(panel.IsAlive());
        var texts = new List<UiText>();
        panel!.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == "广告");
        Assert.Equal("×", rig.Service.Overlay.CloseButton!.Label);
    }

    [Fact]
    public void Only_one_full_screen_ad_at_a_time()
    {
        using var rig = new DeviceRig().Started();
        // With the rig's default options the interstitial is on screen as soon as Send returns, so
        // the flags can be read without stepping the host.
        rig.Send(SendAndroid.ShowInterVideo);
        Assert.False(rig.Service.getVideoFlag());
        Assert.False(rig.Service.getIntersFlag());
        Assert.False(rig.Service.getBigNativeFlag());
        rig.Send(SendAndroid.ShowRewardedVideo);
        rig.Send(SendAndroid.showBigNative);
        Assert.Equal(DeviceAdKind.Interstitial, rig.Service.Overlay.Showing);
        Assert.False(rig.Service.Overlay.BigNativeShown);
        // The refused video request must stay unanswered, and 2 s give a delayed answer time to
        // arrive.
        rig.Host.RunSeconds(2f);
        Assert.Empty(rig.Answers);
    }

    [Fact]
    public void The_large_native_card_leaves_focus_and_the_rest_of_the_screen_to_the_game()
    {
        using var rig = new DeviceRig().Started();
        var focus = rig.World.CreateEntity("FocusProbe").AddComponent<FocusProbe>();
        rig.Send(SendAndroid.showBigNative);
        var overlay = rig.Service.Overlay;
        Assert.True(overlay.BigNativeShown);
        Assert.Equal(DeviceAdKind.None, overlay.Showing);
        // Unlike the interstitial and the video, the card causes no focus change, so a game that
        // pauses on focus loss plays on beneath it.
        Assert.Empty(focus.Changes);
        var card = overlay.BigNativeEntity!.GetComponent<UiRect>()!.Bounds;
        var canvas = UiLayout.CanvasSize;
        Assert.True(card.X >= 0 && card.X + card.Width <= canvas.X && card.Y + card.Height <= canvas.Y);
        // It sits along the bottom edge, so the upper screen (the game's own buttons) stays pressable.
        Assert.True(card.Y > canvas.Y * 0.75f, $"card top at {card.Y}");

        rig.World.Input.SetPointer(true, new Vector2(canvas.X / 2, canvas.Y * 0.3f));
        rig.Host.Step();
        Assert.True(rig.World.Input.Held);
        rig.World.Input.SetPointer(false);
        rig.Host.Step();

        // An interstitial still opens over it, and its × closes the card only.
        Assert.True(rig.Service.getIntersFlag());
        // Press and release each get a step of their own, since the world samples the pointer once
        // a frame and a click needs to be seen both down and up.
        rig.World.Input.SetPointer(true, overlay.BigNativeCloseButton!.Bounds.Center);
        rig.Host.Step();
        Assert.False(rig.World.Input.Held);
        rig.World.Input.SetPointer(false);
        rig.Host.Step();
        Assert.False(overlay.BigNativeShown);
        Assert.Contains("Device: large native ad closed", rig.World.Log.Texts());
    }

    /// <summary>Opens one overlay kind and returns a point on it that is none of its buttons.</summary>
    static Vector2 Open(DeviceRig rig, string kind)
    {
        var overlay = rig.Service.Overlay;
        switch (kind)
        {
            // Send has to come before the overlay's entity is read, as the request is what puts
            // the ad there. Each case names a child that is plain artwork or text, so a tap on it
            // hits no button.
            case "banner": rig.Send(SendAndroid.BannerAD, "0"); return Art(overlay.BannerEntity!, "Title");
            case "native": rig.Send(SendAndroid.showBigNative); return Art(overlay.BigNativeEntity!, "Art");
            case "interstitial": rig.Send(SendAndroid.ShowInterVideo); return Art(overlay.PanelEntity!, "Art");
            default: rig.Send(SendAndroid.ShowRewardedVideo); return Art(overlay.PanelEntity!, "Line");
        }
    }

    /// <summary>
    /// Looks for the child directly under the root, then inside "Card", then inside "Video",
    /// because the ads nest their contents differently. Renaming one of these entities makes the
    /// lookup null and the test throw.
    /// </summary>
    static Vector2 Art(Entity root, string child)
    {
        var t = root.Transform.Find(child) ?? root.Transform.Find("Card/" + child) ?? root.Transform.Find("Video/" + child);
        return t!.Entity.GetComponent<UiRect>()!.Bounds.Center;
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("native")]
    [InlineData("interstitial")]
    [InlineData("video")]
    public void A_tap_on_an_ad_never_reaches_the_game_button_beneath_it(string kind)
    {
        using var rig = new DeviceRig().Started();
        // A game button that fills the whole screen, so whatever the ad covers lies over it.
        var under = rig.World.CreateEntity("GameButton").AddComponent<UiButton>();
        under.StretchX = under.StretchY = true;
        under.Size = Vector2.Zero;
        int presses = 0;
        under.AddListener(() => presses++);

        var onAd = Open(rig, kind);
        rig.Tap(onAd);
        rig.Tap(onAd);
        Assert.Equal(0, presses);
        // Artwork is not the ad's button either: tapping it must log no click, as well as not
        // reaching the game.
        Assert.DoesNotContain(rig.World.Log.Texts(), l => l.EndsWith("clicked"));
        // Beside the banner and the card the game keeps its screen.
        rig.Tap(new Vector2(360, 300));
        // The free point at (360, 300) lies outside the banner and the card, so the game button
        // gets exactly that one press. A full-screen ad covers it too, which leaves the count at
        // 0.
        Assert.Equal(kind is "banner" or "native" ? 1 : 0, presses);
    }

    [Theory]
    [InlineData("banner", "Install", "Device: banner ad clicked")]
    [InlineData("native", "Install", "Device: large native ad clicked")]
    [InlineData("interstitial", "Card/Play", "Device: interstitial ad clicked")]
    public void One_tap_on_an_ads_button_is_one_click(string kind, string button, string line)
    {
        using var rig = new DeviceRig().Started();
        Open(rig, kind);
        var overlay = rig.Service.Overlay;
        var root = kind == "banner" ? overlay.BannerEntity! : kind == "native" ? overlay.BigNativeEntity! : overlay.PanelEntity!;
        // The button path is relative to the ad's own root, so "Card/Play" only resolves under the
        // interstitial's panel.
        rig.TapCentreOf(root.Transform.Find(button)!.Entity.GetComponent<UiButton>()!);
        Assert.Equal(1, rig.World.Log.Texts().Count(l => l == line));
    }

    [Fact]
    public void An_interstitial_is_built_hidden_while_it_loads_and_that_panel_shows_when_it_opens()
    {
        // A cap of 0 removes the wait between ads, and the 1 s delay opens a window in which the
        // panel exists but is not yet shown.
        using var rig = new DeviceRig(new DeviceServiceOptions { InterstitialDelay = 1f, InterstitialCap = 0 }).Started();
        var overlay = rig.Service.Overlay;
        rig.Send(SendAndroid.showBigNative);
        rig.Send(SendAndroid.ShowInterVideo);
        // Built while it loads, hidden: what was on screen stays, and the game keeps the screen.
        var built = rig.World.FindIncludingInactive("DeviceInterstitial");
        Assert.NotNull(built);
        Assert.False(built!.ActiveSelf);
        Assert.Equal(DeviceAdKind.None, overlay.Showing);
        Assert.True(overlay.BigNativeShown);

        rig.Host.RunSeconds(1.2f);
        Assert.Equal(DeviceAdKind.Interstitial, overlay.Showing);
        // The very entity built during loading is the one shown, so opening only activates it and
        // the cost of building is not paid at that moment.
        Assert.Same(built, overlay.PanelEntity);
        Assert.True(built.ActiveSelf);
        rig.TapCentreOf(overlay.CloseButton!);
        Assert.Equal(DeviceAdKind.None, overlay.Showing);
    }

    [Fact]
    public void An_interstitial_shown_again_is_the_next_campaigns_and_it_and_the_banner_allocate_nothing_again()
    {
        // AdAutoClose ends each interstitial after 0.5 s without a tap, inside the 1 s that
        // ShowAndClose runs. Zero delay and zero cap let the rounds follow each other directly.
        using var rig = new DeviceRig(new DeviceServiceOptions { InterstitialDelay = 0, InterstitialCap = 0, AdAutoClose = 0.5f }).Started();
        var overlay = rig.Service.Overlay;
        UiText? title = null;
        string ShowAndClose()
        {
            rig.Send(SendAndroid.BannerAD, "0");
            rig.Send(SendAndroid.HideBanner);
            rig.Send(SendAndroid.ShowInterVideo);
            // Looked up in the first round only, which keeps Find out of the measured round.
            // Reusing the reference works because the panel is kept between showings and only its
            // text changes.
            title ??= overlay.PanelEntity!.Transform.Find("Card/Title")!.Entity.GetComponent<UiText>()!;
            var shown = title.Text;
            rig.Host.RunSeconds(1f);
            // (Assert.Equal allocates: kept out of the measured part.)
            Assert.True(overlay.Showing == DeviceAdKind.None);
            return shown;
        }
        var first = ShowAndClose();
        // Two unmeasured rounds take the first-use allocations, such as building the panel, before
        // the counter is read.
        ShowAndClose();
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The measured round must therefore do its work on the test's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var third = ShowAndClose();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var fourth = ShowAndClose();

        Assert.Equal(0, bytes);
        // If two titles merely alternated, the first and third rounds would match, so this asks
        // for more variety than the neighbouring pair below.
        Assert.NotEqual(first, third);
        Assert.NotEqual(third, fourth);
        // The kept panel still closes by its button.
        rig.Send(SendAndroid.ShowInterVideo);
        rig.TapCentreOf(overlay.CloseButton!);
        Assert.Equal(DeviceAdKind.None, overlay.Showing);
        // Four rounds closed by the timer and one by the button make five; both ways of closing
        // log the same line.
        Assert.Equal(5, rig.World.Log.Count("Device: interstitial closed"));
    }

    /// <summary>
    /// Keeps every focus change in order, so an empty list proves that focus was never touched. It
    /// only listens and sends no requests, which leaves the ad state to the test.
    /// </summary>
    sealed class FocusProbe : Component
    {
        public readonly List<bool> Changes = new();
        protected override void OnApplicationFocus(bool focused) => Changes.Add(focused);
    }
}
