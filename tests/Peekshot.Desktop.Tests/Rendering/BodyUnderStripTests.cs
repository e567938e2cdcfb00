using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;

namespace Peekshot.Desktop.Tests.Rendering;

/// <summary>A fallen body that comes to rest under the banner strip at the bottom of the view fades out.</summary>
public sealed class BodyUnderStripTests
{
    // The camera of a cover stop: 3 m up, 6 m behind, looking down the level at a slight tilt; a 540 × 960 view whose
    // lowest eighth is the strip (the banner's 160 of the canvas's 1280 units).
    static readonly CameraFrame Frame = new(new Vector3(0, 3, -6), MathX.Euler(15, 0, 0), 60, 0.1f, 200, 0, 0, 540, 960);
    const float StripTop = 960 * (1 - 160f / 1280);

    static List<RigPart> Body(World world, bool fallen, float speed)
    {
        var parts = new List<RigPart>();
        var root = world.CreateEntity("Enemy");
        foreach (var name in new[] { "Hips", "Chest" })
        {
            var part = world.CreateEntity(name, root.Transform);
            var body = part.AddComponent<Rigidbody>();
            body.IsKinematic = !fallen;
            body.Velocity = new Vector3(speed, 0, 0);
            parts.Add(part.AddComponent<RigPart>());
        }
        return parts;
    }

    [Theory]
    [InlineData(true, 0.05f, true)]   // a ragdoll lying still
    [InlineData(true, 2f, false)]     // still sliding: it may yet come out from under the strip
    [InlineData(false, 0f, false)]    // on its feet, following its animation
    public void Only_a_fallen_body_lying_still_counts_as_resting(bool fallen, float speed, bool resting)
    {
        using var world = new World();
        Assert.Equal(resting, BodyUnderStrip.Resting(Body(world, fallen, speed)));
    }

    [Theory]
    [InlineData(0f, -3f, true)]    // 3 m in front of the camera, on the ground: behind the banner
    [InlineData(0f, 8f, false)]    // down the level, in the open picture
    [InlineData(0f, -7f, false)]   // behind the camera
    public void A_point_is_under_the_strip_only_where_it_shows_in_the_lowest_part_of_the_view(float x, float z, bool under)
    {
        Assert.Equal(under, BodyUnderStrip.InStrip(Frame, new Vector3(x, 0.2f, z), StripTop));
    }
}
