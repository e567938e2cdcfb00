using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Bot;

namespace Peekshot.Game.Tests.Survey;

public sealed class CameraViewTests
{
    // Height on the picture, from -1 at the bottom edge to 1 at the top, of a point 10 m ahead of a level camera.
    [Theory]
    [InlineData(0.0f, true, true)]
    [InlineData(-0.6f, true, true)]
    [InlineData(-0.9f, true, false)]   // in the picture, but behind the strip along the bottom of the canvas
    [InlineData(-1.1f, false, false)]  // below the picture
    [InlineData(0.95f, true, true)]    // the strip is at the bottom only
    public void A_point_behind_the_bottom_strip_is_in_the_picture_but_not_seen(float height, bool inPicture, bool seen)
    {
        using var world = new World();
        var camera = world.CreateEntity("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        float tan = MathF.Tan(30f * MathF.PI / 180f);
        var point = new Vector3(0, height * 10f * tan, 10f);

        Assert.Equal(inPicture, CameraView.Shows(camera, point));
        // 150 of the canvas's 1280 units: the strip reaches up to about -0.77.
        Assert.Equal(seen, CameraView.ShowsAbove(camera, point, 150f));
    }
}
