/*
 * Feeds broken scene and template files to ContentLibrary.ValidateScene and pins the text of the
 * ContentException it throws. Cases supplies a scene, the start of the expected message and
 * sometimes a template; the theory writes them to a temporary folder and validates scenes/bad. A
 * template that contains itself has its own test, which compares the whole message. The expected
 * texts rest on the Probe, Knob, TestAsset and Twin fixtures, so renaming a field, enum value or
 * operation there changes what these tests must expect.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Content;

/// <summary>Every kind of broken file is refused with one message that names the file, the entity and the field.</summary>
public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every theory row and fact, so the
    /// scenes/bad.json of one row is not seen by another; Dispose deletes the folder after the
    /// test.
    /// </summary>
    readonly TempContent content = new();
    public void Dispose() => content.Dispose();

    /// <summary>
    /// The fragment goes in as it is, so a row may pass several entities parted by commas.
    /// TempContent.Write later turns every single quote into a double one, which means a name or
    /// text in a row cannot hold an apostrophe.
    /// </summary>
    static string Scene(string entities) => "{ 'name': 'bad', 'entities': [ " + entities + " ] }";

    public static TheoryData<string, string, string?> Cases => new()
    {
        {
            "{\n  'name': 'bad',\n  'entities': [ { 'name': 'A' ]\n}",
            "scenes/bad.json: syntax error at line 3, position ", null
        },
        {
            Scene("{ 'name': 'A', 'children': [ { 'name': 'B', 'components': [ { 'type': 'Nope' } ] } ] }"),
            "scenes/bad.json: entity 'A/B', field 'components[0]': unknown component type 'Nope'", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Twin' } ] }"),
            "scenes/bad.json: entity 'A', field 'components[0]': component type name 'Twin' is ambiguous", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Cuont': 1 } ] }"),
            "scenes/bad.json: entity 'A', field 'Cuont': Probe has no field 'Cuont'", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Count': 'three' } ] }"),
            "scenes/bad.json: entity 'A', field 'Count': expected a whole number, got the string \"three\"", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Count': 1.5 } ] }"),
            "scenes/bad.json: entity 'A', field 'Count': expected a whole number, got the number 1.5", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'V3': [1, 2] } ] }"),
            "scenes/bad.json: entity 'A', field 'V3': expected [x, y, z], got an array of 2", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Mode': 'Medium' } ] }"),
            "scenes/bad.json: entity 'A', field 'Mode': expected one of \"Off\", \"Slow\", \"Fast\", got the string \"Medium\"", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Knobs': [ { 'Levle': 1 } ] } ] }"),
            "scenes/bad.json: entity 'A', field 'Knobs[0].Levle': Knob has no field 'Levle'", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Other': '@A/Muzle' } ], 'children': [ { 'name': 'Muzzle' } ] }"),
            "scenes/bad.json: entity 'A', field 'Other': no entity at '@A/Muzle'", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'OtherProbe': '@B' } ] }, { 'name': 'B' }"),
            "scenes/bad.json: entity 'A', field 'OtherProbe': no Probe on 'B' (@B)", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe' }, { 'type': 'UiButton', 'OnPress': ['poke', '@A:plya'] } ] }"),
            "scenes/bad.json: entity 'A', field 'OnPress[1]': no operation 'plya' on the components of 'A'", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe' }, { 'type': 'PathFollower', 'Events': [ { 'Point': 1, 'Call': 'stopanm' } ] } ] }"),
            "scenes/bad.json: entity 'A', field 'Events[0].Call': no operation 'stopanm' taking a number on the components of 'A'", null
        },
        {
            // An operation without the float argument does not answer a path event.
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe' }, { 'type': 'PathFollower', 'Events': [ { 'Call': 'poke' } ] } ] }"),
            "scenes/bad.json: entity 'A', field 'Events[0].Call': no operation 'poke' taking a number", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Spawn': 'templates/nope' } ] }"),
            "scenes/bad.json: entity 'A', field 'Spawn': no template file 'templates/nope.json'", null
        },
        {
            Scene("{ 'name': 'A', 'template': 'templates/nope' }"),
            "scenes/bad.json: entity 'A', field 'template': no template file 'templates/nope.json'", null
        },
        {
            Scene("{ 'name': 'A', 'template': 'templates/t', 'override': { 'Body:Probe': { 'Count': 2 } } }"),
            "scenes/bad.json: entity 'A', field 'override.Body:Probe': the template has no child 'Body'",
            "{ 'name': 't', 'components': [ { 'type': 'Probe' } ] }"
        },
        {
            Scene("{ 'name': 'A', 'template': 'templates/t' }"),
            "templates/t.json: entity 't/Child', field 'Cuont': Probe has no field 'Cuont'",
            "{ 'name': 't', 'children': [ { 'name': 'Child', 'components': [ { 'type': 'Probe', 'Cuont': 1 } ] } ] }"
        },
        {
            Scene("{ 'name': 'A', 'compnents': [] }"),
            "scenes/bad.json: entity 'A', field 'compnents': unknown entity key", null
        },
        {
            Scene("{ 'name': 'A', 'children': [ { 'tag': 'Player' } ] }"),
            "scenes/bad.json: entity 'A/[0]', field 'name': an entity needs a name", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Asset': 'assets/broken.txt' } ] }"),
            "scenes/bad.json: entity 'A', field 'Asset': could not load TestAsset 'assets/broken.txt': bad header", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Clip': '../../outside.wav' } ] }"),
            "scenes/bad.json: entity 'A', field 'Clip': '../../outside.wav' is not a path inside the content folder", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Text': 'x\\ud800' } ] }"),
            "scenes/bad.json: field 'entities[0].components[0].Text': not valid text (an unpaired surrogate escape)", null
        },
        {
            Scene("{ 'name': 'A', '\\udfff': 1 }"),
            "scenes/bad.json: a key is not valid text (an unpaired surrogate escape)", null
        },
        {
            Scene("{ 'name': 'A', 'tag': 'Player', 'tag': 'ENEMY' }"),
            "scenes/bad.json: the key 'tag' appears twice in one object", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Speed': 3.5e38 } ] }"),
            "scenes/bad.json: entity 'A', field 'Speed': expected a finite number, got the number 3.5e38", null
        },
        {
            Scene("{ 'name': 'A', 'components': [ { 'type': 'Probe', 'Points': [ [0, 0, 0], [0, 1e309, 0] ] } ] }"),
            "scenes/bad.json: entity 'A', field 'Points[1][1]': expected a finite number, got the number 1e309", null
        },
        {
            Scene("{ 'name': 'A', 'position': [1e39, 0, 0] }"),
            "scenes/bad.json: entity 'A', field 'position[0]': expected a finite number, got the number 1e39", null
        },
        {
            Scene("{ 'name': 'A', 'children': [ { 'name': 'B/C' } ] }"),
            "scenes/bad.json: entity 'A/[0]', field 'name': a name may not hold '/' or control characters, got the string \"B/C\"", null
        },
        {
            Scene("{ 'name': 'Red\\u001b[31m\\nERROR forged' }"),
            "scenes/bad.json: entity '[0]', field 'name': a name may not hold '/' or control characters, got the string \"Red\\e[31m\\nERROR forged\"", null
        },
    };

    /// <summary>
    /// Keep a row to one fault: the exception reports a single one, so a second fault could be
    /// named in place of the one the row expects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_refused_with_one_clear_message(string scene, string expectedStart, string? template)
    {
        // The file name is fixed because the expected messages spell out scenes/bad.json, or reach
        // templates/t.json through it.
        content.Write("scenes/bad.json", scene);
        // With null the template file stays absent; the rows that give one refer to it from the
        // scene as 'templates/t', without the extension.
        if (template != null) content.Write("templates/t.json", template);
        // Assert.Throws takes the exact type, so a parser or reflection exception that escapes
        // unwrapped fails the row. Validation needs no World here.
        var ex = Assert.Throws<ContentException>(() => content.Library().ValidateScene("scenes/bad"));
        // Matching the start lets a row leave out the tail: the syntax error row stops after
        // "position " and so is not tied to a column.
        Assert.StartsWith(expectedStart, ex.Message);
        // Holds even when the content itself has line breaks: the last row's name contains a
        // newline, which must show in the message as a backslash and an n.
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void A_template_that_contains_itself_is_refused()
    {
        // Entity A takes templates/t, whose child Again takes templates/t once more; expanding
        // this without noticing the repeat would go on without end.
        content.Write("templates/t.json", "{ 'name': 't', 'children': [ { 'name': 'Again', 'template': 'templates/t' } ] }")
               .Write("scenes/bad.json", Scene("{ 'name': 'A', 'template': 'templates/t' }"));
        var ex = Assert.Throws<ContentException>(() => content.Library().ValidateScene("scenes/bad"));
        // The error belongs to the template file, not the scene: the path starts at the template's
        // root 't', and the field is the inner 'template' key that closes the loop.
        Assert.Equal("templates/t.json: entity 't/Again', field 'template': template 'templates/t.json' contains itself", ex.Message);
    }
}
