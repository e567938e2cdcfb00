using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// Build-list checks for level scenes: a level is named by its build index, and its player's path has one stop
/// for every listed enemy after the first (the first is fought from where the level opens), so that each stop
/// engages the next enemy and the last stop meets the last one; the player's path has points.
/// </summary>
public static class LevelRules
{
    /// <summary>Adds the level checks to the content's build-list registration.</summary>
    public static void Install(ContentLibrary content) => content.SceneRules.Add(Check);

    public static void Check(SceneCheck scene)
    {
        if (scene.BuildIndex < LevelProgression.FirstLevelIndex) return;
        string expected = LevelProgression.SceneName(scene.BuildIndex);
        if (scene.Name != expected)
            throw new ContentException(scene.File, null, "name",
                $"a level at build index {scene.BuildIndex} must be named \"{expected}\", not \"{scene.Name}\"");

        var player = Find<PLAYER>(scene.Roots);
        var director = Find<GAMEANAGER>(scene.Roots);
        var path = player?.Entity.GetComponent<PathFollower>();
        if (path == null || director == null) return;
        // A single point is refused by the path itself; none leaves the player standing at the start for good.
        if (path.Points.Count == 0)
            throw new ContentException(scene.File, player!.Entity.Path, "PathFollower.Points", "the player's path has no points: it needs its start and a point for each stop");
        int stops = 0;
        foreach (var ev in path.Events)
            if (ev != null && IsStop(ev.Call)) stops++;
        int enemies = director.enemies.Count;
        if (stops != enemies - 1)
            throw new ContentException(scene.File, player!.Entity.Path, "PathFollower.Events",
                $"{stops} stop event(s) for {enemies} listed enemies on '{director.Entity.Path}': " +
                "the path needs one stop for every enemy after the first");
    }

    static bool IsStop(string call) => call == nameof(PLAYER.stopanim) || call == nameof(PLAYER.LEFTstopanim);

    static T? Find<T>(IReadOnlyList<Entity> roots) where T : class
    {
        foreach (var r in roots)
            if (r.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }
}
