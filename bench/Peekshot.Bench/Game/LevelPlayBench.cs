using BenchmarkDotNet.Attributes;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Bench.Game;

/// <summary>
/// Level 1 played by the bot headless at 60 simulated frames per second: time and bytes allocated per frame over the
/// whole level (start to lift-off), and over the combat stretch at the second cover. Frames per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class LevelPlayBench
{
    const int LevelFrames = 600, CombatStart = 190, CombatFrames = 90;
    readonly string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-" + Guid.NewGuid().ToString("N"));
    GameSession session = null!;

    [GlobalSetup]
    public void Setup()
    {
        session = PeekshotGame.Start(new GameOptions { SettingsFolder = settings });
        LevelBot.Attach(session.World);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session.Dispose();
        if (Directory.Exists(settings)) Directory.Delete(settings, true);
    }

    [IterationSetup(Target = nameof(WholeLevel))]
    public void FreshLevel() => session.World.Scenes.LoadNow(2);

    [IterationSetup(Target = nameof(Combat))]
    public void AtSecondCover()
    {
        session.World.Scenes.LoadNow(2);
        for (int i = 0; i < CombatStart; i++) session.World.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = LevelFrames)]
    public void WholeLevel()
    {
        for (int i = 0; i < LevelFrames; i++) session.World.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = CombatFrames)]
    public void Combat()
    {
        for (int i = 0; i < CombatFrames; i++) session.World.Step(1f / 60f);
    }
}
