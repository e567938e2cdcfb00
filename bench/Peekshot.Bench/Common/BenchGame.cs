using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using DesktopProgram = Peekshot.Desktop.Program;

namespace Peekshot.Bench;

/// <summary>The game as the program starts it, for the benchmarks that play it.</summary>
public static class BenchGame
{
    /// <summary>
    /// Starts the game on its own settings folder with the simulated device installed as the program installs it;
    /// interstitials close themselves after half a second, so play that goes on from level to level is never held
    /// behind an ad.
    /// </summary>
    public static GameSession Start(string settingsFolder, GameLog? log = null) =>
        PeekshotGame.Start(new GameOptions { SettingsFolder = settingsFolder }, log ?? new GameLog(),
            world => DesktopProgram.StartDevice(world, new DeviceServiceOptions { AdAutoClose = 0.5f }, settingsFolder));
}
