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

    public void Start(DeviceServiceOptions? options = null, int? level = null, bool console = false)
    {
        ServiceStatics.Reset();
        session = PeekshotGame.Start(new GameOptions { SettingsFolder = folder, Level = level, Console = console },
            prepare: w => Device = Program.StartDevice(w, options ?? new DeviceServiceOptions(), folder));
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
