using Peekshot.Engine;

namespace Peekshot.Game.Tests.Content;

/// <summary>
/// The build list alone decides which levels are authored: a listed level that fails its checks is never played as
/// a generated one, and the generated levels begin right after the last listed scene.
/// </summary>
public sealed class BuildListBoundaryTests : IDisposable
{
    readonly ContentCopy copy = new();
    readonly string settings = Path.Combine(Path.GetTempPath(), "peekshot-boundary-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        copy.Dispose();
        if (Directory.Exists(settings)) Directory.Delete(settings, true);
    }

    GameSession Start(int? level = null) =>
        PeekshotGame.Start(new GameOptions { SettingsFolder = settings, ContentFolder = copy.Folder, Level = level });

    [Fact]
    public void A_listed_level_that_fails_its_checks_leaves_the_game_where_it_is_with_the_named_error()
    {
        copy.Edit("scenes/level3.json", t => t.Replace("\"templates/player\"", "\"templates/playr\""));
        using var session = Start(level: 3);
        var error = Assert.Single(session.LoadErrors);
        Assert.StartsWith("scenes/level3.json: ", error);
        int index = LevelProgression.BuildIndexOfLevel(3);
        Assert.False(session.World.Scenes.Has(index));
        Assert.Equal(error, session.World.Scenes.LeftOutBecause(index));

        var host = new HeadlessHost(1f / 60f, world: session.World);
        host.RunFrames(400);
        Assert.NotEqual(index, session.World.Scenes.ActiveIndex);
        Assert.Contains($"Scene {index} (scenes/level3) was left out of the build by its content error; staying in '{session.World.Scenes.ActiveName}'",
            session.World.Log.Texts(LogLevel.Error));
        // The listed levels after it are still there, and the generator still starts past the list.
        Assert.True(session.World.Scenes.Has(index + 1));
        Assert.True(session.World.Scenes.Has(session.World.Scenes.LastListedIndex + 1));
    }

    [Fact]
    public void A_shorter_build_list_moves_where_the_generated_levels_begin_and_what_they_climb_from()
    {
        // Level 5 is the last listed one: level 6 is generated, on the curve that starts after level 5.
        copy.Edit("build.json", t => t.Replace(", \"scenes/level6\", \"scenes/level7\", \"scenes/level8\", \"scenes/level9\", \"scenes/level10\", \"scenes/level11\", \"scenes/level12\"", ""));
        using var session = Start();
        Assert.Empty(session.LoadErrors);
        var scenes = session.World.Scenes;
        int six = LevelProgression.BuildIndexOfLevel(6);
        Assert.Equal(six - 1, scenes.LastListedIndex);
        Assert.True(scenes.LoadNow(six));
        Assert.NotNull(session.World.FindFirst<GAMEANAGER>());
        Assert.Null(session.Content.SceneFile);
        Assert.NotEqual(LevelGenerator.Describe(six + 1, 12), LevelGenerator.Describe(six + 1, 5));
    }
}
