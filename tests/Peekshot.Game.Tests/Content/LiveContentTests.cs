using Peekshot.Engine;
using Peekshot.Game.Tests.Flow;

namespace Peekshot.Game.Tests.Content;

/// <summary>
/// A level maker's loop: level 1 runs headless on a copy of the content folder while the test edits that copy, as an
/// editor would. Every look at the folder happens at a frame's start, so the test steps frames and checks.
/// </summary>
public sealed class LiveContentTests : IDisposable
{
    readonly ContentCopy copy = new();
    readonly GameRun run;
    readonly LiveContent live;

    public LiveContentTests()
    {
        run = new GameRun(new GameOptions { ContentFolder = copy.Folder, Level = 1 });
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveIndex == LevelProgression.BuildIndexOfLevel(1), 3000));
        live = LiveContent.Install(run.World, run.Session.Content);
        live.PollSeconds = 0;
        run.Host.RunFrames(2);
    }

    public void Dispose()
    {
        run.Dispose();
        copy.Dispose();
    }

    string PathOf(string key) => copy.PathOf(key);

    /// <summary>Rewrites a content file as an editor saves it; the new text differs in length, so the change is seen.</summary>
    void Edit(string key, Func<string, string> change) => copy.Edit(key, change);

    Scene Running => run.World.Scenes.ActiveScene;

    /// <summary>Steps until the scene object changes (a reload) or the frames run out; true when it changed.</summary>
    bool Reloaded(Scene before, int frames = 5) => run.Host.RunUntil(() => Running != before, frames);

    [Theory]
    [InlineData("scenes/level1.json")]
    [InlineData("templates/crate.json")]
    [InlineData("animations/enemy.json")]
    public void Changing_the_scene_or_a_template_or_animation_set_it_uses_reloads_the_scene(string key)
    {
        var before = Running;
        Edit(key, t => t + "\n// edited\n");
        Assert.True(Reloaded(before), $"no reload after {key} changed");
        Assert.Equal(LevelProgression.BuildIndexOfLevel(1), run.World.Scenes.ActiveIndex);
        Assert.Contains($"Content changed ({key}): reloading scene '{Running.Name}'", run.World.Log.Texts());
        Assert.Equal(1, live.Reloads);
    }

    [Fact]
    public void The_reloaded_scene_is_built_from_the_edited_file()
    {
        var before = Running;
        Edit("scenes/level1.json", t => t.Replace("\"entities\": [", "\"entities\": [\n    {\"name\": \"WatchMarker\"},"));
        Assert.True(Reloaded(before));
        Assert.NotNull(run.World.Find("WatchMarker"));
    }

    [Fact]
    public void A_file_the_running_scene_does_not_use_changes_nothing()
    {
        var before = Running;
        Edit("templates/bystander.json", t => t + "\n// edited\n");
        Assert.False(Reloaded(before, 10));
        Assert.Equal(0, live.Reloads);
    }

    [Fact]
    public void A_broken_file_shows_its_named_error_and_the_scene_stays_until_it_is_mended()
    {
        var before = Running;
        var good = File.ReadAllText(PathOf("templates/crate.json"));
        Edit("templates/crate.json", t => t.Replace("\"BoxCollider\"", "\"NoSuchComponent\""));
        Assert.False(Reloaded(before, 10));
        Assert.NotNull(live.ShownError);
        Assert.Contains("templates/crate.json", live.ShownError);
        Assert.Contains("NoSuchComponent", live.ShownError);
        Assert.Contains(run.World.Log.Texts(LogLevel.Error), l => l.Contains("templates/crate.json") && l.Contains("the running scene stays"));
        var panel = run.World.Find(LiveContent.ErrorPanelName);
        Assert.True(panel != null && panel.ActiveInHierarchy, "no error on the screen");
        var text = panel!.Transform.Children[0].Entity.GetComponent<UiText>()!.Text;
        Assert.Contains("templates/crate.json", text.Replace("\n", " "));
        // The game goes on under the error.
        long frame = run.World.Time.FrameCount;
        run.Host.RunFrames(30);
        Assert.Same(before, Running);
        Assert.Equal(frame + 30, run.World.Time.FrameCount);

        File.WriteAllText(PathOf("templates/crate.json"), good + " ");
        Assert.True(Reloaded(before));
        Assert.Null(live.ShownError);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_vanishing_content_folder_leaves_the_game_running_and_its_return_is_seen()
    {
        var before = Running;
        var keep = copy.Folder + "-kept";
        Directory.Move(copy.Folder, keep);
        run.Host.RunFrames(20);
        Assert.Same(before, Running);
        Assert.Contains(run.World.Log.Texts(LogLevel.Error), l => l.Contains("is gone"));
        // On the screen too, as a broken file is shown, and logged once.
        Assert.Contains("is gone", live.ShownError);
        Assert.True(run.World.Find(LiveContent.ErrorPanelName)!.ActiveSelf);
        Assert.Single(run.World.Log.Texts(LogLevel.Error), l => l.Contains("is gone"));

        Directory.Move(keep, copy.Folder);
        run.Host.RunFrames(3);
        Assert.Contains(run.World.Log.Texts(), l => l.Contains("is back"));
        Assert.Null(live.ShownError);
        Assert.False(run.World.FindIncludingInactive(LiveContent.ErrorPanelName)!.ActiveSelf);
        // Coming back is not a change of any file: the scene goes on as it was.
        Assert.Same(before, Running);
        Edit("scenes/level1.json", t => t + " ");
        Assert.True(Reloaded(before));
    }
}
