using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Builds a world that runs the game: settings, the build list of scenes, and the first scene.</summary>
public static class PeekshotGame
{
    /// <summary>Creates the world and loads the first scene; content errors are logged and the game goes on.</summary>
    public static World Start(GameOptions options, GameLog? log = null)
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
        return world;
    }
}
