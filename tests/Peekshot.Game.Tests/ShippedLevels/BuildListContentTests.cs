/*
 * Loads each scene with a non-negative build index in turn within one world and fails on the first
 * that leaves an error in the log.
 */
using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

public sealed class BuildListContentTests
{
    [Fact]
    public void Every_scene_of_the_build_list_loads_and_runs_without_errors()
    {
        using var run = new LevelRun(2, bot: false);
        Assert.Empty(run.Session.LoadErrors);
        var indices = run.World.Scenes.BuildList.Where(e => e.BuildIndex >= 0).Select(e => e.BuildIndex).ToList();
        Assert.True(indices.Count >= 6, "title, loading and at least four levels");
        foreach (int index in indices)
        {
            Assert.True(run.World.Scenes.LoadNow(index));
            run.Host.RunFrames(3);
            // The log is not cleared between scenes, so the count must stay zero throughout.
            Assert.True(run.World.Log.Texts(LogLevel.Error).Count == 0,
                $"scene {index}: " + string.Join("; ", run.World.Log.Texts(LogLevel.Error)));
        }
    }
}
