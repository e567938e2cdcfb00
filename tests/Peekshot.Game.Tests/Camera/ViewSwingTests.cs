using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

/// <summary>A camera riding with the player swings round after the player's sudden turn, in the picture only.</summary>
public sealed class ViewSwingTests : IDisposable
{
    readonly HeadlessHost host = new(1f / 60f);
    readonly Entity player;
    readonly Camera camera;

    public ViewSwingTests()
    {
        player = host.World.CreateEntity("Player");
        var eye = host.World.CreateEntity("Main Camera");
        eye.Transform.SetParent(player.Transform, keepWorldPose: false);
        eye.Transform.LocalPosition = new Vector3(0.4f, 3.8f, -7f);
        eye.Transform.LocalEulerAngles = new Vector3(18, 0, 0);
        camera = eye.AddComponent<Camera>();
        eye.AddComponent<ViewSwing>();
        host.RunFrames(2);
    }

    public void Dispose() => host.Dispose();

    Quaternion DrawnRotation => camera.ViewTurn * camera.Transform.Rotation;
    Vector3 DrawnEye => camera.ViewPivot + Vector3.Transform(camera.Transform.Position - camera.ViewPivot, camera.ViewTurn);

    static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void A_sudden_quarter_turn_swings_the_picture_round_the_player_while_the_camera_turns_at_once()
    {
        Assert.Equal(0f, Yaw(DrawnRotation), 3);
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.RunFrames(1);
        Assert.Equal(90f, Yaw(camera.Transform.Rotation), 2); // play and the checks see the turn at once
        float first = Yaw(DrawnRotation);
        Assert.InRange(first, 0.5f, 10f);
        host.RunFrames(14); // a quarter of a second, at the swing's top speed
        Assert.InRange(Yaw(DrawnRotation), 10f, 25f);

        // All along, the player keeps its place in the picture: seen from the drawn view as from the camera itself.
        var inView = Vector3.Transform(player.Transform.Position - DrawnEye, Quaternion.Inverse(DrawnRotation));
        var inCamera = Vector3.Transform(player.Transform.Position - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        Assert.True(Vector3.Distance(inView, inCamera) < 1e-3f, $"{inView} against {inCamera}");

        host.RunFrames(150);
        Assert.Equal(90f, Yaw(DrawnRotation), 0);
        Assert.True(Vector3.Distance(DrawnEye, camera.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Let_go_of_mid_swing_the_picture_eases_back_to_the_camera_without_a_jump()
    {
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.RunFrames(6);
        float before = Yaw(DrawnRotation);
        Assert.InRange(before, 3f, 60f);
        camera.Transform.DetachFromParent(); // as the helicopter takes the camera at the grab
        host.RunFrames(1);
        Assert.InRange(Yaw(DrawnRotation), before, before + 15f);
        host.RunFrames(150);
        Assert.Equal(90f, Yaw(DrawnRotation), 0);
        Assert.True(Vector3.Distance(DrawnEye, camera.Transform.Position) < 0.05f);
    }
}
