using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game.Bot;

namespace Peekshot.Desktop.Tests.Game;

/// <summary>The bot going through the menus as <c>--autoplay</c> alone has it: title, levels, panels and ads.</summary>
public sealed class AutoplayTests : IDisposable
{
    readonly DeviceGame game = new("peekshot-autoplay-");

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_bot_presses_play_wins_level_one_presses_next_and_closes_the_ads_on_its_way()
    {
        // Interstitials close only when pressed: the bot has to close each one itself.
        game.Start(new DeviceServiceOptions { InterstitialCap = 5 });
        LevelBot.Attach(game.World).PressesMenus = true;
        var log = game.World.Log;
        bool reached = game.Host.RunUntil(() => game.World.Scenes.ActiveScene.Name == "3", 60 * 90);
        Assert.True(reached, string.Join("\n", log.Texts()));
        Assert.Contains("Device: interstitial closed", log.Texts());
    }
}
