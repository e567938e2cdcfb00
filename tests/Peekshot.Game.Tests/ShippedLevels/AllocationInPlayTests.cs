using System.Numerics;
using System.Text;
using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// Once a level has been played, playing it again allocates next to nothing from its first frame of play until its
/// result shows: the shots, hit effects and blasts come from their templates' pools with their physics bodies, and
/// the tables that grow in play have grown in the first run. Measured by the runtime's count of bytes this thread
/// allocated, frame by frame. The class runs alone: while a background collection runs (another test's garbage, or
/// the load's), the runtime can hand this thread a new allocation block and count the unused rest of the old one as
/// allocated by it, up to 8 KB in one frame, whatever code is running.
/// </summary>
[Collection(nameof(Robustness.HeapMeasurements))]
public sealed class AllocationInPlayTests
{
    /// <summary>
    /// What a second run may still allocate in play outside Jitter's own step, in bytes. Today 0 B in level 1, 152 B in
    /// level 7 and 152 B in level 13, the same in every run. Copies of templates come from their pools, filled ahead
    /// when the level loads, a shot's static body for after its flight and a collider switched off at load get theirs
    /// at load too: one of those made in play again (about 360 B for a shot's static body, 552 B for a collider first
    /// switched on) brings a level above this; a shot, hit effect, blast, log line, sequence or delayed call made anew
    /// at every use far above it (before the pools a level allocated 140 to 360 KB here).
    /// </summary>
    const long AllowedOutsideJitter = 256;

    /// <summary>
    /// What Jitter's own step may allocate in the second run: today 0 B on these levels, in every run. The layer makes
    /// room ahead in Jitter's tables (each body's contact set, the ground's for every limb that comes to rest on it;
    /// the world's table of contacts and pool of contact records, its island stacks and pools, the broad phase's bags).
    /// Not zero: the rigs' islands have room for three rigs' limbs from the load, but a lone body's island set can
    /// still grow the first time it holds a few bodies (192 B once in a level, seen in long runs), and a level of a long
    /// run allocates up to 504 B in Jitter's step growing none of its tables; a regression that copies bodies or
    /// contact tables anew is tens of KB.
    /// </summary>
    const long AllowedInsideJitter = 1024;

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

        // The test's stand-in for the device keeps every call it gets: its list has its room from the first run.
        run.Activity.Clear();
        Assert.True(run.World.Scenes.LoadNow(index));
        // The load's garbage goes now, so no background collection of it runs while play is measured.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (frames, won) = Play(run, blast);
        Assert.True(won, $"the bot did not win level {level} the second time");
        long outside = 0, inside = 0;
        var report = new StringBuilder();
        foreach (var (frame, bytes, jitter) in frames)
        {
            outside += bytes - jitter;
            inside += jitter;
            if (report.Length < 600) report.Append($" frame {frame}: {bytes} B ({jitter} inside Jitter);");
        }
        Assert.True(outside <= AllowedOutsideJitter && inside <= AllowedInsideJitter,
            $"level {level} allocated {outside} B in play the second time outside Jitter's step (at most {AllowedOutsideJitter}) and {inside} B inside it (at most {AllowedInsideJitter}):{report}");
    }

    [Theory]
    [InlineData(2, false)] // enemies firing bursts at the player in cover
    [InlineData(5, false)] // the most shots the player fires on any early level
    [InlineData(7, true)] // a barrel's blast
    public void A_level_played_first_in_a_run_takes_every_copy_from_pools_filled_as_it_loaded(int level, bool blast)
    {
        using var run = new LevelRun(LevelProgression.BuildIndexOfLevel(level));
        long before = run.World.CopiesMadeInPlay;
        var (_, won) = Play(run, blast);
        Assert.True(won, $"the bot did not win level {level}");
        Assert.Equal(0, run.World.CopiesMadeInPlay - before);
    }

    /// <summary>Plays the loaded level until a result shows; the frames of play that allocated, and whether it was won.</summary>
    static (List<(int Frame, long Bytes, long Jitter)> Frames, bool Won) Play(LevelRun run, bool blast)
    {
        var world = run.World;
        var hud = world.FindFirst<UIMANAGER>()!;
        var player = world.FindFirst<PLAYER>()!;
        var allocated = new List<(int, long, long)>(256);
        for (int f = 0; f < 60 * 150; f++)
        {
            if (blast && f == 5) ShootTheBarrel(world, player);
            long jitterBefore = world.Physics.BytesInsideJitter;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long jitter = world.Physics.BytesInsideJitter - jitterBefore;
            // The frame the result comes up in is the result's (its panel, the service layer's calls), not play.
            if (hud.LEVCOM.ActiveSelf || hud.LEVFAIL.ActiveSelf) return (allocated, hud.LEVCOM.ActiveSelf);
            // The first frame after the load starts the scene's components: it belongs to the load, as in the level bench.
            if (f > 0 && bytes != 0 && allocated.Count < allocated.Capacity) allocated.Add((f, bytes, jitter));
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
