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
        using var rig = new DeviceRig(new DeviceServiceOptions { InterstitialCap = 30f }).Started();
        var watcher = rig.World.CreateEntity("Ads").AddComponent<FocusWatcher>();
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

        rig.Host.RunSeconds(29f);
        Assert.False(rig.Service.getIntersFlag());
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Service.getIntersFlag());
    }

    [Fact]
    public void Rewarded_video_watched_to_the_end_answers_1()
    {
        using var rig = new DeviceRig(new DeviceServiceOptions { VideoSeconds = 5f }).Started();
        var watcher = rig.World.CreateEntity("Ads").AddComponent<FocusWatcher>();
        rig.Send(SendAndroid.ShowRewardedVideo);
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
        using var rig = new DeviceRig(new DeviceServiceOptions { VideoSeconds = 5f }).Started();
        rig.Send(SendAndroid.ShowRewardedVideo);
        rig.Host.RunSeconds(2f);
        rig.TapCentreOf(rig.Service.Overlay.CloseButton!);
        rig.Host.RunSeconds(1f);
        Assert.Single(rig.Answers);
        Assert.Equal(FromAndroid.onResult, rig.Answers[0].Type);
        Assert.NotEqual("1", rig.Answers[0].Msg);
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
        Assert.True(rig.World.Input.RawHeld);
        Assert.False(rig.World.Input.Held);
        Assert.False(rig.World.Input.PressedThisFrame);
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
        rig.Send(SendAndroid.BannerAD, "0");
        var strip = rig.Service.Overlay.BannerEntity!.GetComponent<UiRect>()!;
        var r = rig.Service.Overlay.RectOf(strip);
        Assert.Equal(rig.Service.Overlay.CanvasSize.Y, r.Max.Y, 0.01f);

        rig.World.Input.SetPointer(true, r.Min + r.Size / 2);
        rig.Host.Step();
        Assert.False(rig.World.Input.Held);
        rig.World.Input.SetPointer(false);
        rig.Host.Step();
        rig.World.Input.SetPointer(true, new Vector2(540, 400));
        rig.Host.Step();
        Assert.True(rig.World.Input.Held);

        rig.Host.RunSeconds(60f);
        Assert.True(rig.Service.Overlay.BannerShown);
        rig.Send(SendAndroid.HideBanner);
        Assert.False(rig.Service.Overlay.BannerShown);
    }

    [Fact]
    public void Panels_survive_a_scene_load_and_carry_the_ad_marker()
    {
        using var rig = new DeviceRig().Started();
        rig.World.Scenes.Add(1, "next", _ => { });
        rig.Send(SendAndroid.ShowInterVideo);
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
        rig.Send(SendAndroid.ShowInterVideo);
        Assert.False(rig.Service.getVideoFlag());
        Assert.False(rig.Service.getIntersFlag());
        Assert.False(rig.Service.getBigNativeFlag());
        rig.Send(SendAndroid.ShowRewardedVideo);
        rig.Send(SendAndroid.showBigNative);
        Assert.Equal(DeviceAdKind.Interstitial, rig.Service.Overlay.Showing);
        Assert.False(rig.Service.Overlay.BigNativeShown);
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
        Assert.Empty(focus.Changes);
        var card = overlay.RectOf(overlay.BigNativeEntity!.GetComponent<UiRect>()!);
        Assert.True(card.Min.X >= 0 && card.Max.X <= overlay.CanvasSize.X && card.Max.Y <= overlay.CanvasSize.Y);
        // It sits in the lower part, so the upper screen (the game's own buttons) stays pressable.
        Assert.True(card.Min.Y > overlay.CanvasSize.Y * 0.6f, $"card top at {card.Min.Y}");

        rig.World.Input.SetPointer(true, new Vector2(overlay.CanvasSize.X / 2, overlay.CanvasSize.Y * 0.3f));
        rig.Host.Step();
        Assert.True(rig.World.Input.Held);
        rig.World.Input.SetPointer(false);
        rig.Host.Step();

        // An interstitial still opens over it, and its × closes the card only.
        Assert.True(rig.Service.getIntersFlag());
        var close = overlay.RectOf(overlay.BigNativeCloseButton!);
        rig.World.Input.SetPointer(true, close.Min + close.Size / 2);
        rig.Host.Step();
        Assert.False(rig.World.Input.Held);
        Assert.False(overlay.BigNativeShown);
        Assert.Contains("Device: large native ad closed", rig.World.Log.Texts());
    }

    sealed class FocusProbe : Component
    {
        public readonly List<bool> Changes = new();
        protected override void OnApplicationFocus(bool focused) => Changes.Add(focused);
    }
}
