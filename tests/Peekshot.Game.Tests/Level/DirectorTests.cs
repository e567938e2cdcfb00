/*
 * Checks how the level director hands over a win and a loss and how it steers crowd followers.
 * LevelFixture supplies a small level whose public state the tests set directly, such as the enemy
 * count or the killed flag, before stepping frames for the director to react. The director's
 * counters i and k show that a result is handled once, while the HUD panels and the agents'
 * destinations show what came of it.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class DirectorTests
{
    [Fact]
    public void The_standing_count_is_the_list_size_on_creation()
    {
        using var f = new LevelFixture(new LevelOptions { Enemies = 4 });
        // No frame has been stepped, so the count must come from the list handed over while the
        // scene was built. The colour index below fits the fixture's default palette of two.
        Assert.Equal(4, f.Director.enemiecount);
        Assert.InRange(f.Director.randomcolor, 0, 1);
    }

    [Fact]
    public void The_win_is_handled_once_with_the_pick_up_and_the_complete_panel_3_s_later()
    {
        // Frames of 0.05 s get through the three-second wait in few steps and still fall on both
        // sides of the 0.2 s delay.
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.05f });
        f.Frame();
        // Raised by hand so that its being false after the win is a change made by the hand-over.
        f.Player.lookatenemies = true;
        f.Director.enemiecount = 0;
        f.Frame();
        float won = f.World.Time.TimeSinceStart;
        Assert.Equal(1, f.Director.i);
        Assert.True(f.Director.HELICOPTERPICKUP);
        Assert.Equal(CombatFeedback.SlowMotionScale, f.World.Time.TimeScale);
        Assert.False(f.Player.lookatenemies);
        Assert.False(f.Player.GetComponent<PathFollower>()!.Enabled);
        Assert.False(f.Director.playerrun);
        // The walk waits 0.2 s of game time after the win (the slow motion shows them in more frames).
        while (f.World.Time.TimeSinceStart < won + 0.15f) f.Frame();
        Assert.False(f.Director.playerrun);
        while (f.World.Time.TimeSinceStart < won + 0.25f) f.Frame();
        Assert.True(f.Director.playerrun);

        f.Director.enemiecount = -1; // later changes hand over nothing more
        while (!f.Hud.LEVCOM.ActiveSelf && f.World.Time.TimeSinceStart < won + 5) f.Frame();
        // Compared to two decimals, in game time. The slow motion stretches the wait over more
        // frames but doesn't move the moment on this clock.
        Assert.Equal(won + 3f, f.World.Time.TimeSinceStart, 2);
        Assert.Equal(1, f.Director.i);
        Assert.False(f.Hud.retrybutton.ActiveSelf);
        Assert.False(f.Hud.lev.Enabled);
        Assert.False(f.Hud.shieldfill.Enabled);
    }

    /// <summary>
    /// The list is empty, so the count starts at 0 and already meets the win condition. The
    /// complete panel is then pending as a delayed LC call, not open yet.
    /// </summary>
    [Fact]
    public void A_level_with_no_enemies_is_won_in_its_first_frame()
    {
        using var f = new LevelFixture(new LevelOptions { Enemies = 0 });
        f.Frame();
        Assert.True(f.Director.HELICOPTERPICKUP);
        Assert.True(f.Hud.IsInvoking(nameof(UIMANAGER.LC)));
    }

    [Fact]
    public void The_loss_is_handled_once_and_can_follow_a_win()
    {
        using var f = new LevelFixture(new LevelOptions { FrameTime = 0.05f });
        f.Frame();
        f.Director.enemiecount = 0;
        f.Frame();
        // The flag stays set for the rest of the test, so every later frame offers the director
        // the same loss again; k and the single "LF" line show that it is taken once.
        f.Head.playerkilled = true;
        f.Frame();
        Assert.True(f.Hud.LEVFAIL.ActiveSelf);
        Assert.True(f.Player.GetComponent<PathFollower>()!.Paused);
        Assert.Equal(1, f.Director.k);
        float lost = f.World.Time.TimeSinceStart;
        while (f.World.Time.TimeSinceStart < lost + 3.1f) f.Frame();
        Assert.Equal(1, f.Director.k);
        Assert.Equal(1, f.World.Log.Count("LF"));
        Assert.True(f.Hud.LEVCOM.ActiveSelf); // both panels: lost after it was won
    }

    /// <summary>
    /// The offset grows by 0.2 per list index, away from the player: index 3 on the right gives
    /// 0.6, index 2 on the LEFT gives -0.4 and index 0 gives no offset. When both flags are set the
    /// right pass runs last and its destination stays.
    /// </summary>
    public static TheoryData<bool, bool, int, string, float> Steering => new()
    {
        { true, true, 3, "right", 0.6f },   // running: both passes, the right one wins
        { true, false, 2, "LEFT", -0.4f },
        { true, false, 0, "LEFT", 0f },
        { false, true, 1, "right", 0.2f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Crowd_followers_are_steered_beside_the_player_by_their_list_index(bool left, bool right, int index, string side, float dx)
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = true, Enemies = 4 });
        f.Frame();
        // Clears the flag on all enemies first, so that the chosen one is the sole follower and
        // the others must end without a destination.
        foreach (var e in f.Enemies) e.followplayer = false;
        var follower = f.Enemies[index];
        follower.followplayer = true;
        follower.enemykill = true;
        f.Director.enemiecount = 3;
        f.Player.j = 9; // nobody engaged, so the player's flags stay as set
        f.Player.LEFT = left;
        f.Player.RIGHT = right;
        f.Frame();
        // The wanted point is read after the frame, from the player's side point plus the offset.
        // A follower at index 3 on the right thus heads for 0.6 beyond that point.
        var want = f.Player.Transform.Find(side)!.Position + new Vector3(dx, 0, 0);
        var agent = follower.GetComponent<NavAgent>()!;
        Assert.True(agent.HasDestination);
        Assert.True(Vector3.Distance(want, agent.Destination) < 1e-4f, $"{agent.Destination} vs {want}");
        foreach (var other in f.Enemies)
            if (other != follower) Assert.False(other.GetComponent<NavAgent>()!.HasDestination);
    }

    [Fact]
    public void A_moving_follower_on_the_left_pass_loses_its_path_movement_and_looping()
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = true, Enemies = 2 }, (fx, b) =>
        {
            // The extra step runs after the fixture has built its enemies, so the list can be
            // indexed here. Looping is switched on so that None at the end is a real change.
            var en = fx.Enemies[1].Entity;
            en.AddComponent<Movingenemy>();
            en.AddComponent<PathFollower>().LoopMode = PathLoopMode.Loop;
        });
        f.Frame();
        var e = f.Enemies[1];
        e.followplayer = true;
        e.movingenemy = true;
        f.Player.j = 9;
        f.Player.RIGHT = true;
        f.Frame();
        Assert.False(e.GetComponent<Movingenemy>()!.Enabled);
        Assert.Equal(PathLoopMode.None, e.GetComponent<PathFollower>()!.LoopMode);
        Assert.False(e.anim.GetBool("stopshoot"));
    }

    [Fact]
    public void An_empty_palette_does_not_stop_the_level()
    {
        // With no colours there is no valid index to pick, and white takes the place of the level
        // colour. The shot that follows shows that firing copes with this too.
        using var f = new LevelFixture(new LevelOptions { Colors = Array.Empty<Color>(), Sound = true });
        f.Frame();
        Assert.Equal(Color.White, f.Director.LevelColor);
        f.Player.SHOOTAT();
        f.Host.SetPointer(true);
        f.Frames(12);
        // The pointer is held through all 12 frames, yet one bullet is out at this point.
        Assert.Equal(1, f.Count("PLAYERBULLET"));
        Assert.Empty(f.World.Log.Texts(LogLevel.Error));
    }
}
