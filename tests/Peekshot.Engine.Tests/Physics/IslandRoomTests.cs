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
        using var world = new World();
        RagdollFixture.BuildGround(world);
        var rigs = new List<RagdollRig>();
        // Stacked, so the upper rigs fall onto the lower ones and all three islands merge.
        for (int i = 0; i < 3; i++) rigs.Add(RagdollFixture.Build(world, new Vector3(0.1f * i, 0.5f + 2.2f * i, 0), "Rig" + i));
        world.Step(PhysicsKit.Step);
        if (room) world.Physics.PrepareIslands();
        long before = world.Physics.BytesInsideJitter;
        foreach (var r in rigs) r.SetPhysical(true);
        for (int f = 0; f < 240; f++) world.Step(PhysicsKit.Step);
        long inside = world.Physics.BytesInsideJitter - before;
        int most = 0;
        foreach (var island in world.Physics.Native.Islands) most = Math.Max(most, island.Bodies.Count);
        Assert.True(most > rigs[0].Parts.Count, $"the rigs did not come to lie on each other (largest island {most} bodies)");

        if (atLeast == 0) Assert.Equal(0, inside);
        else Assert.True(inside >= atLeast, $"the rigs allocated nothing inside Jitter's step even without the room ({inside} B)");
    }
}
