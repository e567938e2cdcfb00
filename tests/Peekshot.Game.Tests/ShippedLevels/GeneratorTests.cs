using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

public sealed class GeneratorTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(19)]
    [InlineData(300)]
    public void One_build_index_always_generates_the_same_level(int buildIndex)
    {
        Assert.Equal(LevelGenerator.Describe(buildIndex, 12), LevelGenerator.Describe(buildIndex, 12));
        Assert.Equal(Layout(buildIndex), Layout(buildIndex));
        Assert.NotEqual(LevelGenerator.Describe(buildIndex, 12), LevelGenerator.Describe(buildIndex + 1, 12));
    }

    /// <summary>Every entity of the loaded level by name, tag and position.</summary>
    static List<string> Layout(int buildIndex)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        return run.World.Entities.Where(e => e.Scene == run.World.Scenes.ActiveScene)
            .Select(e => $"{e.Name}|{e.Tag}|{e.Transform.Position}").ToList();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void Build_indices_below_the_first_level_are_not_levels(int buildIndex)
    {
        var content = new ContentLibrary(GameOptions.DefaultContentFolder());
        Assert.Null(LevelGenerator.Entry(content, buildIndex, 12));
    }

    [Fact]
    public void The_game_resolves_build_indices_past_the_authored_levels_to_generated_ones()
    {
        using var run = new LevelRun(2, bot: false);
        var scenes = run.World.Scenes;
        Assert.True(scenes.LoadNow(scenes.Count + 3));
        Assert.NotNull(run.World.FindFirst<GAMEANAGER>());
        Assert.Empty(run.World.Log.Texts(LogLevel.Error));
    }
}
