using Raylib_cs;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>
/// The screens a player passes through, drawn by the real program under a real window with the simulated device
/// service: the title before and after the login, the shop, a level with its HUD and tip, the won and lost panels.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class GameScreensTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly ScreenshotRuns runs;

    public GameScreensTests(ITestOutputHelper output)
    {
        this.output = output;
        runs = new ScreenshotRuns(output, TimeSpan.FromSeconds(180));
    }

    public void Dispose() => runs.Dispose();

    (Picture picture, string log) Shoot(string name, params string[] args)
    {
        var shot = runs.Shoot(name, args);
        Assert.True(shot.picture.DistinctSampled() > 20, $"{name} looks blank");
        return shot;
    }

    static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;

    [Fact]
    public void Title_before_and_after_login_and_the_shop()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var (before, _) = Shoot("title-before", "--frames", "5");
        var (after, log) = Shoot("title-after", "--frames", "240");
        Assert.Contains("Login successful, enter the game...", log);
        Assert.True(before.DifferenceFrom(after) > 0.05, "the login changed nothing on screen");
        Assert.Contains("Device: large native ad shown", log);

        // The shop opens before the login answer; the large native card comes while it is open and leaves BACK clear.
        var (shop, shopLog) = Shoot("shop", "--press", "ShopBtn@0.6", "--frames", "240");
        Assert.True(shop.DifferenceFrom(after) > 0.05, "the shop looks like the title");
        Assert.Contains("Device: large native ad shown", shopLog);
        int w = shop.Width, h = shop.Height;
        Assert.True(shop.Count(c => Near(c, 0xff, 0xc9, 0x33), 0, w, h * 68 / 100, h * 74 / 100) > 500, "BACK is not seen above the card");

        // BACK and then PLAY, pressed by taps where a finger would press them: the script refuses covered buttons.
        var (level, levelLog) = Shoot("shop-back-play", "--press", "ShopBtn@0.6", "--press", "BackBtn@2.5", "--tap", "360,678@3",
            "--frames", "300");
        Assert.DoesNotContain("Script:", levelLog);
        Assert.Contains("Device: large native ad closed", levelLog);
        Assert.True(level.DifferenceFrom(after) > 0.05, "PLAY did not start the level");
    }

    [Fact]
    public void A_level_shows_its_hud_and_tip_then_the_won_and_lost_panels()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var (level, levelLog) = Shoot("level", "--level", "1", "--until", "Tip@0.5", "--frames", "3000");
        Assert.DoesNotContain("ERROR", levelLog);

        // The panels are seen with the large native card under them a second after they open, before the
        // interstitial has presented itself over them.
        var (won, wonLog) = Shoot("won", "--level", "1", "--autoplay", "--service-ad-autoclose", "1",
            "--until", "LevelComplete@1", "--frames", "20000");
        Assert.Contains("Device: large native ad shown", wonLog);
        Assert.Contains("Device: interstitial loading", wonLog);
        Assert.DoesNotContain("Device: interstitial shown", wonLog.Split("Device: interstitial loading")[^1]);
        Assert.DoesNotContain("LF", wonLog.Split('\n').Select(l => l.Trim()));
        // A player who leans out the whole of level 3 is worn down (hidden, it would never be hit).
        var (lost, lostLog) = Shoot("lost", "--level", "3", "--hold", "360,640@3-60", "--service-ad-autoclose", "1",
            "--until", "LevelFailed@1", "--frames", "20000");
        Assert.Contains("LF", lostLog.Split('\n').Select(l => l.Trim()));

        Assert.True(level.DifferenceFrom(won) > 0.05 && level.DifferenceFrom(lost) > 0.05 && won.DifferenceFrom(lost) > 0.01);
        // The won ribbon is yellow and the lost ribbon red, in the upper part of the screen.
        int w = won.Width, top = won.Height / 4;
        Assert.True(won.Count(c => Near(c, 0xff, 0xc9, 0x33), 0, w, 0, top) > 500, "no yellow ribbon on the won panel");
        Assert.True(lost.Count(c => Near(c, 0xe0, 0x50, 0x3f), 0, w, 0, top) > 500, "no red ribbon on the lost panel");
    }
}
