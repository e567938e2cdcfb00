using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.Logging;
using Peekshot.Desktop.Menus;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Replay;
using Peekshot.Desktop.Shell;
using Peekshot.Desktop.TestScenes;
using Peekshot.Desktop.Window;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;
using QuonSDK;

namespace Peekshot.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 0 fine, 1 content failed to load (headless), 2 bad command line (or replay file) or a crash,
    /// 3 no window, 4 screenshot not written, 5 a replay that did not come out as recorded.
    /// </summary>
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
        if (options.Version)
        {
            Console.WriteLine("Peekshot " + ProgramVersion.Text);
            return 0;
        }

        if (options.Survey != null) return SurveyCommand.Run(options, args, Console.In, Console.Out, Console.Error);
        if (options.CheckLevels != null) return SurveyCommand.CheckLevels(options, Console.Out, Console.Error);
        if (options.Plan != null) return PlanCommand.Run(options, Console.Out, Console.Error);

        ReplayFile? replaying = null;
        string? replayScratch = null;
        // A replay's settings are scratch copies; its log file belongs with the player's own.
        string? logSettings = options.SettingsFolder;
        if (options.Replay != null)
        {
            options = ReplayRun.Prepare(args, options, out replaying, out replayScratch, out error);
            if (options == null)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
        }
        if (options.Record != null && !ReplayRun.CanWrite(options.Record, out error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // Only the frame loops look for an interrupt; the survey and the checks keep the default Ctrl+C.
        using var interruption = Interruption.Catch();
        try
        {
            return Run(args, options, replaying, logSettings);
        }
        finally
        {
            if (replayScratch != null) try { Directory.Delete(replayScratch, true); } catch (IOException) { }
        }
    }

    static int Run(string[] args, DesktopOptions options, ReplayFile? replaying, string? logSettings)
    {
        // A recorded or replayed run keeps its whole log, to store it or to hold it against the recording.
        List<LogLine>? kept = options.Record != null || replaying != null ? new List<LogLine>() : null;
        // The log a player can send: --log FILE for any run; a window run without it keeps one in the state folder.
        RunLogFile? logFile = null;
        string? logProblem = null;
        if (options.LogFile != null)
        {
            logFile = RunLogFile.Open(options.LogFile, out logProblem);
            if (logFile == null)
            {
                Console.Error.WriteLine("--log: " + logProblem);
                return 2;
            }
        }
        else if (!options.Headless)
        {
            logFile = RunLogFile.OpenInFolder(RunLogFile.DefaultFolder(logSettings), DateTime.UtcNow, out logProblem);
            // No log file (a read-only home, say) is worth a line, not the game.
            if (logFile == null) Console.Error.WriteLine(logProblem);
        }
        using var ownedLogFile = logFile;
        void Print(LogLine line)
        {
            Console.WriteLine(RunLogFile.AsShown(line));
            logFile?.Write(line);
        }
        var log = new GameLog
        {
            Sink = line =>
            {
                kept?.Add(line);
                Print(line);
            },
        };
        var windowLog = new GameLog { Sink = Print };
        var fileLog = logFile == null ? null : new GameLog { Sink = line => logFile.Write(line) };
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
        var recording = options.Record != null ? ReplayRun.StartRecording(args, options, gameOptions.Seed) : null;
        GameSession? started = null;
        SimulatedDeviceService? device = null;

        GameSession StartSession()
        {
            var session = options.TestScene
                ? StartTestScene(gameOptions, log)
                : PeekshotGame.Start(gameOptions, log, world => device = StartDevice(world, options.Device, options.SettingsFolder));
            // Every run has the pause menu, headless ones too, so a replay of a paused run pauses where it did.
            if (!options.TestScene) PauseMenu.Install(session.World);
            // Alone, --autoplay plays from the title on through the menus; with --level N it plays that level and
            // leaves its result panel up (for screenshots and tests of the panel).
            if (options.Autoplay) LevelBot.Attach(session.World).PressesMenus = options.Level == null;
            if (options.Watch) LiveContent.Install(session.World, session.Content);
            if (recording != null) session.World.InputRelay = new InputRecorder(recording);
            if (replaying != null)
            {
                // The recording is the only finger: the window's devices and scripts do not add to it.
                session.World.Input.Scripted = true;
                session.World.InputRelay = new InputReplayer(replaying.Events);
            }
            started = session;
            return session;
        }

        int code;
        if (options.Headless)
        {
            using var session = StartSession();
            // --until runs as long as its entity takes to show, as in the window; without it a headless run is short.
            code = HeadlessRun.Run(session, options.Frames ?? (options.Script.Until != null ? int.MaxValue : 600), Console.Out,
                beforeFrame: options.Script.BeforeFrame, stop: world => options.Script.AfterFrame(world) || Interruption.Requested);
            options.Script.ReportUntilUnmet(session.World.Log, session.World.Time.FrameCount);
            code = session.World.Platform.Shell.QuitCode ?? code;
        }
        else if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(GameWindow.NoWindow);
            code = 3;
        }
        else
        {
            // The game's content loads while the window and its graphics start up, which take about as long.
            var starting = Task.Run(() =>
            {
                var session = StartSession();
                // While the title shows, compile the paths of the first shots and the first fallen enemy off the frame loop.
                _ = Task.Run(WarmUpQuietly);
                return session;
            });
            // The font's glyphs are rasterised meanwhile too; the window only uploads the atlas.
            var fontBake = Task.Run(() => FontSet.Bake(contentFolder));
            // Content errors have already gone through the log, once each.
            code = GameWindow.Run(() => starting.GetAwaiter().GetResult(), options, contentFolder, windowLog, fontBake, fileLog);
        }

        long frames = started?.World.Time.FrameCount ?? 0;
        if (Interruption.Requested) Console.Error.WriteLine($"Interrupted after frame {frames}; the run ended as when its window closes");
        if (recording != null)
        {
            recording.Frames = frames;
            if (device != null && device.Identity.MadeThisRun) recording.NewPlayerId = device.Identity.Id;
            recording.Log.AddRange(kept!);
            try
            {
                recording.Save(options.Record!);
                Console.Error.WriteLine($"Recorded {frames} frames to {options.Record} (replay it with --replay {options.Record})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not write the recording '{options.Record}': {ex.Message}");
                return code == 0 ? 2 : code;
            }
        }
        if (replaying != null)
        {
            var difference = ReplayRun.FirstDifference(replaying.Log, kept!);
            if (difference != null)
            {
                Console.Error.WriteLine($"Replay: not the recorded run from {difference}");
                return code == 0 ? 5 : code;
            }
            Console.Error.WriteLine($"Replay: the recorded run again, {frames} frames and the same {kept!.Count} log lines");
        }
        return code;
    }

    /// <summary>
    /// The phone's service library, simulated: it becomes the host activity of the service bridge, so every
    /// login, ad and archive request of the game is answered as on a device and its ads show over the game.
    /// </summary>
    public static SimulatedDeviceService StartDevice(World world, DeviceServiceOptions deviceOptions, string? settingsFolder)
    {
        deviceOptions.DataFolder = DeviceFiles.FolderFor(deviceOptions.DataFolder, settingsFolder);
        return SimulatedDeviceService.Install(world, deviceOptions, connect: device =>
            HostActivityCalls.Install(world, device).ActivityStarted = device.OnActivityStarted);
    }

    /// <summary>The engine's warm-up; a failure there only costs the compile time it would have saved.</summary>
    public static void WarmUpQuietly()
    {
        try { WarmUp.Run(); }
        catch (Exception ex) { Console.Error.WriteLine("warm-up skipped: " + ex.Message); }
    }

    static GameSession StartTestScene(GameOptions options, GameLog log)
    {
        var world = new World(options.Seed, log);
        if (options.SettingsFolder != null) world.Settings = new SettingsStore(options.SettingsFolder, world.Log);
        RenderTestScene.Load(world);
        return new GameSession(world, Array.Empty<string>());
    }
}
