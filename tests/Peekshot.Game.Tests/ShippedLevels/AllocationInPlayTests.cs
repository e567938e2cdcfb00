using System.Numerics;
using System.Text;
using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// Once a level has been played, playing it again allocates next to nothing from its first frame of play until its
/// result shows: the shots, hit effects and blasts come from their templates' pools with their physics bodies, and
/// the tables that grow in play have grown in the first run. Measured by the runtime's count of bytes this thread
/// allocated, frame by frame.
/// </summary>
public sealed class AllocationInPlayTests
{
    /// <summary>
    /// What a second run may still allocate in play, in bytes. Not zero yet: Jitter's own contact bookkeeping for
    /// bodies that meet for the first time (a downed enemy's limbs on the ground, a prop thrown by a blast: each level
    /// makes new bodies) allocates inside its step, a few KB a level with no way offered to reserve it, and a few
    /// one-off lines remain (the win's delayed call and sequence, a blast's first reach). Before the pools a level
    /// allocated 140 to 360 KB here; a single shot, hit effect or contact line made anew each time brings it far
    /// above this.
    /// </summary>
    const long Allowed = 0;

    [Theory]
    [InlineData(1, false)] // three enemies, each shot down
    [InlineData(7, true)] // the train yard: its barrel set off beside the first enemy, then the rest shot down
    [InlineData(13, false)] // generated: six enemies
    public void A_level_played_a_second_time_allocates_next_to_nothing_in_play(int level, bool blast)
    {
        int index = LevelProgression.BuildIndexOfLevel(level);
        using var run = new LevelRun(index);
        var (_, warmWon) = Play(run, blast);
        Assert.True(warmWon, $"the bot did not win level {level} the first time");

        Assert.True(run.World.Scenes.LoadNow(index));
        var (frames, won) = Play(run, blast);
        Assert.True(won, $"the bot did not win level {level} the second time");
        long total = 0;
        var report = new StringBuilder();
        foreach (var (frame, bytes) in frames)
        {
            total += bytes;
            if (report.Length < 600) report.Append($" frame {frame}: {bytes} B;");
        }
        Assert.True(total <= Allowed, $"level {level} allocated {total} B in play the second time (at most {Allowed}):{report}");
    }

    /// <summary>Plays the loaded level until a result shows; the frames of play that allocated, and whether it was won.</summary>
    static (List<(int Frame, long Bytes)> Frames, bool Won) Play(LevelRun run, bool blast)
    {
        var world = run.World;
        var hud = world.FindFirst<UIMANAGER>()!;
        var player = world.FindFirst<PLAYER>()!;
        var allocated = new List<(int, long)>(256);
        for (int f = 0; f < 60 * 150; f++)
        {
            if (blast && f == 5) ShootTheBarrel(world, player);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame the result comes up in is the result's (its panel, the service layer's calls), not play.
            if (hud.LEVCOM.ActiveSelf || hud.LEVFAIL.ActiveSelf) return (allocated, hud.LEVCOM.ActiveSelf);
            // The first frame after the load starts the scene's components: it belongs to the load, as in the level bench.
            if (f > 0 && bytes != 0 && allocated.Count < allocated.Capacity) allocated.Add((f, bytes));
        }
        return (allocated, false);
    }

    // As a player's shot would, fired at the barrel from the player's side (the bot aims at enemies only).
    static void ShootTheBarrel(World world, PLAYER player)
    {
        var barrel = world.Find("Barrel0_0")!;
        var shot = world.Instantiate(player.bullets, barrel.Transform.Position + new Vector3(0, 0.6f, -1f), Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20);
    }
}
