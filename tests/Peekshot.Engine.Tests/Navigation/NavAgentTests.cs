/*
 * Walks NavAgents over a flat floor in a headless world and checks where they go, how they stop
 * and what they treat as blocked. Floor, Wall and Agent set up each scene, and RunUntil or
 * RunFrames drives it at 50 frames a second. Conditions handed to RunUntil often sample the
 * position as well, so a whole walk is judged and not just its end. Without Floor there is no nav
 * surface, and agents then head straight for the goal.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    const float Dt = 1f / 50f;
    readonly HeadlessHost host = new(Dt);
    World World => host.World;
    public void Dispose() => host.Dispose();

    void Floor(float size = 20f)
    {
        var ground = World.CreateEntity("Ground");
        // The box is 1 m thick, so a centre at -0.5 puts its top at y = 0, the height at which
        // agents are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        ground.AddComponent(new NavSurface { Size = new Vector3(size, 1, size) });
    }

    Entity Wall(Vector3 centre, Vector3 size)
    {
        var wall = World.CreateEntity("Wall");
        wall.Transform.Position = centre;
        wall.AddComponent(new BoxCollider { Size = size });
        return wall;
    }

    NavAgent Agent(Vector3 at, float stopping = 0.2f)
    {
        var e = World.CreateEntity("Walker");
        // The position is set before the agent is added, so the component never sees the entity at
        // the origin.
        e.Transform.Position = at;
        var a = new NavAgent { Speed = 3f, StoppingDistance = stopping };
        e.AddComponent(a);
        return a;
    }

    /// <summary>Whether the xz point lies inside the box grown by a margin.</summary>
    static bool Inside(Vector3 p, Vector3 centre, Vector3 size, float margin) =>
        MathF.Abs(p.X - centre.X) < size.X / 2 + margin && MathF.Abs(p.Z - centre.Z) < size.Z / 2 + margin;

    [Fact]
    public void Walks_round_an_obstacle_to_within_its_stopping_distance()
    {
        Floor();
        var wallAt = new Vector3(0, 1, 0);
        var wallSize = new Vector3(6, 2, 0.5f);
        // The wall spans x from -3 to 3, right across the straight line from z = -4 to z = 4.
        Wall(wallAt, wallSize);
        var agent = Agent(new Vector3(0, 0, -4));
        var goal = new Vector3(0, 0, 4);
        agent.SetDestination(goal);

        bool touched = false;
        bool arrived = host.RunUntil(() =>
        {
            // Sampled within the condition so that a brief pass through the wall is caught, even
            // though the agent ends up clear of it.
            touched |= Inside(agent.Transform.Position, wallAt, wallSize, 0.2f);
            return agent.HasArrived;
        }, 1000);

        Assert.True(arrived);
        Assert.False(touched, "walked through the wall");
        // The lower bound matters as well: with a stopping distance of 0.2 the agent has to halt
        // short of the goal and not stand on it.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, goal), 0.1f, 0.25f);
        Assert.False(agent.PathIsPartial);
        host.RunFrames(5);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Path_is_smoothed_to_a_few_corners()
    {
        Floor();
        Wall(new Vector3(0, 1, 0), new Vector3(6, 2, 0.5f));
        var agent = Agent(new Vector3(0, 0, -4));
        agent.SetDestination(new Vector3(0, 0, 4));
        host.RunFrames(1);
        // A single corner would mean a line through the wall, and more than three a path that
        // still follows the steps of the grid.
        Assert.InRange(agent.Corners.Count, 2, 3);
    }

    [Fact]
    public void Retargeting_every_frame_follows_a_moving_goal()
    {
        Floor();
        Wall(new Vector3(0, 1, 0), new Vector3(6, 2, 0.5f));
        var agent = Agent(new Vector3(-2, 0, -4), stopping: 0.3f);
        var goal = new Vector3(-3, 0, 4);
        host.BeforeFrame = _ =>
        {
            // The goal slides 7 m at 1.5 m/s, about 4.7 s, behind the wall. The agent walks at
            // twice that speed, so it can catch up.
            goal.X = MathF.Min(goal.X + 1.5f * Dt, 4f);
            agent.SetDestination(goal);
        };
        // Arrival alone is not enough, since the agent may catch the goal while it is still
        // moving.
        bool arrived = host.RunUntil(() => goal.X >= 4f && agent.HasArrived, 1500);
        Assert.True(arrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) <= 0.35f);
    }

    [Fact]
    public void Without_a_nav_surface_it_walks_straight()
    {
        Wall(new Vector3(0, 1, 0), new Vector3(6, 2, 0.5f));
        var agent = Agent(new Vector3(0, 0, -4), stopping: 0f);
        agent.SetDestination(new Vector3(0, 0, 4));
        host.RunFrames(1);
        // With no surface to plan on, the only corner is the goal itself and the wall is ignored.
        Assert.Single(agent.Corners);
        // 8 m at 3 m/s takes about 2.7 s, so 3 s is enough to arrive.
        host.RunSeconds(3f);
        Assert.True(agent.HasArrived);
        Assert.Equal(0f, agent.Transform.Position.X, 4);
    }

    [Fact]
    public void Disabled_agent_stands_still()
    {
        Floor();
        var agent = Agent(new Vector3(0, 0, -4));
        agent.SetDestination(new Vector3(0, 0, 4));
        host.RunFrames(10);
        // Ten frames cover at most 0.6 m, so the agent is switched off with most of its walk
        // ahead.
        agent.Enabled = false;
        var at = agent.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        agent.Enabled = true;
        // The destination is not set again: the agent has to remember it while disabled. The
        // remaining 7.4 m or so takes about 2.5 s.
        host.RunSeconds(4f);
        Assert.True(agent.HasArrived, $"at {agent.Transform.Position}, {agent.Corners.Count} corners, index {agent.CornerIndex}, remaining {agent.RemainingDistance}");
    }

    [Fact]
    public void Turns_at_its_angular_speed()
    {
        var agent = Agent(Vector3.Zero);
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(10, 0, 0)); // 90 degrees to the right of its facing
        host.RunSeconds(0.5f);
        // 90 degrees a second for half a second gives 45, halfway to the goal's direction.
        Assert.Equal(45f, MathX.ToEuler(agent.Transform.Rotation).Y, 0);
        // The agent moves at full speed while it is still turning, so speed does not wait for the
        // facing.
        Assert.Equal(3f, agent.Velocity.Length(), 3);
    }

    [Fact]
    public void Moving_things_are_not_obstacles_but_marked_ones_are()
    {
        Floor();
        var body = Wall(new Vector3(2, 1, 0), Vector3.One);
        // A Rigidbody takes a collider out of the grid, and the NavObstacle on the next box puts
        // it back in.
        body.AddComponent<Rigidbody>();
        var marked = Wall(new Vector3(-2, 1, 0), Vector3.One);
        marked.AddComponent<Rigidbody>();
        marked.AddComponent<NavObstacle>();
        var low = Wall(new Vector3(0, 0.1f, 3), Vector3.One * 0.2f); // a step-over kerb
        var nav = NavigationSystem.For(World);
        Assert.True(nav.IsWalkable(new Vector3(2, 0, 0)));
        Assert.False(nav.IsWalkable(new Vector3(-2, 0, 0)));
        Assert.True(nav.IsWalkable(low.Transform.Position));
        // The floor ends at 10 m from the centre, so a point at 11 has no ground under it.
        Assert.False(nav.IsWalkable(new Vector3(0, 0, 11)));
    }

    [Fact]
    public void Unreachable_goal_ends_at_the_nearest_reachable_place()
    {
        Floor();
        // A closed pen around the goal.
        Wall(new Vector3(5, 1, 3), new Vector3(4, 2, 0.4f));
        Wall(new Vector3(5, 1, 7), new Vector3(4, 2, 0.4f));
        // Each wall runs from 3 to 7 and the ends overlap at the corners, so no gap is left to
        // slip through.
        Wall(new Vector3(3, 1, 5), new Vector3(0.4f, 2, 4));
        Wall(new Vector3(7, 1, 5), new Vector3(0.4f, 2, 4));
        var agent = Agent(new Vector3(-5, 0, -5));
        agent.SetDestination(new Vector3(5, 0, 5));
        Assert.True(host.RunUntil(() => agent.HasArrived, 1000));
        Assert.True(agent.PathIsPartial);
        // The outer faces of the pen are 2.2 m from the goal, so under 3 m means standing right
        // beside it.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(5, 0, 5)) < 3f);
    }

    // A strip 4 m long across the way from (-3, 0, 0) to (3, 0, 0); walking round its end is 3 m longer than through it.
    static readonly NavKeepOff Across = new(new Vector3(0, 0, -1f), new Vector3(0, 0, 3f), 0.6f);

    [Fact]
    public void A_keep_off_strip_across_the_way_is_walked_round_and_the_goal_still_reached()
    {
        Floor();
        var agent = Agent(new Vector3(-3, 0, 0));
        agent.SetKeepOff(Across);
        agent.SetDestination(new Vector3(3, 0, 0));
        bool entered = false;
        Assert.True(host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            entered |= Across.Contains(p.X, p.Z);
            return agent.HasArrived;
        }, 1000));
        Assert.False(entered, "walked through the strip");
        // A detour round a strip still reaches the goal, so it must not count as a partial path.
        Assert.False(agent.PathIsPartial);
    }

    [Fact]
    public void A_strip_that_moves_onto_an_agent_is_left_at_once_the_near_way_and_walked_round()
    {
        Floor();
        var agent = Agent(new Vector3(0.3f, 0, -1f));
        agent.RepathFrames = 1000; // only the strip may bring a new plan
        var goal = new Vector3(0.3f, 0, 5f);
        agent.SetDestination(goal);
        // One frame lets the agent plan its straight way along x = 0.3 before the strip lands on
        // that path.
        host.RunFrames(1);
        // The strip arrives over the agent and its way ahead (as a camera's line swings over a follower).
        agent.SetKeepOff(Across);
        int frames = 0;
        Assert.True(host.RunUntil(() => { frames++; var p = agent.Transform.Position; return !Across.Contains(p.X, p.Z); }, 100));
        // 0.3 m to the strip's edge at 3 m/s: a few frames, not the time until a timed re-plan.
        Assert.InRange(frames, 1, 12);
        // The strip reaches 0.6 m either side of x = 0. From 0.3 the right edge is 0.3 m off and
        // the left 0.9 m, so leaving the near way ends at positive x.
        Assert.True(agent.Transform.Position.X > 0.5f, "left the strip across its middle");
        // Counting starts only once the agent is out, since it began inside the strip.
        bool entered = false;
        Assert.True(host.RunUntil(() => { var p = agent.Transform.Position; entered |= Across.Contains(p.X, p.Z); return agent.HasArrived; }, 1000));
        Assert.False(entered, "walked back into the strip");
    }

    [Fact]
    public void A_goal_in_a_wall_beside_a_strip_ends_outside_the_strip()
    {
        Floor();
        // The wall stands right against the strip: the walkable places nearest the goal all lie in the strip.
        Wall(new Vector3(1.4f, 1, 0), new Vector3(1f, 2, 4f));
        // The strip reaches x = 0.6 and the wall starts at 0.9, which leaves 0.3 m between them.
        // The goal at 1.2 is inside the wall.
        var strip = new NavKeepOff(new Vector3(0, 0, -2f), new Vector3(0, 0, 2f), 0.6f);
        // With no stopping distance the agent goes right to the end of its path, so where it
        // stands shows which end was chosen.
        var agent = Agent(new Vector3(-3, 0, 0), stopping: 0f);
        agent.SetKeepOff(strip);
        agent.SetDestination(new Vector3(1.2f, 0, 0));
        Assert.True(host.RunUntil(() => agent.HasArrived, 1000));
        var p = agent.Transform.Position;
        Assert.False(strip.Contains(p.X, p.Z), $"stands in the strip at {p}");
        Assert.True(agent.PathIsPartial);
    }

    [Fact]
    public void A_scenes_walkers_switched_on_in_play_find_their_grid_built_while_it_loaded()
    {
        // The first scene with walkers, one of a size of its own switched off at first: the grids they walk on are
        // built as the scene loads, not when one first asks for a path in play (a grid allocates several hundred KB).
        NavAgent? walker = null;
        World.Scenes.Add(0, "walkers", b =>
        {
            var ground = b.CreateEntity("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
            ground.AddComponent(new NavSurface { Size = new Vector3(20, 1, 20) });
            var wall = b.CreateEntity("Wall");
            wall.Transform.Position = new Vector3(0, 1, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 0.5f) });
            b.CreateEntity("Sentry").AddComponent(new NavAgent { Radius = 0.3f });
            var e = b.CreateEntity("Walker");
            e.Transform.Position = new Vector3(0, 0, -4);
            // Its radius differs from the sentry's, so the grid built for the sentry does not
            // serve it.
            walker = (NavAgent)e.AddComponent(new NavAgent { Speed = 3f, Radius = 0.4f });
            // Being inactive at load is the point of the test: preparing grids for active walkers
            // alone would miss this one.
            e.SetActive(false);
        });
        World.Scenes.LoadNow(0);
        host.RunFrames(2);

        walker!.Entity.SetActive(true);
        walker.SetDestination(new Vector3(0, 0, 4));
        // Read after SetDestination, so only the frames that plan and walk are measured. The
        // counter covers this thread alone, which keeps tests running elsewhere out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checks that a plan was really made, since a walker that never planned would allocate
        // little and pass the next check for nothing.
        Assert.True(walker.Corners.Count >= 2, "no way round the wall was planned");
        // This scene's grid is 80 x 80 cells, about 200 KB to build; the first plan's own first-use costs (up to
        // about 7 KB seen on a busy machine) stay far below it.
        Assert.True(bytes < 32 * 1024, $"planning allocated {bytes} B: the grid was built in play");
    }
}
