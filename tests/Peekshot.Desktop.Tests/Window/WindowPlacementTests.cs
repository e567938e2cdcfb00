using Peekshot.Desktop.Window;
using Peekshot.Engine;

namespace Peekshot.Desktop.Tests.Window;

public sealed class WindowPlacementTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "peekshot-placement-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    WindowPlacement Load(SettingsStore s) => WindowPlacement.Load(s, 540, 960, 180, 320);

    [Fact]
    public void A_saved_placement_comes_back_in_the_next_run()
    {
        var p = WindowPlacement.Default(540, 960);
        (p.X, p.Y, p.Width, p.Height, p.HasPosition) = (-300, 40, 700, 1000, true);
        p.Save(new SettingsStore(dir));
        var back = Load(new SettingsStore(dir));
        Assert.Equal((-300, 40, 700, 1000, true), (back.X, back.Y, back.Width, back.Height, back.HasPosition));
    }

    [Fact]
    public void Nothing_stored_or_nonsense_stored_opens_the_default_window_at_the_systems_place()
    {
        var fresh = Load(new SettingsStore(dir));
        Assert.Equal((540, 960, false), (fresh.Width, fresh.Height, fresh.HasPosition));

        var log = new GameLog();
        var s = new SettingsStore(dir, log);
        s.SetInt(WindowPlacement.WidthKey, 3);
        s.SetInt(WindowPlacement.HeightKey, -5);
        s.SetString(WindowPlacement.XKey, "left");
        s.SetInt(WindowPlacement.YKey, 10);
        var damaged = Load(s);
        Assert.Equal((540, 960, false), (damaged.Width, damaged.Height, damaged.HasPosition));
        // The log says the stored place is ignored, not that some placeholder number is used instead.
        Assert.Equal(new[] { "Stored setting 'WindowX' holds \"left\", not a whole number; ignored" }, log.Texts(LogLevel.Error));
    }

    [Theory]
    // On the first monitor: kept.
    [InlineData(100, 100, 540, 960, true, 100, 540, 960)]
    // On the second monitor, to the right: kept, and no taller than that monitor.
    [InlineData(2000, 0, 540, 960, true, 2000, 540, 720)]
    // Only a sliver on screen (the monitor it was on is gone): the system places it.
    [InlineData(-500, 200, 540, 960, false, -500, 540, 960)]
    [InlineData(5000, 5000, 540, 960, false, 5000, 540, 960)]
    public void A_stored_place_off_every_monitor_is_dropped_and_the_size_fits_the_monitor(
        int x, int y, int w, int h, bool kept, int keptX, int width, int height)
    {
        var p = WindowPlacement.Default(w, h);
        (p.X, p.Y, p.HasPosition) = (x, y, true);
        p.FitTo(new[] { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1280, 720) });
        Assert.Equal(kept, p.HasPosition);
        Assert.Equal(keptX, p.X);
        Assert.Equal((width, height), (p.Width, p.Height));
    }
}
