using System.Numerics;
using Peekshot.Desktop.Rendering;

namespace Peekshot.Desktop.Tests.Rendering;

/// <summary>A prop fades when it stands on the line from the camera to the player, or right at the lens.</summary>
public sealed class PropInTheWayTests
{
    static readonly Vector3 Eye = new(0, 4, -7), Player = new(0, 1, 0);

    // A lamp post's pole: 0.14 m across, 4.4 m tall, standing at (x, 0, z).
    static Matrix4x4 Pole(float x, float z) => Matrix4x4.CreateScale(0.14f, 4.4f, 0.14f) * Matrix4x4.CreateTranslation(x, 2.2f, z);

    [Theory]
    [InlineData(0f, -3f, true)]     // right on the line, halfway
    [InlineData(0.5f, -3f, false)]  // beside the line
    [InlineData(0f, 1f, false)]     // behind the player
    [InlineData(0f, -0.2f, false)]  // touching the player itself: the last stretch of the line does not count
    public void A_pole_crosses_the_line_only_between_the_camera_and_the_player(float x, float z, bool crosses) =>
        Assert.Equal(crosses, PropInTheWay.Crosses(Pole(x, z), Eye, Player));

    [Theory]
    [InlineData(1.5f, -6.5f, true)]
    [InlineData(3f, -6.5f, false)]
    public void A_pole_right_by_the_camera_is_at_the_lens(float x, float z, bool near) =>
        Assert.Equal(near, PropInTheWay.NearEye(Pole(x, z), Eye));
}
