using System.Numerics;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Links;
using Peekshot.Game.Startup;
using QuonSDK;

namespace Peekshot.Desktop.Tests.Game;

/// <summary>The real game on its real content, with the simulated device service as the program installs it.</summary>
public sealed class GameWithDeviceTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("peekshot-game-device-").FullName;
    GameSession? session;
    SimulatedDeviceService? device;
    HeadlessHost host = null!;

    World World => session!.World;

    void Start(DeviceServiceOptions? options = null)
    {
        ServiceStatics.Reset();
        session = PeekshotGame.Start(new GameOptions { SettingsFolder = folder },
            prepare: w => device = Program.StartDevice(w, options ?? new DeviceServiceOptions(), folder));
        Assert.Empty(session.LoadErrors);
        host = new HeadlessHost(1f / 60f, world: session.World);
    }

    void Run(float seconds) => host.RunSeconds(seconds);

    void Tap(UiButton button)
    {
        var r = device!.Overlay.RectOf(button);
        host.SetPointer(true, r.Min + r.Size / 2);
        host.Step();
        host.SetPointer(false);
        host.Step();
    }

    public void Dispose()
    {
        session?.Dispose();
        ServiceStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static void InOrder(List<string> lines, params string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            int next = lines.FindIndex(at + 1, l => l == e);
            Assert.True(next > at, $"'{e}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = next;
        }
    }

    [Fact]
    public void Start_up_announces_the_service_logs_in_and_unlocks_play()
    {
        Start();
        var play = World.Find("PlayBtn")!.GetComponent<UiButton>()!;
        Assert.False(play.Interactable);
        Run(3f);
        InOrder(World.Log.Texts(),
            "初始化成功，登录游戏", "SDK Initialization succeeded. Login to the game",
            "登录成功,进入游戏...", "Login successful, enter the game...");
        Assert.True(play.Interactable);
        Assert.True(device!.Overlay.BigNativeShown);
    }

    [Fact]
    public void A_failed_login_keeps_play_locked()
    {
        Start(new DeviceServiceOptions { LoginFails = true });
        Run(3f);
        InOrder(World.Log.Texts(LogLevel.Error), "登录失败！", "Login failed!");
        Assert.False(World.Find("PlayBtn")!.GetComponent<UiButton>()!.Interactable);
    }

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, "0")]
    public void A_rewarded_video_answers_1_when_watched_and_another_code_when_closed_early(bool closeEarly, string code)
    {
        Start(new DeviceServiceOptions { VideoSeconds = 2f });
        Run(3f);
        var codes = new List<string>();
        QuonSDKInterface.Instance.OnRewardVideo = codes.Add;
        SDKManager.Instance.ShowReward();
        Run(0.5f);
        Assert.Equal(DeviceAdKind.RewardedVideo, device!.Overlay.Showing);
        if (closeEarly) Tap(device.Overlay.CloseButton!);
        else
        {
            Run(2f);
            Tap(device.Overlay.CloseButton!);
        }
        Run(1f);
        Assert.Equal(new[] { code }, codes);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(0f, 2)]
    public void An_interstitial_closed_by_the_player_asks_again_on_return_and_the_cap_decides(float cap, int shown)
    {
        Start(new DeviceServiceOptions { InterstitialCap = cap });
        Run(3f);
        PlovAdsManager.instance!.ShowInter();
        Run(0.5f);
        Assert.Equal(DeviceAdKind.Interstitial, device!.Overlay.Showing);
        Tap(device.Overlay.CloseButton!);
        Run(1f);
        // Focus came back and the facade asked for the next interstitial: the cap refuses it, no cap lets it show.
        Assert.Equal(shown, World.Log.Texts().Count(l => l == "Device: interstitial shown"));
    }

    [Fact]
    public void The_title_links_share_through_the_device_and_open_the_store_page()
    {
        Start();
        Run(1f);
        Assert.True(World.Ui.Press("ShareBtn"));
        host.Step();
        Assert.Contains($"Device: share sheet: Share Game With Others — {Rate_Share_Trellum_Admob_Privacy.StorePage}", World.Log.Texts());
        Assert.True(device!.Overlay.ToastShown);
        Run(3f);
        Assert.False(device.Overlay.ToastShown);

        Assert.True(World.Ui.Press("RateBtn"));
        Assert.True(World.Ui.Press("PrivacyBtn"));
        Assert.Equal(new[] { Rate_Share_Trellum_Admob_Privacy.StorePage, Rate_Share_Trellum_Admob_Privacy.PrivacyPolicyPage },
            World.Platform.Recording.OpenedUrls);
    }
}
