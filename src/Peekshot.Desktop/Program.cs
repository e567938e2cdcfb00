using Peekshot.Desktop.TestScenes;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 content failed to load (headless), 2 bad command line, 3 no window, 4 screenshot not written.</summary>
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

        var log = new GameLog { Sink = line => Console.WriteLine(line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text) };
        var gameOptions = new GameOptions
        {
            SettingsFolder = options.SettingsFolder,
            Level = options.Level,
            ContentFolder = options.ContentFolder,
        };
        if (options.Seed is int seed) gameOptions.Seed = seed;
        string contentFolder = options.ContentFolder ?? GameOptions.DefaultContentFolder();

        using var session = options.TestScene ? StartTestScene(gameOptions, log) : PeekshotGame.Start(gameOptions, log);
        foreach (var e in session.LoadErrors) Console.Error.WriteLine("content error: " + e);
        var world = session.World;
        if (options.Autoplay) LevelBot.Attach(world);

        if (options.Headless)
        {
            int frames = options.Frames ?? 600;
            for (int i = 0; i < frames && world.Platform.Recording.QuitCode == null; i++) world.Step(1f / 60f);
            if (session.LoadErrors.Count > 0) return 1;
            return world.Platform.Recording.QuitCode ?? 0;
        }
        return GameWindow.Run(world, options, contentFolder);
    }

    static GameSession StartTestScene(GameOptions options, GameLog log)
    {
        var world = new World(options.Seed, log);
        if (options.SettingsFolder != null) world.Settings = new SettingsStore(options.SettingsFolder, world.Log);
        RenderTestScene.Load(world);
        return new GameSession(world, Array.Empty<string>());
    }
}
