/*
 * Steps a World by hand in frames of 1/60 s and compares its game clock with its host clock while
 * slow motion runs and after it ends. Steps counts physics steps and adds up update deltas, and
 * the Timer component shows when a call asked for in game seconds really comes.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>Slow motion slows game time for a span of real time; rules keep their timing in game time.</summary>
public sealed class SlowMotionTests
{
    sealed class Steps : Component
    {
        public int Physics;
        public float UpdateTime;
        protected internal override void OnPhysicsStep() => Physics++;
        protected internal override void OnUpdate() => UpdateTime += Time.DeltaTime;
    }

    [Fact]
    public void Game_time_runs_slower_for_the_real_span_then_at_full_speed_and_a_timed_call_waits_its_game_seconds()
    {
        using var world = new World();
        var steps = world.CreateEntity("Steps").AddComponent<Steps>();
        var timer = world.CreateEntity("Timer").AddComponent<Timer>();
        world.Step(1f / 60);
        timer.Invoke(nameof(Timer.fire), 0.2f);
        float game0 = world.Time.TimeSinceStart;
        double host0 = world.Time.HostTimeSinceStart;
        // All three baselines are taken after the first step, so the checks measure only what
        // follows.
        int physics0 = steps.Physics;

        world.SlowMotion(0.25f, 0.5f);
        // 30 frames of 1/60 s are 0.5 s of host time, and at a scale of 0.25 that gives 0.125 s of
        // game time.
        for (int i = 0; i < 30; i++) world.Step(1f / 60);
        Assert.Equal(0.5, world.Time.HostTimeSinceStart - host0, 4);
        Assert.Equal(0.125f, world.Time.TimeSinceStart - game0, 3);
        Assert.Equal(0.25f, world.Time.TimeScale);
        Assert.InRange(steps.Physics - physics0, 6, 7); // 0.125 s of 0.02 s steps
        Assert.Equal(-1, timer.FiredFrame);

        // The scale still reads 0.25 after the 30th frame and is back at 1 after this one.
        world.Step(1f / 60);
        Assert.Equal(1f, world.Time.TimeScale);
        // 0.2 s of game time after it was asked for: 0.125 s slowed, then 0.075 s at full speed (5 frames).
        while (timer.FiredFrame < 0 && world.Time.FrameCount < 200) world.Step(1f / 60);
        Assert.Equal(0.2f, world.Time.TimeSinceStart - game0, 1);
        // The summed DeltaTime matches the game clock, so updates were given slowed deltas too.
        Assert.Equal(world.Time.TimeSinceStart, steps.UpdateTime, 3);
    }

    [Theory]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(0.5f, -1f)]
    [InlineData(0.5f, float.PositiveInfinity)]
    public void A_nonsense_slow_motion_is_ignored(float scale, float seconds)
    {
        using var world = new World();
        world.SlowMotion(scale, seconds);
        world.Step(1f / 60);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(1f / 60, world.Time.TimeSinceStart, 5);
    }
}
