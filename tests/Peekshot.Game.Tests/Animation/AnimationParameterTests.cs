/*
 * Puts the player, an enemy and a moving enemy into set situations in a LevelFixture and compares
 * the Animator's parameters with a table. Each theory receives a case's name, looks it up in its
 * dictionary, builds a new level, runs one frame, lets the case act and then checks. Check reads
 * the parameters as they stand, so an act that needs time to pass must step the frames itself. The
 * dance test has no table: it gathers triggers over many frames.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Tests.Animation;

/// <summary>
/// The animation parameters the game sets are what a player sees (running, leaning out, hiding, shooting, dancing):
/// one table per component, each row a situation and the parameter values it must leave.
/// </summary>
public sealed class AnimationParameterTests
{
    /// <summary>
    /// Expect lists just the parameters that matter to the case; one that is not listed may hold
    /// either value unnoticed.
    /// </summary>
    sealed record Case(Action<LevelFixture> Act, params (string Parameter, bool Value)[] Expect);

    static void Check(Animator anim, Case c)
    {
        foreach (var (p, v) in c.Expect) Assert.True(anim.GetBool(p) == v, $"\"{p}\" is {anim.GetBool(p)}, expected {v}");
    }

    // ---------------- the player ----------------

    static readonly Dictionary<string, Case> PlayerCases = new()
    {
        ["right-peek stance, finger down: leans out"] = new(f =>
        {
            f.Host.SetPointer(true);
            f.Frame();
        }, ("PEAK", true), ("LEFTPEAK", false), ("RUN", false)),
        ["right-peek stance, finger lifted: hides"] = new(f =>
        {
            f.Host.SetPointer(true);
            f.Frame();
            f.Host.SetPointer(false);
            f.Frame();
        }, ("PEAK", false), ("RUN", false)),
        ["left-peek stance, finger down: leans out left"] = new(f =>
        {
            // Without this call the same press would lean out to the right, as in the first row.
            f.Player.LEFTstopanim(0);
            f.Host.SetPointer(true);
            f.Frame();
        }, ("LEFTPEAK", true), ("PEAK", false), ("RUN", false)),
        ["cover stop: every lean-out and the run cleared"] = new(f =>
        {
            // All three are switched on by hand first, so that finding them off proves stopanim
            // cleared them.
            foreach (var p in new[] { "RUN", "PEAK", "LEFTPEAK" }) f.Player.anim.SetBool(p, true);
            f.Player.stopanim(90);
        }, ("RUN", false), ("PEAK", false), ("LEFTPEAK", false)),
        ["engaged enemy down: runs on"] = new(f =>
        {
            f.Enemies[0].enemykill = true;
            f.Frame();
        }, ("RUN", true)),
        ["walking to the pick-up point: runs"] = new(f =>
        {
            f.Director.playerrun = true;
            f.Frame();
        }, ("RUN", true), ("JUMP", false)),
        ["at the pick-up point: stops running and jumps"] = new(f =>
        {
            f.Player.anim.SetBool("RUN", true);
            var pick = f.Heli!.pickpos.Position;
            // X and Z come from the pick-up point while the player keeps its own height.
            f.Player.Transform.Position = new Vector3(pick.X, f.Player.Transform.Position.Y, pick.Z);
            f.Player.RIGHT = f.Player.LEFT = true;
            f.Frame();
        }, ("RUN", false), ("JUMP", true)),
        ["jump(): jumps"] = new(f => f.Player.jump(), ("JUMP", true)),
    };

    /// <summary>
    /// The names are handed to xUnit instead of the cases, because a text can be listed and shown
    /// as a test's name while a Case holds a delegate.
    /// </summary>
    public static TheoryData<string> PlayerCaseNames => new(PlayerCases.Keys);

    [Theory]
    [MemberData(nameof(PlayerCaseNames))]
    public void Player(string situation)
    {
        // The pick-up row reads f.Heli, so the level for each player case is built with the
        // helicopter.
        using var f = new LevelFixture(new LevelOptions { Helicopter = true });
        f.Frame();
        var c = PlayerCases[situation];
        c.Act(f);
        Check(f.Player.anim, c);
    }

    // ---------------- the enemy ----------------

    static void FollowerAt(LevelFixture f, float distance, bool runBefore)
    {
        var e = f.Enemies[0];
        e.followplayer = true;
        e.GetComponent<NavAgent>()!.Enabled = false; // stays where it is put
        e.Transform.Position = f.Player.Transform.Position + new Vector3(0, 0, distance);
        // The starting value matters because running has a band in which it does not change: a
        // follower 2 m away runs, one 0.3 m away stands, and one 0.45 m away goes on with whatever
        // is set here.
        e.anim.SetBool("RUN", runBefore);
        // Set to true so that the rows expecting false show that the frame cleared it.
        e.anim.SetBool("stopshoot", true);
        f.Frame();
    }

    /// <summary>
    /// A name that begins with "crowd" is more than a label: the Enemy theory builds a crowd level
    /// for it. Renaming such a row changes its set-up.
    /// </summary>
    static readonly Dictionary<string, Case> EnemyCases = new()
    {
        ["crowd follower 2 m away: runs, not stop-shooting"] = new(f => FollowerAt(f, 2f, false), ("RUN", true), ("stopshoot", false)),
        ["crowd follower 0.3 m away: stands"] = new(f => FollowerAt(f, 0.3f, true), ("RUN", false), ("stopshoot", false)),
        ["crowd follower 0.45 m away, running: keeps running"] = new(f => FollowerAt(f, 0.45f, true), ("RUN", true)),
        ["crowd follower 0.45 m away, standing: keeps standing"] = new(f => FollowerAt(f, 0.45f, false), ("RUN", false)),
        ["hide timer run out: gunplay"] = new(f =>
        {
            f.Enemies[0].hideandshoot = true;
            // The timer is almost out, so a few frames are enough to pass its end.
            f.Enemies[0].hidetimer = 0.01f;
            f.Frames(3);
        }, ("GUNPLAY", true)),
        ["hide timer still running: no gunplay"] = new(f =>
        {
            f.Enemies[0].hideandshoot = true;
            f.Enemies[0].hidetimer = 5f;
            f.Frames(3);
        }, ("GUNPLAY", false)),
        ["HIDEANDSHOOT(): the burst starts"] = new(f =>
        {
            f.Enemies[0].anim.SetBool("STOPSHOOT", true);
            f.Enemies[0].HIDEANDSHOOT();
        }, ("STOPSHOOT", false)),
        ["two seconds after HIDEANDSHOOT(): the burst stops"] = new(f =>
        {
            f.Enemies[0].hideandshoot = true; // in gunplay, so the burst cycle does not share the timer
            f.Enemies[0].hidetimer = 5f;
            f.Frame();
            f.Enemies[0].HIDEANDSHOOT();
            // Runs a little past the two seconds, so the result does not hang on the exact frame
            // at which the time is up.
            f.Host.RunSeconds(2.1f);
        }, ("STOPSHOOT", true)),
        ["END(): shooting again"] = new(f =>
        {
            f.Enemies[0].anim.SetBool("STOPSHOOT", true);
            f.Enemies[0].END();
        }, ("STOPSHOOT", false)),
    };

    public static TheoryData<string> EnemyCaseNames => new(EnemyCases.Keys);

    [Theory]
    [MemberData(nameof(EnemyCaseNames))]
    public void Enemy(string situation)
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = situation.StartsWith("crowd") });
        f.Frame();
        var c = EnemyCases[situation];
        c.Act(f);
        Check(f.Enemies[0].anim, c);
    }

    [Fact]
    public void Enemy_dances_draw_each_of_the_four_triggers_while_the_player_hangs_in_crowd_mode()
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = true, Enemies = 1 });
        f.Frame();
        var anim = f.Enemies[0].anim;
        var seen = new HashSet<string>();
        f.Player.hang = true;
        // Which dance comes in which frame is left open, so the test collects them over 200
        // frames. A trigger is reset once seen, so that finding it set again means it was set
        // anew.
        for (int n = 0; n < 200; n++)
        {
            f.Frame();
            foreach (var d in new[] { "DANCE1", "DANCE2", "DANCE3", "DANCE4" })
                if (anim.IsTriggerSet(d)) { seen.Add(d); anim.ResetTrigger(d); }
        }
        // The names are sorted, as a HashSet promises no order.
        Assert.Equal(new[] { "DANCE1", "DANCE2", "DANCE3", "DANCE4" }, seen.Order());
    }

    // ---------------- the moving enemy ----------------

    static readonly Dictionary<string, Case> MoverCases = new()
    {
        ["running along its path"] = new(f =>
        {
            f.Enemies[0].anim.SetBool("stopshoot", true);
            f.Frame();
        }, ("RUN", true), ("stopshoot", false)),
        ["stopped at a point: shoots"] = new(f =>
        {
            // Stopping shows in stopshoot alone: RUN is true in all three rows, also while the
            // enemy stands and shoots.
            f.Enemies[0].GetComponent<Movingenemy>()!.stopandshoot(0);
            f.Frame();
        }, ("RUN", true), ("stopshoot", true)),
        ["1.5 s after the stop: runs on"] = new(f =>
        {
            f.Enemies[0].GetComponent<Movingenemy>()!.stopandshoot(0);
            // 1.6 s is just past the 1.5 s stop, so the enemy must be on its way again.
            f.Host.RunSeconds(1.6f);
        }, ("RUN", true), ("stopshoot", false)),
    };

    public static TheoryData<string> MoverCaseNames => new(MoverCases.Keys);

    [Theory]
    [MemberData(nameof(MoverCaseNames))]
    public void Moving_enemy(string situation)
    {
        // The callback turns the level's one enemy into a moving one, which takes both components
        // and the movingenemy flag.
        using var f = new LevelFixture(new LevelOptions { Enemies = 1 }, (fx, b) =>
        {
            var en = fx.Enemies[0].Entity;
            en.AddComponent<Movingenemy>();
            en.AddComponent<PathFollower>();
            fx.Enemies[0].movingenemy = true;
        });
        f.Frame();
        var c = MoverCases[situation];
        c.Act(f);
        Check(f.Enemies[0].anim, c);
    }
}
