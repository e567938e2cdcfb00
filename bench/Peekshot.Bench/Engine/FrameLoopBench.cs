/*
 * Setup builds one world and loads its single scene; each measured call then advances that same
 * world, so state carries over between calls until cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Peekshot.Engine;

namespace Peekshot.Bench.Engine;

/// <summary>Cost and allocation of one frame of the bare frame loop with many updating components.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void OnStart() => StartSequence(Tick());
        IEnumerator<Wait> Tick()
        {
            // Never ends, so the sequence stays live however many frames are measured.
            while (true) { Ticks++; yield return Wait.NextFrame; }
        }
    }

    World world = null!;

    /// <summary>
    /// False gives 1,000 spinners; true adds 1,000 tickers, so the difference shows what they and
    /// their sequences cost.
    /// </summary>
    [Params(false, true)]
    public bool WithSequences;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(1);
        world.Scenes.Add(0, "bench", b =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var e = b.CreateEntity("e" + i);
                e.AddComponent<Spinner>();
                if (WithSequences) e.AddComponent<Ticker>();
            }
        });
        world.Scenes.LoadNow(0);
        // Ten unmeasured frames keep start-up work, such as OnStart starting the sequences, out of
        // the figures.
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One frame of 1,000 entities (steady state: should allocate nothing).</summary>
    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
