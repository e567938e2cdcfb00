using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// A centripetal Catmull-Rom curve through control points, sampled densely into an arc-length table so that
/// positions can be taken by distance along the curve (constant speed). Centripetal spacing keeps uneven
/// point spacing from producing loops or cusps.
/// </summary>
public sealed class SplinePath
{
    /// <summary>Sample spacing aimed for along each segment, in metres.</summary>
    const float SampleSpacing = 0.05f;
    const int MinSamples = 8, MaxSamples = 256;

    Vector3[] samples = new Vector3[1];
    float[] cumulative = new float[1];
    int[] pointSample = new int[1];
    int sampleCount = 1;

    /// <summary>Arc length of the whole curve in metres.</summary>
    public float Length { get; private set; }
    public int PointCount { get; private set; }

    /// <summary>Rebuilds the table for the points (reuses its arrays when they are large enough).</summary>
    public void Build(IReadOnlyList<Vector3> points)
    {
        int n = points.Count;
        PointCount = n;
        if (n == 0) { sampleCount = 1; samples[0] = Vector3.Zero; cumulative[0] = 0; Length = 0; return; }
        if (pointSample.Length < n) pointSample = new int[n];

        int total = 1;
        for (int i = 0; i + 1 < n; i++) total += SamplesFor(points[i], points[i + 1]);
        if (samples.Length < total) { samples = new Vector3[total]; cumulative = new float[total]; }

        samples[0] = points[0];
        cumulative[0] = 0;
        pointSample[0] = 0;
        int k = 1;
        for (int i = 0; i + 1 < n; i++)
        {
            var p1 = points[i];
            var p2 = points[i + 1];
            var p0 = i > 0 ? points[i - 1] : p1 + (p1 - p2);
            var p3 = i + 2 < n ? points[i + 2] : p2 + (p2 - p1);
            int m = SamplesFor(p1, p2);
            for (int s = 1; s <= m; s++)
            {
                var p = s == m ? p2 : Evaluate(p0, p1, p2, p3, s / (float)m);
                samples[k] = p;
                cumulative[k] = cumulative[k - 1] + Vector3.Distance(samples[k - 1], p);
                k++;
            }
            pointSample[i + 1] = k - 1;
        }
        sampleCount = k;
        Length = cumulative[k - 1];
    }

    static int SamplesFor(Vector3 a, Vector3 b) =>
        Math.Clamp((int)MathF.Ceiling(Vector3.Distance(a, b) / SampleSpacing), MinSamples, MaxSamples);

    /// <summary>Distance along the curve of a control point.</summary>
    public float DistanceAtPoint(int index) => cumulative[pointSample[Math.Clamp(index, 0, Math.Max(0, PointCount - 1))]];

    /// <summary>Position at a distance along the curve (clamped to its ends) and the direction of travel there.</summary>
    public Vector3 Sample(float distance, out Vector3 tangent)
    {
        tangent = Vector3.Zero;
        if (sampleCount == 1) return samples[0];
        if (distance <= 0) { tangent = samples[1] - samples[0]; return samples[0]; }
        if (distance >= Length) { tangent = samples[sampleCount - 1] - samples[sampleCount - 2]; return samples[sampleCount - 1]; }
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float u = span > 0 ? (distance - cumulative[lo]) / span : 0f;
        tangent = samples[hi] - samples[lo];
        return Vector3.Lerp(samples[lo], samples[hi], u);
    }

    /// <summary>Centripetal Catmull-Rom between p1 and p2 (Barry and Goldman's pyramid form), u in 0..1.</summary>
    static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-3f);

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) => (a * (tb - t) + b * (t - ta)) / (tb - ta);
}
