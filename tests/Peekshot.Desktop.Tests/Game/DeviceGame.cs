using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using QuonSDK;

namespace Peekshot.Desktop.Tests.Game;

/// <summary>
/// The real game on its real content, with the simulated device service installed as the program installs it,
/// stepped on the headless host; its settings and the device's files live in a temporary folder of its own.
/// </summary>
sealed class DeviceGame : IDisposable
{
    readonly string folder;
    GameSession? session;

    public DeviceGame(string folderPrefix) => folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    public SimulatedDeviceService Device { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public World World => session!.World;

    /// <summary>
    /// Starts the game with the device. Unless the options say otherwise an interstitial opens as soon as it is asked
    /// for: these tests follow what the ads do to the game, and the delay before one presents itself has tests of its own.
    /// </summary>
    public void Start(DeviceServiceOptions? options = null, int? level = null, bool console = false)
    {
        ServiceStatics.Reset();
        options ??= new DeviceServiceOptions { InterstitialDelay = 0 };
        session = PeekshotGame.Start(new GameOptions { SettingsFolder = folder, Level = level, Console = console },
            prepare: w => Device = Program.StartDevice(w, options, folder));
        Assert.Empty(session.LoadErrors);
        Host = new HeadlessHost(1f / 60f, world: session.World);
    }

    public void Dispose()
    {
        session?.Dispose();
        ServiceStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
