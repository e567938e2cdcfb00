using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// Whether a fallen body lies still where the strip along the bottom of the view (the device's banner) covers it:
/// such a body fades out rather than lie half hidden under the strip.
/// </summary>
public static class BodyUnderStrip
{
    /// <summary>A ragdoll part slower than this, in metres per second, counts as lying still.</summary>
    public const float RestSpeed = 0.3f;

    /// <summary>Whether the rig has fallen (its parts are dynamic bodies) and every part of it lies still.</summary>
    public static bool Resting(List<RigPart> parts)
    {
        bool fallen = false;
        for (int i = 0; i < parts.Count; i++)
        {
            var body = parts[i].Entity.GetComponent<Rigidbody>();
            if (body == null) continue;
            if (body.IsKinematic) return false;
            if (body.Velocity.LengthSquared() > RestSpeed * RestSpeed) return false;
            fallen = true;
        }
        return fallen;
    }

    /// <summary>Whether a world point shows at or below the strip's top edge (window pixels, origin top-left).</summary>
    public static bool InStrip(in CameraFrame frame, Vector3 point, float stripTop) =>
        frame.WorldToScreen(point, out var screen) && screen.Y >= stripTop;
}
