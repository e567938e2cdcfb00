/*
 * Plays the game with its simulated device service and checks how login, ads, focus changes and
 * the title links act on it. Each test calls Start first, because the device, host and World
 * shortcuts only pass on what DeviceGame creates there. Time then moves only when the test steps
 * the headless host, at 60 frames a second, so waits in seconds are exact numbers of frames.
 * Results are read back from the world's log, the device overlay and the components in the scene.
 * Dispose closes the session and removes its temporary folder.
 */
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
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the world or
    /// settings folder of another.
    /// </summary>
    readonly DeviceGame game = new("peekshot-game-device-");
    /// <summary>
    /// Reads through to the game on each use, so it is null until Start has run.
    /// </summary>
    SimulatedDeviceService device => game.Device;
    HeadlessHost host => game.Host;
    World World => game.World;

    void Start(DeviceServiceOptions? options = null, int? level = null) => game.Start(options, level);

    void Run(float seconds) => host.RunSeconds(seconds);

    /// <summary>
    /// Steps once with the pointer down at the button's centre and once with it up, so the press
    /// and the release each get a frame of their own.
    /// </summary>
    void Tap(UiButton button)
    {
        host.SetPointer(true, button.Bounds.Center);
        host.Step();
        host.SetPointer(false);
        host.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Checks that the expected lines occur in this order as whole lines; other lines may stand
    /// between them. For A, X, B and the expected A, B, the position goes from -1 to 0 to 2.
    /// </summary>
    static void InOrder(List<string> lines, params string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            // The search starts after the last match, so a line expected twice must be logged
            // twice. Starting just past the final line is allowed and finds nothing.
            int next = lines.FindIndex(at + 1, l => l == e);
            // FindIndex gives -1 for a missing line, which is never above the last position, not
            // even at the start, when that is -1 too.
            Assert.True(next > at, $"'{e}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = next;
        }
    }

    [Fact]
    public void Start_up_announces_the_service_logs_in_and_unlocks_play()
    {
        Start();
        var play = World.Find("PlayBtn")!.GetComponent<UiButton>()!;
        // Play has to be seen locked first, or finding it unlocked later would prove nothing about
        // the login.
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
        // Options passed in replace the helper's default ones entirely, so the zero interstitial
        // delay has to be given again here.
        Start(new DeviceServiceOptions { VideoSeconds = 2f, InterstitialDelay = 0 });
        Run(3f);
        var codes = new List<string>();
        // Collects each answer instead of keeping the last, so an early or repeated answer shows
        // up in the list.
        QuonSDKInterface.Instance.OnRewardVideo = codes.Add;
        SDKManager.Instance.ShowReward();
        Run(0.5f);
        Assert.Equal(DeviceAdKind.RewardedVideo, device!.Overlay.Showing);
        // Half a second of the two-second video has run. Closing now cuts it short, while two more
        // seconds take it to 2.5, past its end.
        if (closeEarly) Tap(device.Overlay.CloseButton!);
        else Run(2f);
        // The focus comes back and the rules ask for an interstitial, which holds the game (and the answer) still.
        Run(1f);
        Assert.Equal(DeviceAdKind.Interstitial, device.Overlay.Showing);
        Assert.Empty(codes);
        Tap(device.Overlay.CloseButton!);
        Run(1f);
        // Comparing the whole list also proves that the answer came exactly once.
        Assert.Equal(new[] { code }, codes);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(0f, 2)]
    public void An_interstitial_closed_by_the_player_asks_again_on_return_and_the_cap_decides(float cap, int shown)
    {
        // The second request comes about a second after the first, inside a cap of 30 seconds but
        // not inside one of 0.
        Start(new DeviceServiceOptions { InterstitialCap = cap, InterstitialDelay = 0 });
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
    public void A_login_answered_while_the_shop_is_open_still_unlocks_play()
    {
        Start();
        var play = World.Find("PlayBtn")!.GetComponent<UiButton>()!;
        // Short enough that the login has not been answered yet; with the 1.9 seconds below, the
        // shop test reaches 2.5 seconds.
        Run(0.6f);
        Tap(World.Find("ShopBtn")!.GetComponent<UiButton>()!);
        // The play button is inactive while the shop is open, so the unlocking has to reach a
        // button that is not on screen.
        Assert.False(play.Entity.ActiveSelf);
        // The login answer comes while the shop is open; the large native card follows a second later.
        Run(1.9f);
        Assert.Contains("Login successful, enter the game...", World.Log.Texts());
        Assert.True(device!.Overlay.BigNativeShown);
        Tap(World.Find("BackBtn")!.GetComponent<UiButton>()!);
        Assert.True(play.Entity.ActiveInHierarchy, "BACK was not reached past the large native card");
        Assert.True(play.Interactable);
    }

    /// <summary>What moves while a level runs: the player's health, each enemy's burst timers, game time.</summary>
    string LevelState()
    {
        // One string holds the whole snapshot, with times to three decimals, so two snapshots are
        // equal only if the clock, the health and each enemy's timers all stood still.
        var parts = new List<string> { $"time {World.Time.TimeSinceStart:F3}" };
        var health = World.FindFirst<Peekshot.Game.HEADSHOT>()!;
        parts.Add($"health {health.i}");
        var enemies = new List<Peekshot.Game.ENEMY>();
        World.FindAll(enemies);
        foreach (var e in enemies) parts.Add($"{e.Entity.Name} {e.Timer:F3} {e.lastshot:F3} {e.hidetimer:F3}");
        return string.Join("; ", parts);
    }

    [Fact]
    public void A_level_under_an_interstitial_stands_still_and_runs_on_once_it_closes()
    {
        Start(level: 1);
        Assert.True(host.RunUntil(() => World.FindFirst<Peekshot.Game.ENEMY>() != null, 600));
        // The engaged enemy has begun a burst at the player, who does not hide.
        var enemy = World.FindFirst<Peekshot.Game.ENEMY>()!;
        Assert.True(host.RunUntil(() => enemy.lastshot > 0, 900));
        // Full health before the ad means that a lower value at the end comes from what happened
        // after this point.
        Assert.Equal(5, World.FindFirst<Peekshot.Game.HEADSHOT>()!.i);
        PlovAdsManager.instance!.ShowInter();
        // One frame is enough for the ad to open because Start's default options set its delay to
        // 0.
        host.Step();
        Assert.Equal(DeviceAdKind.Interstitial, device!.Overlay.Showing);
        // Taken once the ad is up, so the frame that opened it is not counted as movement.
        var before = LevelState();
        Run(10f);
        Assert.Equal(before, LevelState());

        Tap(device.Overlay.CloseButton!);
        Run(1f);
        Assert.NotEqual(before, LevelState());
        Assert.True(World.FindFirst<Peekshot.Game.HEADSHOT>()!.i < 5, "the burst reached the player once the game ran on");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finger_lifted_under_an_interstitial_brings_the_player_back_into_cover_on_the_first_frame_after(bool pointless)
    {
        // The mouse or a touch, or Space / a gamepad button (a finger that points at nothing, which no overlay takes).
        void Finger(bool down)
        {
            // SetHold gives a finger without a position; SetPointer puts one at a point on the
            // canvas.
            if (pointless) World.Input.SetHold(down);
            else host.SetPointer(down, new Vector2(360, 900));
        }

        Start(level: 1);
        Assert.True(host.RunUntil(() => World.FindFirst<Peekshot.Game.PLAYER>() != null, 600));
        var player = World.FindFirst<Peekshot.Game.PLAYER>()!;
        var anim = player.Entity.GetComponent<Animator>()!;
        Assert.True(host.RunUntil(() => player.AtCover, 900));
        // Held at cover, away from the HUD's buttons: the player leans out.
        Finger(true);
        Assert.True(host.RunUntil(() => anim.GetBool("PEAK"), 120));
        // The focus goes and comes back; the interstitial it asks for takes the finger and holds the world still.
        World.SetApplicationFocus(false);
        // Gives the loss of focus a frame of its own before the focus returns.
        host.Step();
        World.SetApplicationFocus(true);
        Assert.True(host.RunUntil(() => device.Overlay.Showing == DeviceAdKind.Interstitial, 120));
        Run(0.5f);
        // The finger goes up in the middle of the pause, with half a second on either side, so the
        // game cannot see the release while it runs.
        Finger(false);
        Run(0.5f);
        var close = device.Overlay.CloseButton!;
        // The ad is closed with the pointer in both cases, since a finger without a position
        // cannot hit its button.
        host.SetPointer(true, close.Bounds.Center);
        host.Step();
        host.SetPointer(false);
        Assert.True(host.RunUntil(() => !World.ApplicationPaused, 10));
        // Exactly one frame after the pause ends; waiting longer would hide a player who returns
        // to cover late.
        host.Step();
        Assert.False(anim.GetBool("PEAK"), "the player stayed leaned out with the finger up");
        Assert.False(World.Input.Held);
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
        // The list is compared whole and in order, so it also shows that sharing opened no page.
        Assert.Equal(new[] { Rate_Share_Trellum_Admob_Privacy.StorePage, Rate_Share_Trellum_Admob_Privacy.PrivacyPolicyPage },
            World.Platform.Recording.OpenedUrls);
    }
}
