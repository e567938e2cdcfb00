using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The order of scenes: build indices 0 and 1 come before the levels, level n sits at build index n + 1,
/// and the stored "LEVEL" names the build index the play button starts.
/// </summary>
public static class LevelProgression
{
    public const string LevelKey = "LEVEL";
    /// <summary>Build index of level 1.</summary>
    public const int FirstLevelIndex = 2;

    public static int BuildIndexOfLevel(int level) => level + 1;

    /// <summary>A build index that holds a level the build can load (generated levels included).</summary>
    public static bool IsPlayable(World world, int buildIndex) =>
        buildIndex >= FirstLevelIndex && world.Scenes.Has(buildIndex);

    /// <summary>
    /// The build index the play button starts: the stored "LEVEL" (2 when none is stored). A stored value that
    /// names no level of the build would leave the player on a dead title menu, so it starts the first level instead.
    /// </summary>
    public static int PlayTarget(World world)
    {
        int stored = world.Settings.GetInt(LevelKey, FirstLevelIndex);
        if (IsPlayable(world, stored)) return stored;
        world.Log.Error($"Stored LEVEL {stored} names no level of the build; starting at level 1");
        return FirstLevelIndex;
    }
}
