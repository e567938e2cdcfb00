/*
 * Checks how the follow camera and the camera rig frame a level, by stepping a LevelFixture frame
 * by frame and reading the result. FollowCameraTests sets the flags that the player, the
 * helicopter and the enemies carry, then follows the field of view and which camera draws.
 * CameraRigTests builds a rig through Setup, or through WithCamera with the main camera mounted on
 * it, and measures where the rig goes. In the follow tests the expected angles are a number of
 * frames times a step, so the frame time a test picks is part of its arithmetic.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

public class FollowCameraTests
{
    /// <summary>
    /// At 0.1 s a frame, 20 degrees per second is 2 degrees a frame, so the single frame after hang
    /// is set gives 50 + 2 = 52.
    /// </summary>
    [Fact]
    public void Without_crowd_mode_the_view_is_untouched_until_the_fly_off_then_opens_at_20_deg_per_second()
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true, FrameTime = 0.1f });
        f.Frames(10);
        Assert.Equal(50f, f.MainCamera.FieldOfView);
        f.Player.hang = true;
        f.Frame(); // the helicopter raises cam in its frame step; the camera sees it in late update
        Assert.Equal(52f, f.MainCamera.FieldOfView, 3);
        Assert.False(f.CamFollow.ss);
        Assert.False(f.CamFollow.enemisfoolow);
        Assert.False(f.MainCamera.Enabled);
        Assert.True(f.SecondCamera.Enabled);
        // The second view lies 0.2 from the main one on the side of 60: 52 + 0.2 here, and 90 -
        // 0.2 below, once the main view has passed 60.
        Assert.Equal(52.2f, f.SecondCamera.FieldOfView, 3); // derived from this camera's view, eased toward 60
        var toHeli = Vector3.Normalize(f.Heli!.Transform.Position - f.CamFollow.Transform.Position);
        Assert.True(Vector3.Dot(toHeli, f.CamFollow.Transform.Forward) > 0.999f);
        // The 38 degrees left from 52 take 19 frames, so 30 frames also show that the view stops
        // at 90.
        f.Frames(30);
        Assert.Equal(90f, f.MainCamera.FieldOfView, 3);
        Assert.Equal(89.8f, f.SecondCamera.FieldOfView, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_second_camera_the_follow_camera_keeps_drawing_through_the_extraction(bool crowd)
    {
        using var f = new LevelFixture(new LevelOptions { Helicopter = true, Crowd = crowd, FrameTime = 0.1f });
        // A level with no chase camera: the camera rig's reference is empty.
        f.CamFollow.secondcam = null;
        // The entity goes as well as the reference, so the second camera cannot be the one found
        // drawing.
        f.World.Destroy(f.SecondCamera.Entity);
        f.Frame();
        f.Player.hang = true;
        f.CamFollow.helifollow = true;
        // Forty steps of 2 degrees are 80, more than the 50 between a crowd's 40 and the final 90,
        // so both cases reach the end of the opening.
        for (int n = 0; n < 40; n++)
        {
            f.Frame();
            Assert.True(f.MainCamera.Enabled);
            Assert.Same(f.MainCamera, Camera.Drawing(f.World));
        }
        Assert.True(f.Heli!.cam);
        // It still turns to the helicopter and opens its view, as when it hands over.
        var toHeli = Vector3.Normalize(f.Heli.Transform.Position - f.CamFollow.Transform.Position);
        Assert.True(Vector3.Dot(toHeli, f.CamFollow.Transform.Forward) > 0.99f);
        Assert.Equal(90f, f.MainCamera.FieldOfView, 3);
    }

    /// <summary>
    /// The two directions differ: opening adds 2 degrees a frame, 40 to 50 in five frames, while a
    /// stop brings the view back to 40 within one frame.
    /// </summary>
    [Fact]
    public void In_crowd_mode_the_view_snaps_to_40_when_stopped_and_opens_toward_60_while_running()
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = true, FrameTime = 0.1f });
        f.Frame();
        Assert.Equal(40f, f.MainCamera.FieldOfView);
        f.Enemies[0].enemykill = true; // the player runs on
        f.Frames(5);
        Assert.True(f.Player.playerRunning);
        Assert.Equal(50f, f.MainCamera.FieldOfView, 3);
        // Ten more steps would make 70; the view reaches 60 after five and holds.
        f.Frames(10);
        Assert.Equal(60f, f.MainCamera.FieldOfView, 3);
        f.Player.j = 9;
        f.Player.playerRunning = false;
        f.Frame();
        Assert.Equal(40f, f.MainCamera.FieldOfView);
    }

    [Fact]
    public void During_a_crowd_extraction_the_player_never_reads_as_running_and_the_camera_looks_at_the_first_enemy()
    {
        using var f = new LevelFixture(new LevelOptions { Crowd = true, Helicopter = true, FrameTime = 0.1f });
        f.Frame();
        f.Heli!.cam = true;
        f.Player.j = 9;
        for (int n = 0; n < 5; n++)
        {
            // The flag is raised again before each frame, so clearing it once as the extraction
            // begins is not enough to pass.
            f.Player.playerRunning = true;
            f.Frame();
            Assert.False(f.Player.playerRunning);
        }
        var toEnemy = Vector3.Normalize(f.Enemies[0].Transform.Position - f.CamFollow.Transform.Position);
        Assert.True(Vector3.Dot(toEnemy, f.CamFollow.Transform.Forward) > 0.999f);
        Assert.True(f.MainCamera.Enabled);
        // 40 at the stop; the first late update still runs the play step (+2 toward 60), then +2 per frame toward 90.
        Assert.Equal(52f, f.MainCamera.FieldOfView, 3);
        f.Frames(5); // past the play phase's 60: it opens toward 90
        Assert.Equal(62f, f.MainCamera.FieldOfView, 3);

        // Up to here cam alone left the main camera drawing; in a crowd level it is helifollow
        // that brings the second camera in.
        f.CamFollow.helifollow = true;
        f.Frame();
        Assert.False(f.CamFollow.enemisfoolow);
        Assert.True(f.SecondCamera.Enabled);
        // From 62 to 90 is 14 steps of 2 degrees, and 21 frames have run by the assertion.
        f.Frames(20);
        Assert.Equal(90f, f.MainCamera.FieldOfView, 3);
    }
}

public class CameraRigTests
{
    /// <summary>
    /// The callback fills made while the fixture is being constructed, so it is set by the time the
    /// tuple is returned. The caller owns the fixture, hence the "using var _ = f" in the tests.
    /// </summary>
    static (LevelFixture f, CameraControl rig) Setup(int enemies = 3)
    {
        CameraControl? made = null;
        var f = new LevelFixture(new LevelOptions { Enemies = enemies }, (fx, b) =>
        {
            var e = b.CreateEntity("Rig");
            made = e.AddComponent<CameraControl>();
            made.offset = new Vector3(0, 5, -8);
            made.speed = 0.3f;
        });
        return (f, made!);
    }

    [Fact]
    public void The_rig_glides_to_the_midpoint_of_the_player_and_the_enemy_plus_the_offset()
    {
        var (f, rig) = Setup();
        using var _ = f;
        Assert.Same(rig, CameraControl.instance);
        f.Frames(300);
        var want = (f.Player.Transform.Position + f.Enemies[0].Transform.Position) / 2 + rig.offset;
        Assert.True(Vector3.Distance(want, rig.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_group_is_the_player_and_the_enemy_being_fought_whatever_fell_before()
    {
        // With five enemies, the index of the one being fought is 5 minus the number standing: 4
        // gives 1, 3 gives 2, and the jump from 3 to 1 gives 4, passing over index 3.
        var (f, rig) = Setup(5);
        using var _ = f;
        f.Frame();
        var p = f.Player.Transform;
        var t = f.Enemies.ConvertAll(e => e.Transform);
        Assert.Equal(new[] { p, t[0] }, rig.targets);
        // Later defeats drop the enemy fought before as the first does; two falling in one frame (a blast) go straight
        // to the one after them.
        foreach (var (standing, fought) in new[] { (4, 1), (3, 2), (1, 4) })
        {
            f.Director.enemiecount = standing;
            f.Frame();
            Assert.Equal(new[] { p, t[fought] }, rig.targets);
        }
    }

    // The rig carrying the fixture's main camera, looking down the street as the levels' rigs do.
    static (LevelFixture f, CameraControl rig) WithCamera(float speed)
    {
        var (f, rig) = Setup();
        rig.speed = speed;
        rig.offset = new Vector3(0, 8.5f, -21f);
        var eye = f.MainCamera.Transform;
        eye.SetParent(rig.Transform, keepWorldPose: false);
        // At local zero the eye sits exactly on the rig, so rig.offset alone places it and only
        // the pitch of 22 degrees is the camera's own.
        eye.LocalPosition = Vector3.Zero;
        eye.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 22f * MathF.PI / 180f);
        f.MainCamera.FieldOfView = 42;
        return (f, rig);
    }

    /// <summary>
    /// Share of the picture's half-width left free beside the player: 0 when the player's outer
    /// edge touches the side, negative when it is past it. With a half-width of 4 at the player's
    /// depth and an edge 3 from the middle, it is 1 - 3/4 = 0.25. The player must be in front of
    /// the camera, since the result divides by local.Z.
    /// </summary>
    static float Room(CameraControl rig, Camera camera, Vector3 player)
    {
        var local = Vector3.Transform(player + new Vector3(0, CameraControl.PlayerMiddle, 0) - camera.Transform.Position,
            Quaternion.Inverse(camera.Transform.Rotation));
        // FieldOfView is the vertical angle in degrees, so pi / 360 gives half of it in radians;
        // the canvas aspect then turns half the height into half the width at depth 1.
        float tanX = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y;
        return 1f - (MathF.Abs(local.X) + CameraControl.PlayerRadius) / (local.Z * tanX);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void A_player_stepping_far_aside_is_held_in_the_picture_at_once_and_the_glide_brings_it_further_in(float side)
    {
        // A glide slow enough that, on its own, the rig would leave the player out for seconds.
        var (f, rig) = WithCamera(speed: 3f);
        using var _ = f;
        f.Frame();
        rig.velocity = Vector3.Zero;
        // The rig comes to rest first, so what moves it afterwards is the player's step alone.
        f.Frames(600);
        var at = rig.Transform.Position;
        f.Player.Transform.Position += new Vector3(side, 0, 0);
        f.Frame();
        float held = Room(rig, f.MainCamera, f.Player.Transform.Position);
        // The narrow range checks both sides: the player is kept in at once, yet the rig is moved
        // only as far as the least margin asks. The wider AimMargin is left to the glide.
        Assert.InRange(held, CameraControl.LeastMargin - 1e-3f, CameraControl.LeastMargin + 0.02f);
        Assert.True(Math.Sign(rig.Transform.Position.X - at.X) == Math.Sign(side), "the rig did not follow the player's side");
        f.Frames(600);
        Assert.InRange(Room(rig, f.MainCamera, f.Player.Transform.Position), CameraControl.AimMargin - 1e-3f, 1f);
        // Nothing moving, nothing moves: the held rig comes to rest.
        var rest = rig.Transform.Position;
        f.Frame();
        Assert.True(Vector3.Distance(rest, rig.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_rig_settles_on_the_player_and_the_first_enemy_still_standing()
    {
        var (f, rig) = Setup();
        using var _ = f;
        // Spread out, so that every group has its own centre.
        f.Enemies[0].Transform.Position = new Vector3(-4, 0, 10);
        f.Enemies[1].Transform.Position = new Vector3(6, 2, 12);
        f.Enemies[2].Transform.Position = new Vector3(2, -1, 20);
        var p = f.Player.Transform.Position;
        foreach (var standing in new[] { 3, 2, 1 })
        {
            f.Director.enemiecount = standing;
            f.Frames(300);
            var e = f.Enemies[3 - standing].Transform.Position;
            // For two points, half the sum of the componentwise minimum and maximum is their
            // midpoint.
            var want = (Vector3.Min(p, e) + Vector3.Max(p, e)) / 2 + rig.offset;
            Assert.True(Vector3.Distance(want, rig.Transform.Position) < 1e-3f, $"{standing} standing: at {rig.Transform.Position}, wanted {want}");
        }
    }

    [Fact]
    public void A_single_target_is_framed_alone()
    {
        var (f, rig) = Setup();
        using var _ = f;
        f.Frame();
        // The frame above has filled the list. GroupCentre is then called directly, with no
        // further frame that could fill it again, and its result leaves out the offset.
        rig.targets.RemoveAt(1);
        Assert.Equal(f.Player.Transform.Position, rig.GroupCentre());
    }

    [Fact]
    public void After_the_last_defeat_the_rig_stays_put()
    {
        var (f, rig) = Setup();
        using var _ = f;
        f.Frames(10);
        f.Director.enemiecount = 0;
        f.Director.i = 1;
        // The comparison is exact, with no tolerance as for a settled rig: even a remainder of
        // glide would fail it.
        var at = rig.Transform.Position;
        f.Frames(10);
        Assert.Equal(at, rig.Transform.Position);
    }
}
