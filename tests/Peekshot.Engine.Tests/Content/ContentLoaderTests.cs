/*
 * Builds scenes from JSON into a live World and checks the entities, components and references
 * that result. A test writes its files through TempContent, makes one ContentLibrary and passes it
 * to LoadScene, which registers the scene with the world, loads it at once and insists on a log
 * without errors; the assertions then read the world. The Probe fixture does much of the work: it
 * has the fields content can set, and it records in OnCreate what it could see at that moment.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    readonly TempContent content = new();
    /// <summary>
    /// Each test has its own world and folder, since xUnit makes a new instance per test; scene
    /// indexes and entity names therefore need to be distinct only within one test.
    /// </summary>
    readonly World world = new();

    public void Dispose()
    {
        // The world goes first, so its entities are torn down while the content folder still
        // exists.
        world.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Looks at parentless entities only, so a child of the same name is passed over. First throws
    /// when there is no match, which ends the test at the lookup rather than at a later null.
    /// </summary>
    Entity Root(string name) => world.Entities.First(e => e.Name == name && e.Transform.Parent == null);

    /// <summary>
    /// The library is passed in, not made here, so that a test can load two scenes through one
    /// library and see what it keeps between them. A second scene needs an index of its own.
    /// </summary>
    void LoadScene(ContentLibrary lib, string path, int index = 0)
    {
        // Add only registers the callback; BuildScene runs when the scene is loaded.
        world.Scenes.Add(index, path, b => lib.BuildScene(path, b));
        Assert.True(world.Scenes.LoadNow(index));
        // Catches a problem that was logged rather than thrown or returned as false.
        Assert.Empty(world.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Count is 1 because a new Probe has 0, so reading 1 proves the file was applied. Flag is left
    /// out and starts false, which the scene change test relies on.
    /// </summary>
    const string Bullet = "{ 'name': 'bullet', 'components': [ { 'type': 'Probe', 'Count': 1 } ] }";

    [Fact]
    public void Sets_every_kind_of_field_and_resolves_forward_and_relative_references()
    {
        content.Write("templates/bullet.json", Bullet).Write("scenes/s.json", """
            // comments and trailing commas are allowed
            { 'name': 's', 'entities': [
              { 'name': 'A', 'tag': 'Player', 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
                'components': [ { 'type': 'Probe', 'Count': 3, 'Speed': 1.5, 'Flag': true, 'Text': 'hi', 'Mode': 'Fast',
                  'V2': [1, 2], 'V3': [1, 2, 3], 'Rot': [0, 90, 0], 'Tint': '#ff000080',
                  'Mat': { 'color': [0, 1, 0], 'emission': 0.5, 'unlit': true },
                  'Other': '@B', 'OtherT': '@./Muzzle', 'OtherProbe': '@B/Inner', 'Spawn': 'templates/bullet',
                  'Clip': 'sounds/shot.wav', 'Points': [[0, 0, 0], [1, 0, 0]], 'Numbers': [4, 5],
                  'Knobs': [ { 'Level': 2, 'Label': 'k', 'Target': '@./Muzzle' } ], 'Maybe': null, 'Settable': 7,
                  'Asset': 'assets/a.txt', }, ],
                'children': [
                  { 'name': 'Muzzle', 'components': [ { 'type': 'Probe', 'Other': '@..', 'OtherT': '@../Muzzle2' } ] },
                  { 'name': 'Muzzle2' } ] },
              { 'name': 'B', 'active': false, 'children': [ { 'name': 'Inner', 'components': [ { 'type': 'Probe' } ] } ] },
            ] }
            """);
        var lib = content.Library();
        LoadScene(lib, "scenes/s");

        var a = Root("A");
        var p = a.GetComponent<Probe>()!;
        Assert.Equal("Player", a.Tag);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal((3, 1.5f, true, "hi", ProbeMode.Fast), (p.Count, p.Speed, p.Flag, p.Text, p.Mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.V2, p.V3));
        // Compares by angle, not by components, because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathX.Angle(p.Rot, MathX.Euler(0, 90, 0)) < 0.01f);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal((new Color(0, 1, 0), 0.5f, true), (p.Mat!.Color, p.Mat.Emission, p.Mat.Unlit));

        // B is inactive, yet it is listed in the world and can be the target of references.
        var b = world.Entities.First(e => e.Name == "B");
        Assert.False(b.ActiveSelf);
        Assert.Same(b, p.Other);
        // The field's type decides what a reference yields: the entity for Other, its Transform
        // for OtherT, and the Probe found on it for OtherProbe.
        Assert.Same(a.Transform.Find("Muzzle"), p.OtherT);
        Assert.Same(b.Transform.Find("Inner")!.Entity.GetComponent<Probe>(), p.OtherProbe);
        // Recorded in OnCreate, so references must be filled in before the hooks run.
        Assert.True(p.SawOtherAtCreate);

        Assert.Equal("bullet", p.Spawn!.Root.Name);
        Assert.Equal(1, p.Spawn.GetComponent<Probe>()!.Count);
        // The clip keeps the path as content wrote it, while the asset below receives a full path
        // under the library's folder.
        Assert.Equal("sounds/shot.wav", p.Clip!.File);
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX }, p.Points);
        Assert.Equal(new[] { 4, 5 }, p.Numbers);
        Assert.Equal((2, "k"), (p.Knobs[0].Level, p.Knobs[0].Label));
        // A reference inside a list of plain objects resolves from the entity that holds the
        // component, here A.
        Assert.Same(a.Transform.Find("Muzzle")!.Entity, p.Knobs[0].Target);
        // Maybe starts at 1, so null shows that the JSON null was assigned and not skipped.
        Assert.Null(p.Maybe);
        Assert.Equal(7, p.Settable);
        Assert.Equal(Path.Combine(lib.Folder, "assets/a.txt"), p.Asset!.FullPath);

        var muzzle = a.Transform.Find("Muzzle")!.Entity.GetComponent<Probe>()!;
        Assert.Same(a, muzzle.Other);
        Assert.Same(a.Transform.Find("Muzzle2"), muzzle.OtherT);
    }

    [Fact]
    public void Created_hooks_run_only_once_every_entity_of_the_scene_is_live()
    {
        // Early's Probe looks for the tag "Late" in OnCreate, and the entity with that tag comes
        // after it. Running hooks entity by entity while building would find nothing.
        content.Write("scenes/s.json", """
            { 'name': 's', 'entities': [
              { 'name': 'Early', 'components': [ { 'type': 'Probe' } ] },
              { 'name': 'Later', 'tag': 'Late' } ] }
            """);
        LoadScene(content.Library(), "scenes/s");
        Assert.True(Root("Early").GetComponent<Probe>()!.SawTaggedAtCreate);
    }

    [Fact]
    public void Template_instance_takes_the_copy_applies_overrides_and_points_its_references_at_itself()
    {
        content.Write("templates/enemy.json", """
            { 'name': 'enemy', 'tag': 'ENEMY', 'components': [ { 'type': 'Probe', 'Count': 5, 'OtherT': '@enemy/Body/Gun' } ],
              'children': [ { 'name': 'Body', 'components': [ { 'type': 'MeshRenderer', 'Material': '#00ff00' } ],
                              'children': [ { 'name': 'Gun' } ] } ] }
            """).Write("scenes/s.json", """
            { 'name': 's', 'entities': [
              { 'name': 'Enemy1', 'template': 'templates/enemy', 'position': [0, 0, 5] },
              { 'name': 'Enemy2', 'template': 'templates/enemy', 'position': [3, 0, 5],
                'override': { 'Probe': { 'Count': 9, 'Other': '@Enemy1' }, 'Body:MeshRenderer': { 'Material': '#ff0000' } },
                'components': [ { 'type': 'TemplateChanger' } ],
                'children': [ { 'name': 'Extra' } ] } ] }
            """);
        LoadScene(content.Library(), "scenes/s");

        var e1 = Root("Enemy1");
        var e2 = Root("Enemy2");
        Assert.Equal(("ENEMY", new Vector3(3, 0, 5)), (e2.Tag, e2.Transform.LocalPosition));
        // Enemy1 keeps the template's 5, so Enemy2's override of 9 touched only its own copy.
        Assert.Equal(5, e1.GetComponent<Probe>()!.Count);
        Assert.Equal(9, e2.GetComponent<Probe>()!.Count);
        Assert.Same(e1, e2.GetComponent<Probe>()!.Other);
        // Each copy must point at its own Gun; a reference copied as it stands would lead into the
        // template or the other copy.
        Assert.Same(e2.Transform.Find("Body/Gun"), e2.GetComponent<Probe>()!.OtherT);
        Assert.Same(e1.Transform.Find("Body/Gun"), e1.GetComponent<Probe>()!.OtherT);
        var m1 = e1.Transform.Find("Body")!.Entity.GetComponent<MeshRenderer>()!.Material;
        var m2 = e2.Transform.Find("Body")!.Entity.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal((new Color(0, 1, 0), new Color(1, 0, 0)), (m1.Color, m2.Color));
        Assert.NotNull(e2.GetComponent<TemplateChanger>());
        Assert.NotNull(e2.Transform.Find("Extra"));
    }

    [Fact]
    public void A_scene_change_to_a_template_stays_in_that_scene()
    {
        // Target and Spawn name the same template, so the change made through one must be visible
        // through the other while scene a is loaded.
        content.Write("templates/bullet.json", Bullet).Write("scenes/a.json", """
            { 'name': 'a', 'entities': [ { 'name': 'Gun', 'components': [
                { 'type': 'TemplateChanger', 'Target': 'templates/bullet' }, { 'type': 'Probe', 'Spawn': 'templates/bullet' } ] } ] }
            """).Write("scenes/b.json", "{ 'name': 'b', 'entities': [] }");
        var lib = content.Library();
        LoadScene(lib, "scenes/a", 0);
        world.Step(1f / 60f); // the changer starts and changes its scene's prototype
        var shared = lib.LoadTemplate("templates/bullet");
        Assert.Same(Root("Gun").GetComponent<Probe>()!.Spawn, shared);
        Assert.True(shared.GetComponent<Probe>()!.Flag);
        // Copies are taken from the changed prototype, so they carry the flag too.
        var copy = world.Instantiate(shared, Vector3.Zero, Quaternion.Identity);
        Assert.True(copy.GetComponent<Probe>()!.Flag);

        LoadScene(lib, "scenes/b", 1);
        // The same library now gives an unchanged prototype: loading scene b dropped the one that
        // scene a altered.
        Assert.False(lib.LoadTemplate("templates/bullet").GetComponent<Probe>()!.Flag);
    }

    [Fact]
    public void Buttons_call_the_named_operations_and_path_events_are_accepted()
    {
        // Retry's three calls reach Canvas by name, Retry itself with no target, and Canvas again
        // as the parent, which gives 2 pokes on Canvas and 1 on Retry.
        content.Write("scenes/s.json", """
            { 'name': 's', 'entities': [
              { 'name': 'Canvas', 'components': [ { 'type': 'Probe' } ], 'children': [
                { 'name': 'Retry', 'components': [ { 'type': 'UiButton', 'OnPress': ['@Canvas:poke', 'poke', '@..:poke'] },
                                                   { 'type': 'Probe' } ] } ] },
              { 'name': 'Walker', 'components': [ { 'type': 'Probe' },
                { 'type': 'PathFollower', 'Points': [[0, 0, 0], [0, 0, 4]], 'LoopMode': 'PingPong',
                  'Events': [ { 'Point': 1, 'Call': 'stopanim', 'Argument': 90 } ] } ] } ] }
            """);
        LoadScene(content.Library(), "scenes/s");
        var canvas = Root("Canvas");
        var retry = canvas.Transform.Find("Retry")!.Entity;
        Assert.True(retry.GetComponent<UiButton>()!.Press());
        Assert.Equal((2, 1), (canvas.GetComponent<Probe>()!.Pokes, retry.GetComponent<Probe>()!.Pokes));
        // Only the stored event is checked; the world is not stepped, so the walker does not reach
        // the point and stopanim is not called.
        var ev = Root("Walker").GetComponent<PathFollower>()!.Events.Single();
        Assert.Equal((1, "stopanim", 90f), (ev.Point, ev.Call, ev.Argument));
    }

    [Fact]
    public void Each_file_is_parsed_once_and_assets_load_once()
    {
        content.Write("scenes/s.json", "{ 'name': 's', 'entities': [ { 'name': 'A', 'components': [ { 'type': 'Probe', 'Asset': 'assets/once.txt' } ] } ] }");
        var lib = content.Library();
        lib.ValidateScene("scenes/s");
        File.Delete(Path.Combine(content.Folder, "scenes/s.json")); // a second parse would now fail
        LoadScene(lib, "scenes/s");
        // Validation and loading together must load the asset once. The count is taken by folder
        // because TestAsset's record is static and shared with tests running at the same time.
        Assert.Equal(1, TestAsset.LoadsUnder(content.Folder));
    }
}
