using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;

namespace Peekshot.Desktop.Tests.Audio;

/// <summary>A sound is heard where its source shows on screen, and quieter the farther it is.</summary>
public sealed class PositionalSoundTests
{
    // A camera turned to face +x (its right is world -z), so a mix-up of the turn shows as a wrong side.
    static readonly Vector3 Eye = new(2, 3, -1);
    static readonly Quaternion Turn = MathX.Euler(10, 90, 0);
    const float Fov = 60f;

    [Theory]
    [InlineData(8, 0, 0)]      // straight ahead
    [InlineData(8, 0, -2)]     // right of centre
    [InlineData(8, 1, 3)]      // left of centre, above
    [InlineData(6, -1, -4.5f)] // at the right edge
    [InlineData(4, 0, 9)]      // off the screen to the left
    public void The_pan_follows_the_point_across_the_drawn_screen(float ahead, float up, float z)
    {
        var at = new Vector3(Eye.X + ahead, Eye.Y + up, z);
        const float width = 720, height = 1280;
        var frame = new CameraFrame(Eye, Turn, Fov, 0.1f, 500, 0, 0, width, height);
        Assert.True(frame.WorldToScreen(at, out var screen));
        float across = Math.Clamp((screen.X - width / 2) / (width / 2), -1f, 1f);

        var place = PositionalSound.Place(Eye, Turn, Fov, PositionalSound.Aspect, at);
        Assert.Equal(across * PositionalSound.EdgePan, place.Pan, 2);
    }

    [Fact]
    public void A_sound_beside_or_behind_the_camera_is_on_its_side()
    {
        var right = Vector3.Transform(Vector3.UnitX, Turn);
        var back = -Vector3.Transform(Vector3.UnitZ, Turn);
        Assert.Equal(PositionalSound.EdgePan, PositionalSound.Place(Eye, Turn, Fov, 0.5625f, Eye + right * 3).Pan, 3);
        Assert.Equal(-PositionalSound.EdgePan, PositionalSound.Place(Eye, Turn, Fov, 0.5625f, Eye + back * 5 - right).Pan, 3);
        Assert.Equal(0f, PositionalSound.Place(Eye, Turn, Fov, 0.5625f, Eye + back * 5).Pan, 3);
    }

    [Theory]
    [InlineData(3, 1f)]
    [InlineData(10, 1f)]
    [InlineData(20, 0.5f)]
    [InlineData(40, 0.25f)]
    [InlineData(400, PositionalSound.QuietestGain)]
    public void Loudness_falls_with_distance_from_the_camera_to_a_floor(float distance, float gain)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Turn);
        Assert.Equal(gain, PositionalSound.Place(Eye, Turn, Fov, 0.5625f, Eye + forward * distance).Gain, 3);
    }

    [Fact]
    public void A_placed_sound_reaches_the_output_with_its_pan_and_loudness_and_is_centred_without_a_camera()
    {
        using var world = new World();
        var recording = world.Platform.Recording;
        var clip = new AudioClip("shot");

        PositionalSound.Play(world, clip, new Vector3(30, 0, 0), 0.5f);
        Assert.Equal((0.5f, 0f), (recording.LastVolume, recording.LastPan));

        var camera = world.CreateEntity("Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        // Facing +z from the origin: a point 20 m ahead and a little to the right.
        PositionalSound.Play(world, clip, new Vector3(3, 0, 20), 0.5f);
        Assert.Equal(0.25f, recording.LastVolume, 2);
        Assert.True(recording.LastPan > 0.1f && recording.LastPan < PositionalSound.EdgePan, $"pan {recording.LastPan}");
        Assert.Equal(2, recording.PlayedCount);
    }
}
