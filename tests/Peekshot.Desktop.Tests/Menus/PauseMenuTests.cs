/*
 * Runs the pause menu over a full game on a headless host and checks what it stops, what can still
 * be pressed and what it stores. The tests that play call Start first, then send keys, pointer
 * presses and focus changes through the world and the host, stepping the host so that each is
 * taken up. The stored-volume test needs no running game: it works on a settings store in a
 * temporary folder of its own.
 */
using Peekshot.Desktop.Audio;
using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.Menus;
using Peekshot.Desktop.Tests.Game;
using Peekshot.Engine;

namespace Peekshot.Desktop.Tests.Menus;

/// <summary>The desktop's pause menu over the real game with the simulated device, as the program installs both.</summary>
public sealed class PauseMenuTests : IDisposable
{
    readonly DeviceGame game = new("peekshot-pause-");
    /// <summary>
    /// Null until Start has run, so a test must call Start before it touches the menu.
    /// </summary>
    PauseMenu menu = null!;
    HeadlessHost Host => game.Host;
    World World => game.World;

    void Start(DeviceServiceOptions? options = null)
    {
        game.Start(options, level: 2);
        menu = PauseMenu.Install(World);
        Host.RunSeconds(3f);
    }

    public void Dispose() => game.Dispose();

    void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Host.Step();
    }

    /// <summary>
    /// The press and the release each get a step of their own: without the one between them, the
    /// release would overwrite the press before a frame had seen it. The button must exist by that
    /// name.
    /// </summary>
    void Tap(string button)
    {
        var b = World.Ui.Button(button)!;
        Host.SetPointer(true, b.Bounds.Center);
        Host.Step();
        Host.SetPointer(false);
        Host.Step();
    }

    [Fact]
    public void The_pause_key_holds_the_world_still_under_the_menu_and_resume_lets_it_go()
    {
        Start();
        PressKey(Key.Pause);
        Assert.True(menu.Shown);
        // Taken once the menu is up, and compared exactly after two more seconds on the host: the
        // world's clock must stand still, not merely slow down.
        float time = World.Time.TimeSinceStart;
        Host.RunSeconds(2f);
        Assert.Equal(time, World.Time.TimeSinceStart);
        // Every press on the screen goes to the menu: the game's own Retry beneath it is out of reach.
        Assert.Equal(World.Ui.Button(PauseMenu.ResumeName), World.Ui.HitTest(World.Ui.Button(PauseMenu.ResumeName)!.Bounds.Center, out _));
        var retry = World.Ui.Button("Retry")!;
        Assert.NotEqual(retry, World.Ui.HitTest(retry.Bounds.Center, out _));
        var banner = game.Device.Overlay.BannerEntity!.Transform.Find("Install")!.Entity.GetComponent<UiButton>()!;
        Assert.NotEqual(banner, World.Ui.HitTest(banner.Bounds.Center, out _));

        Tap(PauseMenu.ResumeName);
        Assert.False(menu.Shown);
        Host.RunSeconds(1f);
        // The bound is a tenth of a second short of the second just run, so the check does not
        // hang on an exact frame count.
        Assert.True(World.Time.TimeSinceStart > time + 0.9f);

        // The same key opens and closes. The paused flag is checked as well, since a menu that
        // only hid itself would leave the world stopped.
        PressKey(Key.Pause);
        PressKey(Key.Pause);
        Assert.False(menu.Shown);
        Assert.False(World.ApplicationPaused);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_the_menu_waits_behind_the_returning_interstitial()
    {
        Start();
        World.SetApplicationFocus(false);
        Host.Step();
        Assert.True(menu.Shown);
        World.SetApplicationFocus(true);
        Host.RunSeconds(1f);
        Assert.Equal(DeviceAdKind.Interstitial, game.Device.Overlay.Showing);
        // The ad is over the menu: its close button is what a press there reaches.
        var close = game.Device.Overlay.CloseButton!;
        Assert.Equal(close, World.Ui.HitTest(close.Bounds.Center, out _));
        Host.SetPointer(true, close.Bounds.Center);
        Host.Step();
        Host.SetPointer(false);
        Host.RunSeconds(1f);
        Assert.Equal(DeviceAdKind.None, game.Device.Overlay.Showing);
        Assert.True(menu.Shown);
        // Closing the ad must not set the world going: the menu still holds it, as the unchanged
        // clock below confirms.
        Assert.True(World.ApplicationPaused);
        float time = World.Time.TimeSinceStart;
        Host.RunSeconds(0.5f);
        Assert.Equal(time, World.Time.TimeSinceStart);
    }

    [Fact]
    public void A_full_screen_ad_taking_the_focus_does_not_open_the_menu()
    {
        Start();
        // A gain of focus with no loss before it is enough to bring up the interstitial, and the
        // menu must stay closed through it.
        World.SetApplicationFocus(true);
        Host.RunSeconds(1f);
        Assert.Equal(DeviceAdKind.Interstitial, game.Device.Overlay.Showing);
        Assert.False(menu.Shown);
    }

    [Fact]
    public void Mute_and_volume_are_stored_and_read_back_by_the_next_run()
    {
        Start();
        PressKey(Key.Mute);
        Assert.True(menu.Sound.Muted);
        // The mute key worked with the menu closed, but the volume buttons are tapped on the menu,
        // so it is opened first.
        PressKey(Key.Pause);
        Tap(PauseMenu.VolumeDownName);
        Tap(PauseMenu.VolumeDownName);
        Assert.Equal(80, menu.Sound.VolumePercent);
        // Muting silences the output without touching the volume, which stays at 80 for when the
        // sound comes back.
        Assert.Equal(0f, menu.Sound.Loudness);
        // A new store on the same folder has to read what was written there, so the check does not
        // rest on values the running game holds in memory.
        var next = new SoundSettings(new SettingsStore(World.Settings.Folder));
        Assert.True(next.Muted);
        Assert.Equal(80, next.VolumePercent);
        Tap(PauseMenu.SoundName);
        Assert.Equal(0.8f, menu.Sound.Loudness, 3);
        Assert.False(new SoundSettings(new SettingsStore(World.Settings.Folder)).Muted);
    }

    [Theory]
    [InlineData(250, 100)]
    [InlineData(-5, 0)]
    [InlineData(40, 40)]
    public void A_stored_volume_out_of_range_is_brought_back_into_it(int stored, int expected)
    {
        var folder = Directory.CreateTempSubdirectory("peekshot-volume-").FullName;
        try
        {
            new SettingsStore(folder).SetInt(SoundSettings.VolumeKey, stored);
            var sound = new SoundSettings(new SettingsStore(folder));
            Assert.Equal(expected, sound.VolumePercent);
            // Twenty steps end at 100 from each start: the row at 0 has to climb the whole range,
            // and the row already at 100 must not go past it.
            sound.StepVolume(20);
            Assert.Equal(100, sound.VolumePercent);
        }
        finally { Directory.Delete(folder, true); }
    }
}
