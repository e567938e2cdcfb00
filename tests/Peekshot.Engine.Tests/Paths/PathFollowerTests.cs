// Operations here are called by name from content, lower case as the game's authored operations are.
#pragma warning disable IDE1006
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Paths;

/// <summary>
/// Runs PathFollowers at 50 frames a second and checks where they are and when their point events
/// fire. Follower puts a Stops component on the same entity, and events reach it by method name, so
/// the text in Call must match stopanim exactly.
/// </summary>
public sealed class PathFollowerTests : IDisposable
{
    const float Dt = 1f / 50f;
    readonly HeadlessHost host = new(Dt);
    World World => host.World;
    public void Dispose() => host.Dispose();

    /// <summary>Records the path events it receives; can pause the follower like a cover stop does.</summary>
    public sealed class Stops : Component
    {
        public readonly List<float> Args = new();
        public bool PauseOnCall;
        public Vector3 PositionAtCall;
        public void stopanim(float angle)
        {
            Args.Add(angle);
            // Taken before the pause, to show where the entity stood when the event fired and not
            // where it came to rest.
            PositionAtCall = Transform.Position;
            if (PauseOnCall)
            {
                // Pausing from inside the event means the follower is still in the middle of its
                // own move, and must not finish the frame's distance or overwrite the heading set
                // next.
                GetComponent<PathFollower>()!.Pause();
                Transform.Rotation = MathX.Euler(0, angle, 0);
            }
        }
    }

    (PathFollower path, Stops stops) Follower(PathLoopMode mode, float speed, params Vector3[] points)
    {
        var e = World.CreateEntity("Runner");
        var stops = e.AddComponent<Stops>();
        // ToList gives each follower its own list, so changing Points in one test cannot alter the
        // shared Line array.
        var f = new PathFollower { Speed = speed, LoopMode = mode, Points = points.ToList() };
        e.AddComponent(f);
        return (f, stops);
    }

    /// <summary>
    /// The points are 2 m apart, so at 4 m/s point 1 is reached after 0.5 s and the end after 1 s.
    /// </summary>
    static readonly Vector3[] Line = { new(0, 0, 0), new(0, 0, 2), new(0, 0, 4) };

    [Theory]
    // a 4 m line at 4 m/s for 3.1 s: None stops at the end, Loop starts again at point 0, PingPong comes back
    [InlineData(PathLoopMode.None, 1, 2.0f, 1)]
    [InlineData(PathLoopMode.Loop, 1, 3.1f, 3)]     // passes at 0.5, 1.5, 2.5 s
    [InlineData(PathLoopMode.PingPong, 1, 3.1f, 3)] // out 0.5, back 1.5, out 2.5
    [InlineData(PathLoopMode.PingPong, 2, 3.1f, 2)] // the far end turns once per round trip: 1.0, 3.0 s
    [InlineData(PathLoopMode.Loop, 0, 3.1f, 4)]     // at the start, then on each lap: 0, 1, 2, 3 s
    public void Point_event_fires_with_its_argument_once_per_pass(PathLoopMode mode, int point, float seconds, int expected)
    {
        var (path, stops) = Follower(mode, 4f, Line);
        path.Events.Add(new PathEvent { Point = point, Call = "stopanim", Argument = 90f });
        // The odd 0.1 s in most rows keeps a pass due at exactly 3 s clear of rounding at the end
        // of the run.
        host.RunSeconds(seconds);
        Assert.Equal(expected, stops.Args.Count);
        Assert.All(stops.Args, a => Assert.Equal(90f, a));
    }

    [Fact]
    public void Pausing_in_the_handler_keeps_the_entity_exactly_at_the_point_and_resume_continues()
    {
        // A frame covers 0.06 m here, so no frame lands on the point at 2 m: the 34th would reach
        // 2.04. Stopping at exactly 2 means the move was cut at the point.
        var (path, stops) = Follower(PathLoopMode.None, 3f, Line);
        stops.PauseOnCall = true;
        path.Events.Add(new PathEvent { Point = 1, Call = "stopanim", Argument = 90f });
        host.RunSeconds(1.5f);
        Assert.True(path.Paused);
        var at = path.Transform.Position;
        Assert.Equal(2f, at.Z, 4);
        Assert.Equal(at, stops.PositionAtCall);
        Assert.Equal(90f, MathX.ToEuler(path.Transform.Rotation).Y, 1); // the handler's heading is kept
        host.RunSeconds(1f);
        Assert.Equal(at, path.Transform.Position);

        path.Resume();
        host.RunFrames(1);
        // One frame's travel from the point gives 2.06. The distance cut off by the pause is not
        // made up.
        Assert.Equal(2f + 3f * Dt, path.Transform.Position.Z, 3);
        // Leaving the point after Resume does not fire its event a second time.
        Assert.Single(stops.Args);
    }

    [Fact]
    public void Disabled_follower_neither_moves_nor_fires()
    {
        var (path, stops) = Follower(PathLoopMode.Loop, 4f, Line);
        path.Events.Add(new PathEvent { Point = 2, Call = "stopanim" });
        // After 0.25 s it has gone 1 m of 4, so the event at point 2 is still ahead. Two seconds
        // at this speed would pass it twice if the follower kept running.
        host.RunSeconds(0.25f);
        path.Enabled = false;
        var at = path.Transform.Position;
        host.RunSeconds(2f);
        Assert.Equal(at, path.Transform.Position);
        Assert.Empty(stops.Args);
        path.Enabled = true;
        host.RunFrames(1);
        Assert.True(path.Transform.Position.Z > at.Z);
    }

    [Fact]
    public void Speed_is_constant_along_a_curved_path()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 1), new Vector3(3, 0, 6), new Vector3(-2, 0, 7), new Vector3(-1, 0, 12) };
        var (path, _) = Follower(PathLoopMode.None, 5f, pts);
        host.RunFrames(1);
        var prev = path.Transform.Position;
        int frames = 0;
        // The frame limit turns a follower that never finishes into a failed assertion instead of
        // a hang.
        while (!path.IsFinished && frames < 1000)
        {
            host.RunFrames(1);
            frames++;
            var p = path.Transform.Position;
            // The finishing frame is left out, since the end of the path cuts it short. The others
            // cover 0.1 m each, measured straight between positions, which two decimals allow for
            // on a curve.
            if (!path.IsFinished) Assert.Equal(5f * Dt, Vector3.Distance(prev, p), 2);
            prev = p;
        }
        Assert.True(path.IsFinished);
        Assert.Equal(pts[^1], path.Transform.Position);
        float chords = 0;
        for (int i = 1; i < pts.Length; i++) chords += Vector3.Distance(pts[i - 1], pts[i]);
        // A curve through all the points cannot be shorter than the straight lines between them,
        // which gives the lower bound.
        Assert.InRange(path.Length, chords, chords * 1.2f); // a curve through the points, without loops
    }

    [Fact]
    public void Faces_along_the_path_by_yaw_and_backward_on_a_ping_pong_return()
    {
        var (path, _) = Follower(PathLoopMode.PingPong, 4f, new Vector3(0, 0, 0), new Vector3(4, 1, 0));
        host.RunSeconds(0.3f);
        Assert.Equal(90f, MathX.ToEuler(path.Transform.Rotation).Y, 1);
        // The path climbs 1 m over 4, yet the pitch stays at 0: only the heading follows the path.
        Assert.Equal(0f, MathX.ToEuler(path.Transform.Rotation).X, 1);
        // The path is about 4.12 m long, so it turns back just after 1 s, and 1.5 s in total falls
        // on the return.
        host.RunSeconds(1.2f);
        Assert.Equal(-1, path.Direction);
        Assert.Equal(270f, MathX.ToEuler(path.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void Unknown_operation_is_logged_naming_entity_and_operation()
    {
        var (path, _) = Follower(PathLoopMode.None, 1f, Line);
        path.Events.Add(new PathEvent { Point = 1, Call = "stopanimm" });
        // One frame is enough for the error, although point 1 is 2 s away: the name is checked
        // before the event is due.
        host.RunFrames(1);
        Assert.Contains(World.Log.Texts(LogLevel.Error), t => t.Contains("'Runner'") && t.Contains("'stopanimm'"));
    }

    [Fact]
    public void Setting_loop_mode_to_none_stops_at_the_end_and_leaves_the_entity_alone()
    {
        var (path, _) = Follower(PathLoopMode.Loop, 4f, Line);
        host.RunSeconds(0.5f);
        // Half a lap is done at this moment, so the last 2 m take 0.5 s and the second that
        // follows covers them.
        path.LoopMode = PathLoopMode.None;
        host.RunSeconds(1f);
        Assert.True(path.IsFinished);
        path.Transform.Position = new Vector3(9, 0, 9); // something else moves it now
        host.RunFrames(3);
        Assert.Equal(new Vector3(9, 0, 9), path.Transform.Position);
    }

    [Fact]
    public void Template_copies_have_their_own_points_and_events()
    {
        var (path, _) = Follower(PathLoopMode.None, 1f, Line);
        path.Events.Add(new PathEvent { Point = 1, Call = "stopanim", Argument = 5 });
        // Copies a live entity here, not a built Template, so the follower's current lists are
        // what gets copied.
        var copy = World.Instantiate(path.Entity).GetComponent<PathFollower>()!;
        copy.Points[0] = new Vector3(1, 1, 1);
        // Changing a field of an event shows whether the event objects were copied, which a new
        // list holding the same objects would not pass.
        copy.Events[0].Argument = 7;
        Assert.Equal(Vector3.Zero, path.Points[0]);
        Assert.Equal(5, path.Events[0].Argument);
    }
}
