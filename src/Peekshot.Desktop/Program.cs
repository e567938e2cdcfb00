using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.TestScenes;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;
using QuonSDK;

namespace Peekshot.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 content failed to load (headless), 2 bad command line or a crash, 3 no window, 4 screenshot not written.</summary>
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.Survey != null) return SurveyCommand.Run(options, Console.Out, Console.Error);
        if (options.CheckLevels != null) return SurveyCommand.CheckLevels(options, Console.Out, Console.Error);

        var log = new GameLog { Sink = line => Console.WriteLine(line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text) };
        var gameOptions = new GameOptions
        {
            SettingsFolder = options.SettingsFolder,
            Level = options.Level,
            ContentFolder = options.ContentFolder,
            Console = options.Console,
        };
        // Without --seed every launch plays differently (level colour, hit effects, dances); the seed is logged so
        // that any run can be repeated exactly.
        gameOptions.Seed = options.Seed ?? Random.Shared.Next();
        log.Info($"Seed {gameOptions.Seed} (--seed {gameOptions.Seed} repeats this run)");
        string contentFolder = options.ContentFolder ?? GameOptions.DefaultContentFolder();

        GameSession StartSession()
        {
            var session = options.TestScene
                ? StartTestScene(gameOptions, log)
                : PeekshotGame.Start(gameOptions, log, world => StartDevice(world, options.Device, options.SettingsFolder));
            if (options.Autoplay) LevelBot.Attach(session.World);
            return session;
        }

        if (options.Headless)
        {
            using var session = StartSession();
            int code = HeadlessRun.Run(session, options.Frames ?? 600, Console.Out,
                beforeFrame: options.Script.BeforeFrame, stop: options.Script.AfterFrame);
            return session.World.Platform.Shell.QuitCode ?? code;
        }

        // The game's content loads while the window and its graphics start up, which take about as long.
        var starting = Task.Run(StartSession);
        return GameWindow.Run(() =>
        {
            var session = starting.GetAwaiter().GetResult();
            foreach (var e in session.LoadErrors) Console.Error.WriteLine("content error: " + e);
            return session;
        }, options, contentFolder);
    }

    /// <summary>
    /// The phone's service library, simulated: it becomes the host activity of the service bridge, so every
    /// login, ad and archive request of the game is answered as on a device and its ads show over the game.
    /// </summary>
    public static SimulatedDeviceService StartDevice(World world, DeviceServiceOptions deviceOptions, string? settingsFolder)
    {
        // A run with its own settings folder keeps the device's files beside them, so trial runs leave the user's alone.
        if (deviceOptions.DataFolder == null && settingsFolder != null)
            deviceOptions.DataFolder = Path.Combine(settingsFolder, "device");
        return SimulatedDeviceService.Install(world, deviceOptions, connect: device =>
            HostActivityCalls.Install(device).ActivityStarted = device.OnActivityStarted);
    }

    static GameSession StartTestScene(GameOptions options, GameLog log)
    {
        var world = new World(options.Seed, log);
        if (options.SettingsFolder != null) world.Settings = new SettingsStore(options.SettingsFolder, world.Log);
        RenderTestScene.Load(world);
        return new GameSession(world, Array.Empty<string>());
    }
}
