using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// A strip of ground a navigation agent plans around where it can (a line of sight to keep clear): every point within
/// <see cref="Radius"/> of the xz segment from <see cref="A"/> to <see cref="B"/>. Unlike an obstacle it is not a wall:
/// crossing it only costs more, so an agent that stands in it, or whose goal lies in it, still gets there.
/// </summary>
public readonly struct NavKeepOff
{
    /// <summary>Ends of the strip's middle line on the ground (x, z).</summary>
    public readonly Vector2 A, B;
    public readonly float Radius;

    public NavKeepOff(Vector3 a, Vector3 b, float radius)
    {
        A = new Vector2(a.X, a.Z);
        B = new Vector2(b.X, b.Z);
        Radius = MathF.Max(0f, radius);
    }

    /// <summary>False for the default value: no strip.</summary>
    public bool IsSet => Radius > 0f;

    /// <summary>A walk from inside leaves the strip within this many times its distance to the edge (at 40 degrees or steeper).</summary>
    public const float LeaveFactor = 1.5f;

    /// <summary>Ground distance from the point (x, z) to the strip's middle line.</summary>
    public float Distance(float x, float z)
    {
        var p = new Vector2(x, z);
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, A + ab * t);
    }

    public bool Contains(float x, float z) => IsSet && Distance(x, z) < Radius;

    /// <summary>
    /// Whether walking straight from a to b stays out of the strip: it never enters it, or it starts inside and heads
    /// out steeply (walking along the strip is not leaving it): it is out within <see cref="LeaveFactor"/> times its
    /// distance to the edge, or a walk shorter than that gains at least 1 / LeaveFactor of its length.
    /// </summary>
    public bool Clears(Vector3 a, Vector3 b)
    {
        if (!IsSet) return true;
        float d0 = Distance(a.X, a.Z);
        if (d0 < Radius)
        {
            float len = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
            // Standing still inside is not keeping off.
            if (len < 1e-6f) return false;
            float need = (Radius - d0) * LeaveFactor;
            if (len <= need) return Distance(b.X, b.Z) >= d0 + len / LeaveFactor;
            float t = need / len;
            return Distance(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t) >= Radius - 1e-4f;
        }
        return SegmentDistance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) >= Radius;
    }

    // Shortest ground distance between the segment p-q and the middle line (segments that cross are 0 apart).
    float SegmentDistance(Vector2 p, Vector2 q)
    {
        if (Crosses(p, q, A, B)) return 0f;
        float d = MathF.Min(Distance(p.X, p.Y), Distance(q.X, q.Y));
        return MathF.Min(d, MathF.Min(PointToSegment(A, p, q), PointToSegment(B, p, q)));
    }

    static float PointToSegment(Vector2 x, Vector2 p, Vector2 q)
    {
        var pq = q - p;
        float len2 = pq.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(x - p, pq) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(x, p + pq * t);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool Crosses(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p);
        float d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
