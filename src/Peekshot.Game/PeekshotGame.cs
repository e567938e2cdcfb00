using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Builds a world that runs the game: settings, the build list of scenes, and the first scene.</summary>
public static class PeekshotGame
{
    /// <summary>Creates the world and loads the first scene; content errors are logged and the game goes on.</summary>
    /// <param name="options">The seed, the content, the settings folder and the level to open.</param>
    /// <param name="log">The game's log; null makes a new one.</param>
    /// <param name="prepare">Runs on the new world before the first scene loads (the host's device service, its platform).</param>
    public static GameSession Start(GameOptions options, GameLog? log = null, Action<World>? prepare = null)
    {
        var world = new World(options.Seed, log);
        world.Settings = new SettingsStore(options.SettingsFolder ?? SettingsStore.DefaultFolder(), world.Log);
        world.Ui.PressSound = CombatFeedback.ClickSound;
        prepare?.Invoke(world);
        var content = options.Content ?? OpenContent(options.ContentFolder);
        var errors = content.RegisterBuildList(world);
        LevelGenerator.Install(world, content);
        OpenFirstScene(options, world);
        return new GameSession(world, errors, content);
    }

    /// <summary>The game's content folder (null: the one shipped beside the program), with the game's checks on its levels.</summary>
    public static ContentLibrary OpenContent(string? folder)
    {
        var content = new ContentLibrary(folder ?? GameOptions.DefaultContentFolder());
        LevelRules.Install(content);
        return content;
    }

    /// <summary>Name of the first scene of the service test console.</summary>
    public const string ConsoleScene = "main";

    /// <summary>
    /// Opens the console, or the scene at build index 0. A start at a chosen level still opens the first scene, whose
    /// start-up and ad facade the level relies on, and leaves the rest of the way to a kept <see cref="LevelArrival"/>.
    /// </summary>
    static void OpenFirstScene(GameOptions options, World world)
    {
        if (options.Console)
        {
            if (world.Scenes.LoadNow(ConsoleScene)) return;
            world.Log.Error("The service test console is not in the build; opening the game");
        }
        world.Scenes.LoadNow(0);
        if (options.Level is int level && !options.Console)
        {
            var e = world.CreateEntity("LevelArrival");
            world.KeepAcrossScenes(e);
            e.AddComponent<LevelArrival>().TargetIndex = LevelProgression.BuildIndexOfLevel(level);
        }
    }
}
