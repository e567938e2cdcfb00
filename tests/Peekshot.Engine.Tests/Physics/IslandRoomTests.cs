using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Physics;

/// <summary>Downed rigs falling on each other merge their islands without growing Jitter's tables in play.</summary>
public class IslandRoomTests
{
    [Theory]
    [InlineData(true, 0L)]
    [InlineData(false, 1L)] // without the load's room the kept island's body set grows as the rigs meet
    public void Rigs_falling_on_each_other_after_the_load_allocate_nothing_inside_Jitters_step(bool room, long atLeast)
    {
        // A first world takes the process's one-off first uses (as a run's first level does), so the measured world
        // shows only what grows with the rigs meeting, whichever tests ran before in this process.
        Fall(room: true);
        var (inside, most, parts) = Fall(room);
        Assert.True(most > parts, $"the rigs did not come to lie on each other (largest island {most} bodies)");

        if (atLeast == 0) Assert.True(inside == 0, $"{inside} B inside Jitter's step (largest island {most} bodies)");
        else Assert.True(inside >= atLeast, $"the rigs allocated nothing inside Jitter's step even without the room ({inside} B)");
    }

    static (long Inside, int Most, int RigParts) Fall(bool room)
    {
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var rigs = new List<RagdollRig>();
        // Stacked, so the upper rigs fall onto the lower ones and all three islands merge.
        for (int i = 0; i < 3; i++) rigs.Add(RagdollFixture.Build(world, new Vector3(0.1f * i, 0.5f + 2.2f * i, 0), "Rig" + i));
        world.Step(PhysicsKit.Step);
        if (room) world.Physics.PrepareIslands();
        long before = world.Physics.BytesInsideJitter;
        foreach (var r in rigs) r.SetPhysical(true);
        // The largest island seen while they fall: rigs that met merged their islands even if they roll apart later.
        int most = 0;
        for (int f = 0; f < 240; f++)
        {
            world.Step(PhysicsKit.Step);
            foreach (var island in world.Physics.Native.Islands) most = Math.Max(most, island.Bodies.Count);
        }
        return (world.Physics.BytesInsideJitter - before, most, rigs[0].Parts.Count);
    }
}
