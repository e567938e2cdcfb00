/*
 * Checks that ValidateScene refuses well-formed JSON whose values make no sense in play, and that
 * the message says which value and what is allowed. Refused does the common work: it writes the
 * scene, expects the exception and returns its message for the test to compare. The animation
 * tests start from GoodSet, a set known to load, and spoil one fragment per row, so a refusal can
 * be put down to that one edit. Two tests check the accepting side: the good set itself, and a
 * top-level '$schema' key.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Content;

/// <summary>
/// Content that would load but could not play right is refused with a named error (file, entity, field, what is
/// allowed): entity names, sizes and durations, paths, and animation sets checked key by key at every depth.
/// </summary>
public sealed class NamedContentErrorTests : IDisposable
{
    readonly TempContent content = new();
    public void Dispose() => content.Dispose();

    static string Scene(string entities) => "{ 'name': 'bad', 'entities': [ " + entities + " ] }";

    /// <summary>
    /// Files the scene refers to must be written before this call, since validation happens inside
    /// it. It may be called after other files were validated in the same test: it overwrites only
    /// scenes/bad.json and makes a new library.
    /// </summary>
    string Refused(string scene)
    {
        content.Write("scenes/bad.json", scene);
        var ex = Assert.Throws<ContentException>(() => content.Library().ValidateScene("scenes/bad"));
        Assert.DoesNotContain('\n', ex.Message);
        return ex.Message;
    }

    public static TheoryData<string, string> Names => new()
    {
        { "'.'", "may not be '.' or '..'" },
        { "'..'", "may not be '.' or '..'" },
        { "'@x'", "may not begin with '@'" },
        { "' '", "may not be blank" },
        { "' Lamp'", "may not be blank or begin or end with a space" },
        { "'Lamp\\u202e'", "invisible formatting characters (U+202E)" },
        { "'" + new string('n', 101) + "'", "at most 100 characters (this one has 101)" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void An_entity_name_that_cannot_be_one_step_of_a_path_is_refused(string name, string says)
    {
        var message = Refused(Scene("{ 'name': 'A', 'children': [ { 'name': " + name + " } ] }"));
        // The refused name is not used in the path; the child appears by its index, '[0]'.
        Assert.StartsWith("scenes/bad.json: entity 'A/[0]', field 'name': ", message);
        Assert.Contains(says, message);
    }

    /// <summary>
    /// One row covers the top level and one a child list. The path in the message is the shared
    /// name, as the two siblings would have the same path.
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 'Lamp' }, { 'name': 'Lamp' }", "scenes/bad.json: entity 'Lamp', field 'name': another entity beside it is already named 'Lamp'")]
    [InlineData("{ 'name': 'A', 'children': [ { 'name': 'B' }, { 'name': 'B' } ] }", "scenes/bad.json: entity 'A/B', field 'name': another entity beside it is already named 'B'")]
    public void Two_siblings_of_one_name_are_refused(string entities, string expectedStart) =>
        Assert.StartsWith(expectedStart, Refused(Scene(entities)));

    /// <summary>
    /// The whole message is compared, so nothing may follow the given value. For a vector the axis
    /// is named too: [1, -2, 1] fails at y with -2.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider", "'Size': [0, 1, 1]", "field 'Size': each number must be above 0, got 0 for x")]
    [InlineData("BoxCollider", "'Size': [1, -2, 1]", "field 'Size': each number must be above 0, got -2 for y")]
    [InlineData("SphereCollider", "'Radius': 0", "field 'Radius': must be above 0, got 0")]
    [InlineData("CapsuleCollider", "'Height': -1", "field 'Height': must be above 0, got -1")]
    [InlineData("PathFollower", "'Speed': 0", "field 'Speed': must be above 0, got 0")]
    [InlineData("ParticleSystem", "'Lifetime': -0.5", "field 'Lifetime': must be above 0, got -0.5")]
    public void A_size_speed_or_duration_of_zero_or_less_is_refused(string type, string field, string says) =>
        Assert.Equal("scenes/bad.json: entity 'A', " + says,
            Refused(Scene("{ 'name': 'A', 'components': [ { 'type': '" + type + "', " + field + " } ] }")));

    /// <summary>
    /// Points count from 0: in the second row points 1 and 2 coincide, and the later one is blamed.
    /// In the third, two points allow 0 to 1, so 2 is past the end. The Probe is there so that
    /// 'stopanim' has a component to answer it, leaving the point as the only fault.
    /// </summary>
    [Theory]
    [InlineData("'Points': [[0, 0, 0]]", "field 'Points': a path needs at least two points, got one")]
    [InlineData("'Points': [[0, 0, 0], [0, 0, 5], [0, 0, 5]]", "field 'Points[2]': the same place as point 1")]
    [InlineData("'Points': [[0, 0, 0], [0, 0, 5]], 'Events': [ { 'Point': 2, 'Call': 'stopanim' } ]",
        "field 'Events[0].Point': point 2 is past the path's end: its points are 0 to 1")]
    public void A_path_that_cannot_be_followed_is_refused(string fields, string says) =>
        Assert.StartsWith("scenes/bad.json: entity 'A', " + says,
            Refused(Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe' }, { 'type': 'PathFollower', " + fields + " } ] }")));

    /// <summary>
    /// The rows of SetFaults find their fragments in this text, spacing included, so a change here
    /// must be carried over to them. Parameters and states appear both as plain strings and as
    /// objects. The event 'poke' and the tracks 'Rig' and 'Rig/Hips' need a character with a Probe
    /// and those children.
    /// </summary>
    const string GoodSet = """
        {
          "parameters": { "bools": ["RUN", { "name": "MOVING", "default": false }] },
          "clips": [
            { "name": "idle", "loop": true, "length": 1,
              "tracks": { "Rig/Hips": [ { "t": 0, "rot": [0, 0, 0] }, { "t": 0.5, "rot": [5, 0, 0] } ] },
              "events": [ { "time": 0.2, "call": "poke" } ] },
            { "name": "run", "tracks": { "Rig": [ { "t": 0, "pos": [0, 0, 0] } ] } }
          ],
          "states": [ "idle", { "name": "running", "clip": "run", "speed": 1 } ],
          "transitions": [ { "from": "idle", "to": "running", "when": ["RUN"], "fade": 0.1 } ]
        }
        """;

    /// <summary>
    /// Each row gives a fragment of GoodSet, its replacement and a part of the expected message.
    /// Key times must rise strictly: turning t 0.5 into 0 puts key 1 at the same time as key 0.
    /// Limits differ by field: a length of 0 is refused, while the message for a fade allows 0.
    /// </summary>
    public static TheoryData<string, string, string> SetFaults => new()
    {
        { "\"events\": [", "\"evnts\": [", "clip 'idle': unknown key 'evnts'" },
        { "{ \"t\": 0.5,", "{ \"tt\": 0.5,", "clip 'idle' track 'Rig/Hips': unknown key 'tt'" },
        { "\"call\": \"poke\"", "\"cal\": \"poke\"", "clip 'idle' events: unknown key 'cal'" },
        { "\"speed\": 1", "\"sped\": 1", "state 'running': unknown key 'sped'" },
        { "\"fade\": 0.1", "\"fdae\": 0.1", "transition to 'running': unknown key 'fdae'" },
        { "\"default\": false", "\"defualt\": false", "parameters.bools: unknown key 'defualt'" },
        { "\"bools\":", "\"bool\":", "parameters: unknown key 'bool'" },
        { "\"length\": 1", "\"length\": 0", "clip 'idle': \"length\" must be above 0 seconds, got 0" },
        { "\"length\": 1", "\"length\": -1", "clip 'idle': \"length\" must be above 0 seconds, got -1" },
        { "\"name\": \"run\"", "\"name\": \"idle\"", "two clips are named 'idle'" },
        { "{ \"name\": \"running\"", "{ \"name\": \"idle\"", "two states are named 'idle'" },
        { "{ \"t\": 0.5,", "{ \"t\": 0,", "clip 'idle' track 'Rig/Hips': key 1 at t 0 does not come after key 0 at t 0" },
        { "\"fade\": 0.1", "\"fade\": -0.1", "transition to 'running': \"fade\" is seconds of crossfade, 0 or more, got -0.1" },
        { "\"time\": 0.2", "\"time\": -0.2", "clip 'idle': event 'poke' at \"time\" -0.2" },
        { "\"time\": 0.2", "\"at\": 1.5", "clip 'idle': event 'poke' at \"at\" 1.5: a fraction of the clip is 0 to 1" },
        { "\"Rig/Hips\":", "\"Rig/Hipz\":", "clip 'idle' has a track for 'Rig/Hipz', and 'Guy' has no such part" },
    };

    [Theory]
    [MemberData(nameof(SetFaults))]
    public void An_animation_set_is_checked_key_by_key_at_every_depth(string from, string to, string says)
    {
        // Guards the row itself: Replace changes nothing when the fragment is absent, and the good
        // set would then load without the expected error.
        Assert.Contains(from, GoodSet);
        // Set and fragments are turned to single quotes alike, or the fragment would not match;
        // Write turns them back to double.
        content.Write("animations/guy.json", GoodSet.Replace('"', '\'').Replace(from.Replace('"', '\''), to.Replace('"', '\'')));
        const string guy = "{ 'name': 'Guy', 'components': [ { 'type': 'Probe' }, { 'type': 'Animator', 'Set': 'animations/guy' } ],"
            + " 'children': [ { 'name': 'Rig', 'children': [ { 'name': 'Hips' } ] } ] }";
        var message = Refused(Scene(guy));
        // The fault lies in animations/guy.json, but the error is reported at the scene's field
        // that names the set.
        Assert.StartsWith("scenes/bad.json: entity 'Guy', field 'Set': ", message);
        Assert.Contains(says, message);
    }

    /// <summary>
    /// Gives the fault rows their meaning: if this set or this character did not load as it stands,
    /// a refusal there would prove nothing about the edit.
    /// </summary>
    [Fact]
    public void The_good_set_and_its_character_load()
    {
        content.Write("animations/guy.json", GoodSet.Replace('"', '\''));
        content.Write("scenes/bad.json", Scene("{ 'name': 'Guy', 'components': [ { 'type': 'Probe' }, { 'type': 'Animator', 'Set': 'animations/guy' } ],"
            + " 'children': [ { 'name': 'Rig', 'children': [ { 'name': 'Hips' } ] } ] }"));
        // Passes when nothing is thrown; the file is called bad only by habit of the path, and its
        // content is valid.
        content.Library().ValidateScene("scenes/bad");
    }

    [Fact]
    public void A_top_level_schema_key_is_passed_over_and_only_there()
    {
        // The key stands at the top of both files, so the template's root is covered as well as
        // the scene.
        content.Write("templates/t.json", "{ '$schema': 'x', 'name': 't' }")
            .Write("scenes/ok.json", "{ '$schema': 'x', 'name': 'ok', 'entities': [ { 'name': 'A', 'template': 'templates/t' } ] }");
        content.Library().ValidateScene("scenes/ok");
        // The same key on a nested entity is treated like a misspelled one, so a typing error
        // deeper in a file is not passed over.
        Assert.Contains("unknown entity key", Refused(Scene("{ 'name': 'A', 'children': [ { 'name': 'B', '$schema': 'x' } ] }")));
    }
}
