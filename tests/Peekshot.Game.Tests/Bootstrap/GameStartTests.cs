/*
 * Starts the game without a window, from the shipped content and from small content folders the
 * tests write themselves. Mistakes in content do not stop the start: they are gathered in
 * session.LoadErrors, and HeadlessRun.Run prints them and returns ContentErrors after running its
 * frames. Settings go to a temporary folder of each test's own, so a run neither reads nor changes
 * the real ones.
 */
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests.Bootstrap;

public sealed class GameStartTests : IDisposable
{
    readonly string settings = Path.Combine(Path.GetTempPath(), "peekshot-start-" + Guid.NewGuid().ToString("N"));
    readonly string brokenContent = Path.Combine(Path.GetTempPath(), "peekshot-broken-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var d in new[] { settings, brokenContent })
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    [Fact]
    public void The_shipped_content_loads_without_errors_and_opens_the_first_scene()
    {
        using var run = new Flow.GameRun(settingsFolder: settings);
        var session = run.Session;
        Assert.Empty(session.LoadErrors);
        var world = session.World;
        Assert.Equal(0, world.Scenes.ActiveIndex);
        Assert.Equal(settings, world.Settings.Folder);
        Assert.NotNull(world.FindWithTag("MainCamera")?.GetComponent<Camera>());
        // The title's play button waits for the login.
        Assert.False(world.Find("PlayBtn")!.GetComponent<UiButton>()!.Interactable);
        // Asks once by place in the build list and once by scene name; the two lookups just happen
        // to use the same digit.
        Assert.True(world.Scenes.Has(1) && world.Scenes.Has("1"));

        var output = new StringWriter();
        Assert.Equal(HeadlessRun.Clean, HeadlessRun.Run(session, 30, output));
        // The count equals the frames asked for, so starting the session has not used up a frame
        // of its own.
        Assert.Equal(30, world.Time.FrameCount);
        Assert.Empty(world.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_content_error_makes_the_headless_run_fail_with_the_message_while_the_game_goes_on()
    {
        var scenes = Path.Combine(brokenContent, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(brokenContent, "build.json"), """{ "scenes": ["scenes/a", "scenes/b"] }""");
        // The mistake under test is "Fov", a field Camera does not have. Scene b is sound, to show
        // that an error in one scene does not keep the next from being loaded.
        File.WriteAllText(Path.Combine(scenes, "a.json"), """{ "name": "a", "entities": [ { "name": "X", "components": [ { "type": "Camera", "Fov": 1 } ] } ] }""");
        File.WriteAllText(Path.Combine(scenes, "b.json"), """{ "name": "b", "entities": [] }""");

        using var session = PeekshotGame.Start(new GameOptions { SettingsFolder = settings, ContentFolder = brokenContent });
        // The message leads from file to entity to field, with the file given relative to the
        // content folder.
        const string message = "scenes/a.json: entity 'X', field 'Fov': Camera has no field 'Fov'";
        Assert.Equal(new[] { message }, session.LoadErrors);
        Assert.True(session.World.Scenes.Has(1));

        var output = new StringWriter();
        Assert.Equal(HeadlessRun.ContentErrors, HeadlessRun.Run(session, 5, output));
        Assert.Contains("ERROR " + message, output.ToString());
        Assert.Equal(5, session.World.Time.FrameCount);
    }

    [Fact]
    public void Game_code_loads_templates_by_path_from_the_session()
    {
        var templates = Path.Combine(brokenContent, "templates");
        Directory.CreateDirectory(templates);
        // An empty scene list is enough to start a session, so templates can be tested without a
        // scene.
        File.WriteAllText(Path.Combine(brokenContent, "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(templates, "fx.json"), """{ "name": "fx", "components": [ { "type": "ParticleSystem", "Count": 7 } ] }""");
        using var session = PeekshotGame.Start(new GameOptions { SettingsFolder = settings, ContentFolder = brokenContent });
        // The path is relative to the content folder and has no ".json".
        var fx = session.Content.LoadTemplate("templates/fx");
        var copy = session.World.Instantiate(fx, System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);
        Assert.Equal(7, copy.GetComponent<ParticleSystem>()!.Count);
        // A second load returns the same object, so a template is shared by all who load it;
        // Instantiate makes the copies that go into the world.
        Assert.Same(fx, session.Content.LoadTemplate("templates/fx"));
    }
}
