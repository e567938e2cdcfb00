using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A running game: its world, its content and the content problems found when it started.</summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    /// <summary>The content folder the game runs on: templates by path, the scenes of the build list.</summary>
    public ContentLibrary Content { get; }
    /// <summary>Content files that failed to load, one clear message each (file, entity, field).</summary>
    public IReadOnlyList<string> LoadErrors { get; }

    public GameSession(World world, IReadOnlyList<string> loadErrors, ContentLibrary content)
    {
        World = world;
        LoadErrors = loadErrors;
        Content = content;
    }

    public GameSession(World world, IReadOnlyList<string> loadErrors)
        : this(world, loadErrors, new ContentLibrary(GameOptions.DefaultContentFolder())) { }

    public void Dispose() => World.Dispose();
}

/// <summary>Builds a world that runs the game: settings, the build list of scenes, and the first scene.</summary>
public static class PeekshotGame
{
    /// <summary>Creates the world and loads the first scene; content errors are logged and the game goes on.</summary>
    public static GameSession Start(GameOptions options, GameLog? log = null)
    {
        var world = new World(options.Seed, log);
        world.Settings = new SettingsStore(options.SettingsFolder ?? SettingsStore.DefaultFolder(), world.Log);
        var content = new ContentLibrary(options.ContentFolder ?? GameOptions.DefaultContentFolder());
        var errors = content.RegisterBuildList(world);
        LevelGenerator.Install(world, content);
        world.Scenes.LoadNow(FirstScene(options, world));
        return new GameSession(world, errors, content);
    }

    /// <summary>
    /// Build index of the scene the game opens with. The level flow applies options.Level here
    /// (a start at a given level, as a player would reach it); until then the game opens the first scene.
    /// </summary>
    static int FirstScene(GameOptions options, World world) => 0;
}
