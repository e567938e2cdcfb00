/*
 * Brings up one screen per row, shows the banner and the large native card over it, and compares
 * their rectangles with those of the buttons and log views. Run moves time on and closes
 * full-screen ads, so the screen has settled before the two strips are requested. The device's own
 * elements are left out of the comparison, and each overlap is listed by name so that a failure
 * tells which element is covered.
 */
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using QuonSDK;

namespace Peekshot.Desktop.Tests.Game;

/// <summary>
/// Every screen a player passes, with the device's banner and large native card both shown: no button the screen
/// needs (and not the console's log) lies under either, so the ads never hide what the player must reach.
/// </summary>
public sealed class AdsBesideButtonsTests : IDisposable
{
    readonly DeviceGame game = new("peekshot-ads-beside-");
    SimulatedDeviceService device => game.Device;
    HeadlessHost host => game.Host;
    World World => game.World;

    public void Dispose() => game.Dispose();

    void Start(int? level = null, bool console = false) => game.Start(level: level, console: console);

    // Full-screen ads are meant to cover everything; close any the screen brought, so only the strips remain.
    void Run(float seconds)
    {
        host.RunSeconds(seconds);
        // Closing one ad may be followed by another, so the overlay is asked again after a short
        // run until nothing is showing.
        while (device!.Overlay.Showing != DeviceAdKind.None)
        {
            device.CloseModal();
            host.RunSeconds(0.2f);
        }
    }

    void Press(string name)
    {
        Assert.True(World.Ui.Press(name), $"no button {name}");
        Run(0.5f);
    }

    [Theory]
    [InlineData("title")]
    [InlineData("shop")]
    [InlineData("level")]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("console")]
    [InlineData("console ads")]
    [InlineData("console other")]
    [InlineData("console ad page")]
    public void No_button_of_the_screen_lies_under_the_banner_or_the_large_native_card(string screen)
    {
        switch (screen)
        {
            case "title": Start(); Run(3f); break;
            case "shop": Start(); Run(3f); Press("ShopBtn"); break;
            case "level" or "won" or "lost":
                Start(level: 1);
                // The result panels are opened through UIMANAGER, so the level must have created
                // it first. The wait ends after at most 900 steps.
                Assert.True(host.RunUntil(() => World.FindFirst<UIMANAGER>() != null, 900));
                Run(1f);
                if (screen == "won") World.FindFirst<UIMANAGER>()!.LC();
                if (screen == "lost") World.FindFirst<UIMANAGER>()!.LF();
                // The video button joins the result panel after 3 seconds.
                Run(3.5f);
                break;
            default:
                Start(console: true);
                Run(1f);
                if (screen == "console ads") Press("AdsButton");
                if (screen == "console other") Press("OtherMethodsButton");
                if (screen == "console ad page") Press("ToAds");
                break;
        }
        device!.ReciveMessageFromTrellum(SendAndroid.BannerAD, "0");
        device.ReciveMessageFromTrellum(SendAndroid.showBigNative, "");
        host.Step();
        var overlay = device.Overlay;
        // Without this check a strip that failed to appear could let the test pass with nothing
        // lying over the buttons.
        Assert.True(overlay.BannerShown && overlay.BigNativeShown);
        var strips = new[] { Root(overlay.BannerEntity!), Root(overlay.BigNativeEntity!) };

        var needed = new List<UiRect>();
        // The type pattern is tested first as a whole, so the device check applies to buttons and
        // log views alike.
        foreach (var r in World.Ui.DrawOrder())
            if (r is UiButton or UiLogView && !IsDevice(r.Entity, overlay)) needed.Add(r);
        // An empty list would pass the overlap check without having tested anything.
        Assert.NotEmpty(needed);
        var hidden = new List<string>();
        foreach (var r in needed)
            foreach (var strip in strips)
                if (Overlap(r.Bounds, strip)) hidden.Add($"{r.Entity.Name} {r.Bounds} under {strip}");
        Assert.Empty(hidden);
    }

    static UiBounds Root(Entity e) => e.GetComponent<UiRect>()!.Bounds;

    static bool IsDevice(Entity e, AdOverlay overlay)
    {
        // Climbs to the topmost parent, because a button of an ad is nested below the banner, card
        // or panel entity that identifies it as the device's.
        var root = e.Transform;
        while (root.Parent != null) root = root.Parent;
        return root.Entity == overlay.BannerEntity || root.Entity == overlay.BigNativeEntity || root.Entity == overlay.PanelEntity;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with one spanning
    /// 0 to 10 and the next starting at 10, 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(UiBounds a, UiBounds b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
