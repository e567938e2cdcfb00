// Operations here are called by name from content, lower case as the game's authored operations are.
#pragma warning disable IDE1006
using Peekshot.Engine;
using Peekshot.Engine.Tests.Content;

namespace Peekshot.Engine.Tests.Core;

/// <summary>An operation a button calls from content that always throws.</summary>
public sealed class Boom : Component
{
    public void boom() => throw new InvalidOperationException("boom");
}

/// <summary>A system that throws in the phases it is told to.</summary>
sealed class FailingSystem : IWorldSystem
{
    public int Order => 50;
    public bool InFrameStart, InPhysics, InUpdate, InLate;
    public int Updates;
    public void FrameStart() { if (InFrameStart) throw new InvalidOperationException("start broke"); }
    public void PhysicsStep(float dt) { if (InPhysics) throw new InvalidOperationException("step broke"); }
    public void Update(float dt) { Updates++; if (InUpdate) throw new ArgumentException("update broke"); }
    public void LateUpdate(float dt) { if (InLate) throw new InvalidOperationException("late broke"); }
}

/// <summary>Nothing a button handler or an engine system throws stops the frame loop.</summary>
public sealed class FrameGuardTests : IDisposable
{
    readonly TempContent content = new();
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_throwing_button_handler_and_a_throwing_system_are_logged_and_the_next_frame_runs()
    {
        content.Write("scenes/s.json", "{ 'name': 's', 'entities': [ { 'name': 'Btn', 'components': [ { 'type': 'Probe' }, { 'type': 'Boom' }, " +
                                        "{ 'type': 'UiButton', 'Size': [200, 100], 'OnPress': ['boom', 'poke'] } ] } ] }");
        var library = content.Library();
        using var host = new HeadlessHost(1f / 60f);
        var world = host.World;
        world.Scenes.Add(0, "s", b => library.BuildScene("scenes/s", b));
        Assert.True(world.Scenes.LoadNow(0));
        var button = world.Ui.Button("Btn")!;
        int listened = 0;
        button.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.AddListener(() => listened++);
        var failing = new FailingSystem { InFrameStart = true, InPhysics = true, InUpdate = true, InLate = true };
        world.AddSystem(failing);
        var recorder = world.CreateEntity("R").AddComponent<Recorder>();

        // A real tap: the finger goes down on the button and lifts on the next frame, which fires the press.
        var centre = button.Bounds.Center;
        host.SetPointer(true, centre);
        host.Step();
        host.SetPointer(false, centre);
        host.Step();
        host.Step();

        var errors = world.Log.Texts(LogLevel.Error);
        Assert.Contains("UiButton on 'Btn' failed in press handler 'boom': InvalidOperationException: boom", errors);
        Assert.Contains("UiButton on 'Btn' failed in press listener: InvalidOperationException: listener broke", errors);
        Assert.Equal(1, world.Find("Btn")!.GetComponent<Probe>()!.Pokes);
        Assert.Equal(1, listened);
        // Once a frame, every frame (three frames at 1/60 s hold two physics steps of 0.02 s).
        foreach (var (line, times) in new[] { ("FailingSystem failed in frame start: InvalidOperationException: start broke", 3),
                                              ("FailingSystem failed in physics step: InvalidOperationException: step broke", 2),
                                              ("FailingSystem failed in update: ArgumentException: update broke", 3),
                                              ("FailingSystem failed in late update: InvalidOperationException: late broke", 3) })
            Assert.Equal(times, errors.Count(e => e == line));
        Assert.Equal(3, failing.Updates);
        Assert.Equal(3, recorder.Journal.Count(h => h == "late")); // the rest of every frame ran
    }
}
