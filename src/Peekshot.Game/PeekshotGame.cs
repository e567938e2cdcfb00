using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A running game: its world and the content problems found when it started.</summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    /// <summary>Content files that failed to load, one clear message each (file, entity, field).</summary>
    public IReadOnlyList<string> LoadErrors { get; }
    public GameSession(World world, IReadOnlyList<string> loadErrors) { World = world; LoadErrors = loadErrors; }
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
        // Placeholder first scene until the content build list is in place.
        world.Scenes.Add(0, "0", b =>
        {
            var cam = b.CreateEntity("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, -6);
        });
        world.Scenes.LoadNow(0);
        return new GameSession(world, Array.Empty<string>());
    }
}
