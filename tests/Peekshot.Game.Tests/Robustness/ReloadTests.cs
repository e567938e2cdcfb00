using Peekshot.Engine;
using Peekshot.Game.Tests.ShippedLevels;

namespace Peekshot.Game.Tests.Robustness;

/// <summary>Heap figures are only meaningful while no other test allocates: this collection runs alone.</summary>
[CollectionDefinition(nameof(HeapMeasurements), DisableParallelization = true)]
public sealed class HeapMeasurements { }

[Collection(nameof(HeapMeasurements))]
public sealed class ReloadTests
{
    static long Retained()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Loading_a_level_again_and_again_keeps_the_physics_tables_and_the_retained_heap_flat()
    {
        using var run = new LevelRun(2, bot: false);
        var world = run.World;
        PhysicsTableSizes settled = default;
        long heapSettled = 0;
        const int warmUp = 20, loads = 150;
        for (int i = 1; i <= loads; i++)
        {
            Assert.True(world.Scenes.LoadNow(2));
            run.Host.RunFrames(20); // enemies up, rigs resolved, bodies stepping
            Assert.True(world.Physics.TableSizes.Rigs > 0, "the level's enemies bring ragdoll rigs");
            if (i == warmUp) { settled = world.Physics.TableSizes; heapSettled = Retained(); }
            else if (i > warmUp) Assert.Equal(settled, world.Physics.TableSizes);
        }
        long growth = Retained() - heapSettled;
        // About 100 KB a load would be 13 MB here; allow for the log's kept lines and the collector's noise.
        Assert.True(growth < 2_000_000, $"retained heap grew by {growth / 1024} KB over {loads - warmUp} loads");
    }
}
