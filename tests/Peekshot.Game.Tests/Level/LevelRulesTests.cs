/*
 * Writes a small content folder of JSON scenes under the temp path, starts a game session on it
 * and compares the session's load errors with the exact text expected. WriteContent builds a level
 * that keeps or breaks the rules according to its arguments; the second test then edits the
 * written file to get a case those arguments cannot give. The content has to be on disk before
 * PeekshotGame.Start, and Dispose removes the folder after each case.
 */
using Peekshot.Engine;

namespace Peekshot.Game.Tests.Level;

/// <summary>The build-list checks on level scenes, on a content folder with one level at build index 2.</summary>
public sealed class LevelRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the Guid gives each case its own folder and no
    /// content or settings carry over.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "peekshot-levelrules-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that fails before WriteContent has made no folder, and Directory.Delete would
        // throw on it.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// The path needs enemies minus one stops: with 3 enemies, 2 stops pass while 1 and 3 are both
    /// refused. Comparing the whole list also shows that a broken rule gives one error and no
    /// follow-on errors.
    /// </summary>
    [Theory]
    [InlineData("2", 2, 3, null)]
    [InlineData("level1", 2, 3, "scenes/level.json: field 'name': a level at build index 2 must be named \"2\", not \"level1\"")]
    [InlineData("2", 1, 3, "scenes/level.json: entity 'Player', field 'PathFollower.Events': 1 stop event(s) for 3 listed enemies on 'Director': the path needs one stop for every enemy after the first")]
    [InlineData("2", 3, 3, "scenes/level.json: entity 'Player', field 'PathFollower.Events': 3 stop event(s) for 3 listed enemies on 'Director': the path needs one stop for every enemy after the first")]
    public void A_level_is_named_by_its_build_index_and_has_a_stop_for_each_enemy_after_the_first(string name, int stops, int enemies, string? error)
    {
        WriteContent(name, stops, enemies);
        using var session = PeekshotGame.Start(new GameOptions { SettingsFolder = Path.Combine(folder, "settings"), ContentFolder = folder });
        // A rejected level is left out of the build list (and nothing stands in for it).
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, session.LoadErrors);
    }

    [Fact]
    public void A_player_path_with_no_points_is_refused()
    {
        WriteContent("2", 0, 1);
        var level = Path.Combine(folder, "scenes", "level.json");
        // Replace relies on the exact text WriteContent produces for zero stops; if its spacing
        // changes, nothing is replaced and no error appears. One enemy with no stops satisfies the
        // stop count, so only the missing points are reported.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"Points\": [[0, 0, 0]]", "\"Points\": []"));
        using var session = PeekshotGame.Start(new GameOptions { SettingsFolder = Path.Combine(folder, "settings"), ContentFolder = folder });
        Assert.Equal(new[] { "scenes/level.json: entity 'Player', field 'PathFollower.Points': the player's path has no points: it needs its start and a point for each stop" },
            session.LoadErrors);
    }

    void WriteContent(string name, int stops, int enemies)
    {
        var scenes = Path.Combine(folder, "scenes");
        Directory.CreateDirectory(scenes);
        // The order of this list sets the build index, counted from zero: the empty scenes a and b
        // push the level to 2.
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": ["scenes/a", "scenes/b", "scenes/level"] }""");
        File.WriteAllText(Path.Combine(scenes, "a.json"), """{ "name": "a", "entities": [] }""");
        File.WriteAllText(Path.Combine(scenes, "b.json"), """{ "name": "b", "entities": [] }""");
        // Stops start at point 1 because point 0 is the start of the path. Two stops give stopanim
        // at point 1 and LEFTstopanim at point 2, on points with Z 0, 5 and 10.
        var events = string.Join(", ", Enumerable.Range(1, stops).Select(i => $$"""{ "Point": {{i}}, "Call": "{{(i % 2 == 0 ? "LEFTstopanim" : "stopanim")}}", "Argument": 0 }"""));
        var points = string.Join(", ", Enumerable.Range(0, stops + 1).Select(i => $"[0, 0, {i * 5}]"));
        var foes = string.Join(", ", Enumerable.Range(0, enemies).Select(i => $"\"@E{i}\""));
        var foeEntities = string.Join(", ", Enumerable.Range(0, enemies).Select(i => $$"""{ "name": "E{{i}}" }"""));
        File.WriteAllText(Path.Combine(scenes, "level.json"), $$"""
            { "name": "{{name}}", "entities": [
              { "name": "Player", "components": [
                { "type": "PathFollower", "Points": [{{points}}], "Events": [{{events}}] },
                { "type": "PLAYER" } ] },
              { "name": "Director", "components": [ { "type": "GAMEANAGER", "enemies": [{{foes}}] } ] },
              {{foeEntities}} ] }
            """);
    }
}
