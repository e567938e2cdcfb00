/*
 * Follows one splash from request to close, checking the overlay, the game clock and the focus
 * changes at each stage. The host keeps stepping while the world is paused, which is how the
 * splash can time out.
 */
using Peekshot.Desktop.DeviceService;
using QuonSDK;

namespace Peekshot.Desktop.Tests.DeviceService;

public class SplashTests
{
    [Fact]
    public void A_splash_pauses_the_game_for_its_time_and_gives_the_focus_back_when_it_closes()
    {
        using var rig = new DeviceRig().Started();
        var watcher = rig.World.CreateEntity("Focus").AddComponent<FocusWatcher>();

        rig.Send(SendAndroid.ShowSplash);
        rig.Host.Step();
        Assert.Equal(DeviceAdKind.Splash, rig.Service.Overlay.Showing);
        Assert.True(rig.World.ApplicationPaused);
        float pausedAt = rig.World.Time.TimeSinceStart;

        // Stops 0.2 seconds short of the end; the next 0.4 seconds pass it by about as much,
        // leaving room for whole frames.
        rig.Host.RunSeconds(SimulatedDeviceService.SplashSeconds - 0.2f);
        Assert.Equal(DeviceAdKind.Splash, rig.Service.Overlay.Showing);
        Assert.Equal(pausedAt, rig.World.Time.TimeSinceStart); // the game stands still beneath it

        rig.Host.RunSeconds(0.4f);
        Assert.Equal(DeviceAdKind.None, rig.Service.Overlay.Showing);
        Assert.False(rig.World.ApplicationPaused);
        Assert.Equal([false, true], watcher.Changes);
        rig.Host.Step();
        Assert.True(rig.World.Time.TimeSinceStart > pausedAt);
        Assert.Empty(rig.Answers); // a splash answers nothing
    }
}
