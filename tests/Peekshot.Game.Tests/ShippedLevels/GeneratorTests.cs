/*
 * Checks the level generator from two sides. Some tests read the JSON text that Describe returns
 * for a build index and reduce it to a look and a crowd flag, which are then compared over a long
 * run of levels. Others load a level into a headless LevelRun and inspect the resulting world.
 * Helpers that take a level number add one to get the build index, while the theories pass build
 * indices directly.
 */
using System.Text.Json.Nodes;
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
        // Equal text shows the description repeats; equal layouts show that loading it twice, in
        // separate runs, adds no variation. The neighbouring index must differ, so a generator
        // that ignored its index would fail.
        Assert.Equal(LevelGenerator.Describe(buildIndex, 12), LevelGenerator.Describe(buildIndex, 12));
        Assert.Equal(Layout(buildIndex), Layout(buildIndex));
        Assert.NotEqual(LevelGenerator.Describe(buildIndex, 12), LevelGenerator.Describe(buildIndex + 1, 12));
    }

    /// <summary>Every entity of the loaded level by name, tag and position.</summary>
    static List<string> Layout(int buildIndex)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        // Entities outside the active scene, such as those kept across loads, are left out. ToList
        // reads the world before the run is disposed on return, and the order of entities counts
        // in the comparison.
        return run.World.Entities.Where(e => e.Scene == run.World.Scenes.ActiveScene)
            .Select(e => $"{e.Name}|{e.Tag}|{e.Transform.Position}").ToList();
    }

    const int FirstGenerated = 13, LastSurveyed = 200;

    /// <summary>
    /// Level 13, for example, is described by build index 14.
    /// </summary>
    static JsonArray Entities(int level) => JsonNode.Parse(LevelGenerator.Describe(level + 1, 12))!["entities"]!.AsArray();

    /// <summary>The first component of the type on the entities or their children.</summary>
    static JsonObject? Component(JsonArray entities, string type) =>
        entities.Select(e => (e!["components"]?.AsArray() ?? new JsonArray()).FirstOrDefault(c => (string?)c!["type"] == type)?.AsObject()
                             ?? (e["children"] is JsonArray children ? Component(children, type) : null))
            .FirstOrDefault(c => c != null);

    /// <summary>What a level looks like at a glance: its ground, its sky and its sound.</summary>
    static string Look(JsonArray entities)
    {
        var ground = entities.First(e => (string?)e!["name"] == "Ground")!["components"]![0]!["Material"];
        return $"{ground}|{Component(entities, "Camera")!["Background"]}|{Component(entities, "Ambience")!["Sound"]}";
    }

    /// <summary>
    /// A component without the flag counts as no crowd, but a level without the component throws.
    /// </summary>
    static bool Crowd(JsonArray entities) => (bool?)Component(entities, "GAMEANAGER")!["activecrowd"] == true;

    [Fact]
    public void Generated_levels_are_set_in_eight_places_or_more_and_none_comes_back_within_five_levels()
    {
        var looks = Enumerable.Range(FirstGenerated, LastSurveyed - FirstGenerated + 1).ToDictionary(l => l, l => Look(Entities(l)));
        Assert.True(looks.Values.Distinct().Count() >= 8, string.Join("\n", looks.Values.Distinct()));
        // Level 13 is compared with 14 to 17, so its look may return at 18. The upper bound keeps
        // the lookup within the surveyed keys.
        foreach (var (level, look) in looks)
            for (int next = level + 1; next < level + 5 && next <= LastSurveyed; next++)
                Assert.True(look != looks[next], $"levels {level} and {next} both look like {look}");
    }

    [Fact]
    public void About_one_generated_level_in_five_is_a_crowd_level_out_of_step_with_the_sets()
    {
        var crowd = Enumerable.Range(FirstGenerated, LastSurveyed - FirstGenerated + 1)
            .Select(l => (Level: l, Entities: Entities(l))).Where(l => Crowd(l.Entities)).ToList();
        // Of 188 levels, 29 to 46 crowd levels pass the limits below.
        double share = crowd.Count / (double)(LastSurveyed - FirstGenerated + 1);
        string levels = string.Join(", ", crowd.Select(c => c.Level));
        Assert.True(share is > 0.15 and < 0.25, $"{share:P0} crowd levels: {levels}");
        // Not every fifth level, nor always the same set, nor two in a row.
        Assert.True(crowd.Select(c => c.Level % 5).Distinct().Count() >= 3, levels);
        Assert.True(crowd.Select(c => Look(c.Entities)).Distinct().Count() >= 6, levels);
        Assert.DoesNotContain(crowd, c => crowd.Any(d => d.Level == c.Level + 1));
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
        // The index lies beyond the scene count, so no listed scene can answer for it.
        Assert.True(scenes.LoadNow(scenes.Count + 3));
        Assert.NotNull(run.World.FindFirst<GAMEANAGER>());
        Assert.Empty(run.World.Log.Texts(LogLevel.Error));
    }
}
