/*
 * Checks how a content library registers the scenes of build.json in a world, and which errors it
 * returns when a list, scene or template is bad. Each test writes a small content folder, calls
 * RegisterBuildList and compares the returned errors with the scenes the world then has. Scenes
 * under 'scenes' get their position as index, while those under 'named' are reached by name. The
 * library keeps its check results between worlds until a file is forgotten, so the order of
 * writing, forgetting and registering matters in the caching test.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Content;

public sealed class BuildListTests : IDisposable
{
    readonly TempContent content = new();
    readonly World world = new();

    public void Dispose()
    {
        world.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_broken_scene_is_reported_once_at_start_and_left_out_while_the_others_load()
    {
        content.Write("build.json", "{ 'scenes': ['scenes/title', 'scenes/broken', 'scenes/level'], 'named': ['scenes/extra', 'scenes/alsobroken'] }")
            .Write("templates/bad.json", "{ 'name': 'bad', 'components': [ { 'type': 'Nope' } ] }")
            .Write("scenes/title.json", "{ 'name': 'title', 'entities': [ { 'name': 'Cam', 'components': [ { 'type': 'Camera' } ] } ] }")
            .Write("scenes/broken.json", "{ 'name': '1', 'entities': [ { 'name': 'X', 'template': 'templates/bad' } ] }")
            .Write("scenes/alsobroken.json", "{ 'name': 'other', 'entities': [ { 'name': 'Y', 'template': 'templates/bad' } ] }")
            .Write("scenes/level.json", "{ 'name': '2', 'entities': [ { 'name': 'Ground' } ] }")
            .Write("scenes/extra.json", "{ 'name': 'extra', 'entities': [] }");
        var errors = content.Library().RegisterBuildList(world);

        const string message = "templates/bad.json: entity 'bad', field 'components[0]': unknown component type 'Nope'";
        // Both broken scenes use the same bad template, yet its error is returned once and logged
        // once.
        Assert.Equal(new[] { message }, errors);
        Assert.Equal(1, world.Log.Count(message));
        // The broken scene keeps its place in the list, so 'scenes/level' stays at index 2 and
        // does not move up to 1.
        Assert.True(world.Scenes.Has(0) && world.Scenes.Has(2) && world.Scenes.Has("extra"));
        // Names come from the 'name' field inside the scene file and not from its path:
        // 'scenes/alsobroken' would have been "other".
        Assert.False(world.Scenes.Has(1) || world.Scenes.Has("other"));

        Assert.True(world.Scenes.LoadNow(0));
        Assert.Equal("title", world.Scenes.ActiveName);
        // A refused load must leave the running scene as it was, which is why the active name and
        // the camera entity are checked again below.
        Assert.False(world.Scenes.LoadNow(1));
        Assert.Contains("Scene 1 (scenes/broken) was left out of the build by its content error; staying in 'title'", world.Log.Texts(LogLevel.Error));
        Assert.Equal("title", world.Scenes.ActiveName);
        Assert.Contains(world.Entities, e => e.Name == "Cam");

        Assert.True(world.Scenes.LoadNow("extra"));
        Assert.True(world.Scenes.LoadNow(2));
        // The scene's own name happens to be "2" as well, so the name and the index are compared
        // separately.
        Assert.Equal(("2", 2), (world.Scenes.ActiveName, world.Scenes.ActiveIndex));
        Assert.Contains(world.Entities, e => e.Name == "Ground");
    }

    [Theory]
    [InlineData("{ 'scenes': ['scenes/missing'] }", "build.json: field 'scenes[0]': no scene file 'scenes/missing.json'")]
    [InlineData("{ 'scenes': 'scenes/title' }", "build.json: field 'scenes': expected an array of scene paths, got the string \"scenes/title\"")]
    [InlineData("{ 'scenes': ['scenes/title', 'scenes/twin'] }", "scenes/twin.json: field 'name': scene name 'title' is already used by scenes/title.json")]
    [InlineData("{ 'scenes': ['templates/t'] }", "templates/t.json: not a scene file (it has no \"entities\")")]
    [InlineData("{ 'scenes': ['scenes/title\\ud800'] }", "build.json: field 'scenes[0]': not valid text (an unpaired surrogate escape)")]
    [InlineData("{ 'scenes': ['scenes/title'], 'scenes': [] }", "build.json: the key 'scenes' appears twice in one object")]
    [InlineData("{ 'scenes': [] }", "build.json: field 'scenes': lists no scenes, so there is nothing to open")]
    [InlineData("{ 'named': ['scenes/title'] }", "build.json: field 'scenes': lists no scenes, so there is nothing to open")]
    public void Build_list_problems_are_reported(string build, string expected)
    {
        // All three files exist in every case, but only listed ones matter: the twin's duplicate
        // name is an error only where the list contains both scenes. Comparing with a one-item
        // array also rules out follow-on errors.
        content.Write("build.json", build)
            .Write("scenes/title.json", "{ 'name': 'title', 'entities': [] }")
            .Write("scenes/twin.json", "{ 'name': 'title', 'entities': [] }")
            .Write("templates/t.json", "{ 'name': 't' }");
        Assert.Equal(new[] { expected }, content.Library().RegisterBuildList(world));
    }

    [Fact]
    public void A_scene_file_that_cannot_be_read_is_one_error_and_the_other_scenes_load()
    {
        content.Write("build.json", "{ 'scenes': ['scenes/title', 'scenes/loop', 'scenes/pipe', 'scenes/folder'] }")
            .Write("scenes/title.json", "{ 'name': 'title', 'entities': [] }");
        var scenes = Path.Combine(content.Folder, "scenes");
        // The link points to itself, so it exists as an entry but can never be resolved to a file.
        File.CreateSymbolicLink(Path.Combine(scenes, "loop.json"), Path.Combine(scenes, "loop.json"));
        // Mode 600 is octal, which C# has no literal for, and gives the owner read and write
        // access. Opening a pipe for reading would normally block with no writer, so the library
        // has to report it without hanging the test.
        Assert.Equal(0, mkfifo(Path.Combine(scenes, "pipe.json"), Convert.ToUInt32("600", 8)));
        // A folder with a scene's file name gets the same "no scene file" error as a missing one,
        // reported against build.json and not against the scene.
        Directory.CreateDirectory(Path.Combine(scenes, "folder.json"));

        var errors = content.Library().RegisterBuildList(world);

        Assert.Equal(3, errors.Count);
        // Errors follow the order of the list, so each index here matches one bad entry.
        Assert.Equal("scenes/loop.json: could not be read: it cannot be reached (a broken or looping link?)", errors[0]);
        Assert.Equal("scenes/pipe.json: could not be read: it is not a regular file", errors[1]);
        Assert.StartsWith("build.json: field 'scenes[3]': no scene file", errors[2]);
        Assert.True(world.Scenes.Has(0));
        Assert.True(world.Scenes.LoadNow(0));
    }

    [Fact]
    public void A_new_world_takes_the_scene_checks_made_before_until_a_file_they_read_is_forgotten()
    {
        content.Write("build.json", "{ 'scenes': ['scenes/a', 'scenes/b', 'scenes/missing'] }")
            .Write("templates/t.json", "{ 'name': 't', 'components': [ { 'type': 'Probe', 'Count': 1 } ] }")
            .Write("scenes/a.json", "{ 'name': 'a', 'entities': [ { 'name': 'X', 'template': 'templates/t' } ] }")
            .Write("scenes/b.json", "{ 'name': 'b', 'entities': [ { 'name': 'Y' } ] }");
        var library = content.Library();
        var checkedScenes = new List<string>();
        // Rules run when a scene is really checked, so the names collected here show which scenes
        // were checked and which were taken from the earlier result.
        library.SceneRules.Add(s => checkedScenes.Add(s.Name));
        const string missing = "build.json: field 'scenes[2]': no scene file 'scenes/missing.json'";

        Assert.Equal(new[] { missing }, library.RegisterBuildList(world));
        Assert.Equal(new[] { "a", "b" }, checkedScenes);

        // Not checked again, and reported and registered as the first time; a missing file is looked for again.
        checkedScenes.Clear();
        content.Write("scenes/missing.json", "{ 'name': 'c', 'entities': [] }");
        // Registering again needs a new world, because the first one already holds these scenes.
        using (var again = new World())
        {
            Assert.Empty(library.RegisterBuildList(again));
            Assert.True(again.Scenes.Has(0) && again.Scenes.Has(1) && again.Scenes.Has(2));
        }
        // Only the scene that was missing before is checked now; 'a' and 'b' are registered from
        // their kept results.
        Assert.Equal(new[] { "c" }, checkedScenes);

        // A template broken on disk and forgotten (as the live reload does) is read again by the scene that uses it only.
        checkedScenes.Clear();
        content.Write("templates/t.json", "{ 'name': 't', 'components': [ { 'type': 'Nope' } ] }");
        // Writing the file alone is not enough: the library goes on using what it read until it is
        // told to forget it.
        library.Forget("templates/t.json");
        const string broken = "templates/t.json: entity 't', field 'components[0]': unknown component type 'Nope'";
        // The first round reads the broken template again and the second relies on the kept
        // failure. Both must return the error, and log it once in their own world.
        for (int round = 0; round < 2; round++)
        {
            using var later = new World();
            Assert.Equal(new[] { broken }, library.RegisterBuildList(later));
            Assert.Equal(1, later.Log.Count(broken));
            Assert.False(later.Scenes.Has(0));
            Assert.True(later.Scenes.Has(1));
        }
        // Scene 'a' fails on its template before any rule runs, and 'b' does not use that
        // template, so neither reaches the rules.
        Assert.Empty(checkedScenes);

        // Mended and forgotten, it is checked and registered again; a rule added since checks every scene.
        content.Write("templates/t.json", "{ 'name': 't' }");
        library.Forget("templates/t.json");
        // The template change alone would recheck only 'a'. The new rule has seen no scene yet, so
        // all three must pass through it, in list order.
        var ruled = new List<string>();
        library.SceneRules.Add(s => ruled.Add(s.Name));
        using (var mended = new World())
        {
            Assert.Empty(library.RegisterBuildList(mended));
            Assert.True(mended.Scenes.Has(0));
        }
        Assert.Equal(new[] { "a", "b", "c" }, ruled);
    }

    /// <summary>
    /// Creates a named pipe through the C library, so the test that uses it needs a Unix-like
    /// system. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_missing_build_list_is_one_error()
    {
        var errors = content.Library().RegisterBuildList(world);
        Assert.Single(errors);
        // Only the start is compared, because the rest of the message depends on the temporary
        // folder.
        Assert.StartsWith("build.json: not found in ", errors[0]);
        Assert.Equal(0, world.Scenes.Count);
    }
}
