/*
 * Checks what stops and what goes on while the application or the player pauses the game. A
 * HeadlessHost drives frames of 1/60 s, and small probe components and systems record focus
 * changes, host updates and pointer edges with their frame numbers. The first test follows timers,
 * a pending scene load and a button through a long pause. The second replays finger movements
 * under a pause and checks which edge the game sees on resuming.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>A paused application (another screen of the platform in front of it) holds the game still.</summary>
public sealed class PauseTests : IDisposable
{
    readonly HeadlessHost host = new(1f / 60f);
    World World => host.World;
    public void Dispose() => host.Dispose();

    sealed class HostClock : IWorldSystem
    {
        public int Order => 0;
        public int Frames;
        public void HostUpdate(float dt) => Frames++;
    }

    sealed class FocusProbe : Component
    {
        public readonly List<(bool, bool)> Changes = new();
        /// <summary>
        /// Storing the pause flag beside the focus value shows which state the component could read
        /// at the moment it was told.
        /// </summary>
        protected internal override void OnApplicationFocus(bool focused) => Changes.Add((focused, World.ApplicationPaused));
    }

    [Fact]
    public void While_paused_no_game_time_passes_and_nothing_of_the_game_runs_but_the_ui_and_the_host_do()
    {
        var journal = new List<string>();
        World.Scenes.Add(0, "first", b => b.CreateEntity("A"));
        World.Scenes.Add(1, "second", b => b.CreateEntity("B"));
        World.Scenes.LoadNow(0);
        var rec = (Recorder)World.CreateEntity("Rec").AddComponent(new Recorder { Journal = journal });
        var timer = World.CreateEntity("Timer").AddComponent<Timer>();
        // The load of scene 1 completes after the pause, and the timer must survive it for its
        // delayed call to be checked at the end.
        World.KeepAcrossScenes(timer.Entity);
        var focus = World.CreateEntity("Focus").AddComponent<FocusProbe>();
        var clock = new HostClock();
        World.AddSystem(clock);
        var button = World.CreateEntity("Close").AddComponent<UiButton>();
        int presses = 0;
        button.AddListener(() => presses++);
        host.RunFrames(3);
        timer.StartSequence(timer.EveryTenth());
        // One frame runs before the pause, leaving about 0.483 s of the delay still to pass.
        timer.Invoke(nameof(Timer.fire), 0.5f);
        host.RunFrames(1);

        World.SetApplicationPaused(true);
        World.SetApplicationFocus(false);
        // Requested while already paused, so the load has to wait: "first" stays active until a
        // running frame has ended.
        World.Scenes.LoadScene(1);
        journal.Clear();
        float gameTime = World.Time.TimeSinceStart;
        long frame = World.Time.FrameCount;
        int ticks = timer.Ticks, hostFrames = clock.Frames;

        // 600 frames are 10 s of host time, far beyond the 0.5 s delay, so a timer that counted
        // paused time would have fired.
        host.RunFrames(600);
        Assert.Empty(journal);
        Assert.Equal(gameTime, World.Time.TimeSinceStart);
        Assert.Equal(ticks, timer.Ticks);
        Assert.Equal(-1, timer.FiredFrame);
        Assert.Equal("first", World.Scenes.ActiveName);
        Assert.Equal(frame + 600, World.Time.FrameCount);
        Assert.Equal(hostFrames + 600, clock.Frames);
        Assert.Equal([(false, true)], focus.Changes);
        // The UI still takes a tap, as the close button of an ad over the game would.
        host.SetPointer(true, button.Bounds.Center);
        host.Step();
        host.SetPointer(false);
        host.Step();
        Assert.Equal(1, presses);

        World.SetApplicationPaused(false);
        World.SetApplicationFocus(true);
        host.RunFrames(1);
        Assert.Equal([(false, true), (true, false)], focus.Changes);
        // Rec belongs to the old scene, yet it still updates in the first running frame because
        // the switch comes after that frame.
        Assert.Contains("update", journal);
        Assert.Equal("second", World.Scenes.ActiveName);
        host.RunFrames(30);
        Assert.True(timer.FiredFrame > frame + 600, "the delayed call fell due once the game ran again");
        // Just the 31 frames run since resuming add game time (1 + 30, about 0.517 s); the 600
        // paused frames and the two of the tap add none.
        Assert.Equal(gameTime + 31f / 60f, World.Time.TimeSinceStart, 3);
    }

    sealed class FingerProbe : Component
    {
        public readonly List<string> Edges = new();
        protected internal override void OnUpdate()
        {
            // The frame number is part of the entry, so an edge reported a frame late fails the
            // comparison.
            if (Input.PressedThisFrame) Edges.Add($"press {World.Time.FrameCount}");
            if (Input.ReleasedThisFrame) Edges.Add($"release {World.Time.FrameCount}");
        }
    }

    sealed class TakesTheFinger : IWorldSystem
    {
        public int Order => 0;
        public bool Armed;
        public World? World;
        public void HostUpdate(float dt)
        {
            // Acts once per arming: the flag is cleared first, so the pointer is captured in a
            // single host update, which runs even under a pause.
            if (!Armed) return;
            Armed = false;
            World!.Input.CaptureByUi();
        }
    }

    // What the finger does while the game stands still (by frame: 1 down, 0 up), under an ad or the player's own
    // pause, and the edges the game's components see once it runs again: each edge on the first running frame, none
    // that began and ended under the pause.
    [Theory]
    [InlineData(true, "0", false, "release", false)]
    [InlineData(true, "0", false, "release", true)]
    [InlineData(false, "1", false, "press", false)]
    [InlineData(false, "1", false, "press", true)]
    [InlineData(false, "10", false, "", false)]
    [InlineData(true, "01", false, "", false)]
    [InlineData(true, "1", true, "release", false)]
    [InlineData(true, "", true, "release", false)]
    public void The_game_sees_what_the_finger_did_under_a_pause_on_its_first_running_frame(bool heldBefore, string underPause, bool takenByTheHost, string seen, bool pausedByPlayer)
    {
        // Both kinds of pause go through the same steps, so the expected edges must not depend on
        // which one is used.
        void Pause(bool paused)
        {
            if (pausedByPlayer) World.SetPausedByPlayer(paused);
            else World.SetApplicationPaused(paused);
        }

        var probe = World.CreateEntity("Finger").AddComponent<FingerProbe>();
        var taker = new TakesTheFinger { World = World };
        World.AddSystem(taker);
        host.SetPointer(heldBefore, new(100, 100));
        host.RunFrames(2);
        // Drops the press seen in the two frames before the pause, leaving only what the game sees
        // afterwards.
        probe.Edges.Clear();
        // The platform opens its screen during a frame, after the game's own phases have run.
        taker.Armed = takenByTheHost;
        Pause(true);
        host.Step();
        // One frame per character. "10" starting from up presses and lifts under the pause, ending
        // where it began, so no edge is expected; "0" starting from down ends lifted, so one
        // release is.
        foreach (char c in underPause)
        {
            host.SetPointer(c == '1');
            host.Step();
        }
        Pause(false);
        // Read before stepping; the next Step raises the count by one, which makes that the first
        // running frame.
        long firstRunning = World.Time.FrameCount + 1;
        host.RunFrames(3);
        // Three frames run but at most one entry is expected, so an edge repeated on a later frame
        // fails too.
        Assert.Equal(seen == "" ? [] : new[] { $"{seen} {firstRunning}" }, probe.Edges);
    }
}
