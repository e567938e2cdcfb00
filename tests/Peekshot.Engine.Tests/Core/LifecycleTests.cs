/*
 * Checks when component hooks run, when destruction takes effect and how scene loads fit into the
 * frame. Recorder turns each hook into a journal entry, and the tests compare those entries after
 * calling World.Step by hand. Its two callbacks let a test act from inside update or late update,
 * which is how destruction and a scene load are requested in mid-frame.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>Writes every hook it receives, with its name, into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Invoked after the hook has been noted, so the journal already holds "update" or "late" when
    /// the test's action runs.
    /// </summary>
    public Action<Recorder>? OnUpdateDo, OnLateDo;
    void Note(string hook) => Journal.Add(Label.Length == 0 ? hook : Label + ":" + hook);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart()
    {
        Note("start");
        StartSequence(Steps());
    }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnUpdate() { Note("update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnLateUpdate() { Note("late"); OnLateDo?.Invoke(this); }
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");

    /// <summary>
    /// Started from OnStart and suspended at once, so "sequence" is absent from the first frame's
    /// journal and appears in the second, between update and late update.
    /// </summary>
    IEnumerator<Wait> Steps()
    {
        yield return Wait.NextFrame;
        Note("sequence");
    }
}

public sealed class LifecycleTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Hooks_run_in_frame_order_and_destruction_comes_at_the_end_of_the_frame()
    {
        var r = world.CreateEntity("A").AddComponent<Recorder>();
        // A step of 0.02 s is long enough for one physics step, so "physics" appears exactly once
        // in each expected list.
        world.Step(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "physics", "update", "late" }, r.Journal);

        r.Journal.Clear();
        // Destruction is asked for in late update, the last hook of the frame, so "disable" and
        // "destroy" must follow "late" within the same Step.
        r.OnLateDo = self => self.Destroy(self.Entity);
        world.Step(0.02f);
        Assert.Equal(new[] { "physics", "update", "sequence", "late", "disable", "destroy" }, r.Journal);
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Every_entity_of_a_loading_scene_is_created_before_any_starts()
    {
        var journal = new List<string>();
        world.Scenes.Add(0, "s", b =>
        {
            foreach (var name in new[] { "A", "B", "C" })
            {
                var rec = (Recorder)b.CreateEntity(name).AddComponent(new Recorder { Label = name });
                // The shared journal is assigned only after AddComponent returns. If OnCreate ran
                // inside that call, its entry would land in the recorder's own list and the count
                // of three creates would fail.
                rec.Journal = journal;
            }
        });
        world.Scenes.LoadNow(0);
        world.Step(1f / 60f);
        int lastCreate = journal.FindLastIndex(s => s.EndsWith(":create", StringComparison.Ordinal));
        int firstStart = journal.FindIndex(s => s.EndsWith(":start", StringComparison.Ordinal));
        // Needed beside the order check: with no create entries lastCreate would be -1 and still
        // be less than a valid firstStart.
        Assert.Equal(3, journal.Count(s => s.EndsWith(":create", StringComparison.Ordinal)));
        Assert.True(lastCreate < firstStart, string.Join(", ", journal));
    }

    [Fact]
    public void A_scene_load_asked_for_in_update_happens_after_the_frame_and_keeps_only_marked_entities()
    {
        var journal = new List<string>();
        Recorder? old = null;
        world.Scenes.Add(0, "first", b =>
        {
            old = (Recorder)b.CreateEntity("Old").AddComponent(new Recorder { Journal = journal, Label = "old" });
            b.CreateEntity("OldChild", old.Transform);
        });
        world.Scenes.Add(1, "second", b => b.CreateEntity("New"));
        world.Scenes.LoadNow(0);
        var kept = world.CreateEntity("Kept");
        // Marked before the load is requested; the entity must outlive the switch and end up in
        // the persistent scene.
        world.KeepAcrossScenes(kept);
        world.Step(1f / 60f);

        // Set only after one full frame. The builder has already run inside LoadNow, so old is not
        // null here.
        old!.OnUpdateDo = self => self.World.Scenes.LoadScene(1);
        world.Step(1f / 60f);
        // The rest of the frame still ran in the old scene.
        Assert.Contains("old:late", journal);
        Assert.Equal(("second", 1), (world.Scenes.ActiveName, world.Scenes.ActiveIndex));
        Assert.True(old.Entity.IsDestroyed);
        Assert.DoesNotContain(world.Entities, e => e.Name is "Old" or "OldChild");
        Assert.Contains(world.Entities, e => e.Name == "New");
        Assert.True(kept.IsAlive());
        Assert.True(kept.Scene!.IsPersistent);
    }

    [Fact]
    public void An_unknown_scene_leaves_the_current_one_running()
    {
        world.Scenes.Add(0, "first", b => b.CreateEntity("Stay"));
        world.Scenes.LoadNow(0);
        // Only 0 is registered. The request itself changes nothing visible; the error and the
        // unchanged scene are checked after the next Step.
        world.Scenes.LoadScene(7);
        world.Step(1f / 60f);
        Assert.Equal("first", world.Scenes.ActiveName);
        Assert.Contains("Scene 7 is not in the build; staying in 'first'", world.Log.Texts(LogLevel.Error));
        Assert.Contains(world.Entities, e => e.Name == "Stay");
    }

    [Fact]
    public void A_destroyed_component_tests_absent_and_its_entity_stays()
    {
        var e = world.CreateEntity("A");
        var r = e.AddComponent<Recorder>();
        Recorder? none = null;
        // Called on a null reference: IsAlive must answer false here, not throw, so one test
        // covers both null and destroyed.
        Assert.False(none.IsAlive());
        world.Destroy(r);
        Assert.True(r.IsAlive()); // until the end of the frame
        world.Step(1f / 60f);
        Assert.False(r.IsAlive());
        Assert.Null(e.GetComponent<Recorder>());
        Assert.True(e.IsAlive());

        var other = e.AddComponent<Recorder>();
        // No Step follows, so the entity and its component must both be gone by the time this call
        // returns.
        world.DestroyImmediate(e);
        Assert.False(other.IsAlive());
        Assert.False(e.IsAlive());
    }
}
