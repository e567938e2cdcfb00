using System.Globalization;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The order of scenes: build indices 0 and 1 come before the levels, level n sits at build index n + 1
/// (its scene is named by its build index), and the stored "LEVEL" names the build index the play button starts.
/// </summary>
public static class LevelProgression
{
    /// <summary>The stored setting that holds the build index the play button starts.</summary>
    public const string LevelKey = "LEVEL";
    /// <summary>Build index of level 1.</summary>
    public const int FirstLevelIndex = 2;

    /// <summary>
    /// The highest level the game goes to. The generator could go on, but a stored or given number near the top of
    /// the integer range would overflow when moved on; a million levels is far beyond any play.
    /// </summary>
    public const int LastLevel = 1_000_000;
    /// <summary>Build index of <see cref="LastLevel"/>.</summary>
    public const int LastLevelIndex = LastLevel + FirstLevelIndex - 1;

    /// <summary>The build index of level n (1 is the first level); n is 1 to <see cref="LastLevel"/>.</summary>
    public static int BuildIndexOfLevel(int level) =>
        level is >= 1 and <= LastLevel ? level + FirstLevelIndex - 1
        : throw new ArgumentOutOfRangeException(nameof(level), level, $"a level is 1 to {LastLevel}");

    /// <summary>The level number shown for a build index (the inverse of <see cref="BuildIndexOfLevel"/>).</summary>
    public static int LevelOfBuildIndex(int buildIndex) => buildIndex - FirstLevelIndex + 1;

    /// <summary>The scene name a level's scene carries: its build index.</summary>
    public static string SceneName(int buildIndex) => buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>A build index that holds a level the build can load (generated levels included).</summary>
    public static bool IsPlayable(World world, int buildIndex) =>
        buildIndex >= FirstLevelIndex && buildIndex <= LastLevelIndex && world.Scenes.Has(buildIndex);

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

    /// <summary>Stores, and loads, the level the given number of levels after the active one.</summary>
    public static void MoveOn(World world, int levels)
    {
        long target = (long)world.Scenes.ActiveIndex + levels;
        if (target > LastLevelIndex)
        {
            world.Log.Error($"There is no level after level {LastLevel}; playing it again");
            target = LastLevelIndex;
        }
        world.Settings.SetInt(LevelKey, (int)target);
        world.Scenes.LoadScene((int)target);
    }
}
