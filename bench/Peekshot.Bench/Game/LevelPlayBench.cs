using BenchmarkDotNet.Attributes;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Bench.Game;

/// <summary>
/// The first 600 frames (10 s) of a level played by the bot headless at 60 simulated frames per second, with the
/// simulated device service as the program installs it: level 1 and generated level 13 (six enemies). Time and
/// bytes allocated per frame; frames per second = 1 / mean. The "level" command measures whole levels instead.
/// </summary>
[MemoryDiagnoser]
public class LevelPlayBench
{
    const int LevelFrames = 600;
    readonly string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-" + Guid.NewGuid().ToString("N"));
    GameSession session = null!;

    [Params(1, 13)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        session = BenchGame.Start(settings);
        LevelBot.Attach(session.World);
        for (int i = 0; i < 120; i++) session.World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session.Dispose();
        if (Directory.Exists(settings)) Directory.Delete(settings, true);
    }

    [IterationSetup]
    public void FreshLevel() => session.World.Scenes.LoadNow(LevelProgression.BuildIndexOfLevel(Level));

    [Benchmark(OperationsPerInvoke = LevelFrames)]
    public void FirstTenSeconds()
    {
        for (int i = 0; i < LevelFrames; i++) session.World.Step(1f / 60f);
    }
}
