using System.Numerics;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// The GPU meshes the scene is drawn with, generated once: unit box, sphere, cylinder, plane, camera-facing quad,
/// shadow disc, and capsules by height-to-width ratio (so their caps stay round when stretched).
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    public Mesh Box { get; }
    public Mesh Sphere { get; }
    public Mesh Cylinder { get; }
    public Mesh Plane { get; }
    public Mesh Quad { get; }
    public Mesh Disc { get; }
    readonly Dictionary<int, Mesh> capsules = new();

    public MeshLibrary()
    {
        Box = Raylib.GenMeshCube(1, 1, 1);
        Sphere = Raylib.GenMeshSphere(0.5f, 10, 14);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 14);
        Plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        Quad = BuildQuad();
        Disc = BuildDisc(20);
    }

    /// <summary>Capsule with diameter 1 and the given total height (in diameters, at least 1), centred, along y.</summary>
    public Mesh Capsule(float heightInDiameters)
    {
        int key = (int)MathF.Round(Math.Clamp(heightInDiameters, 1f, 12f) * 4f);
        if (!capsules.TryGetValue(key, out var m))
        {
            m = BuildCapsule(key / 4f, 8, 12);
            capsules[key] = m;
        }
        return m;
    }

    static Mesh BuildQuad()
    {
        var m = new Mesh(4, 2);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>(); var i = m.IndicesAs<ushort>();
        v[0] = new(-0.5f, -0.5f, 0); v[1] = new(0.5f, -0.5f, 0); v[2] = new(0.5f, 0.5f, 0); v[3] = new(-0.5f, 0.5f, 0);
        for (int k = 0; k < 4; k++) n[k] = Vector3.UnitZ;
        t[0] = new(0, 1); t[1] = new(1, 1); t[2] = new(1, 0); t[3] = new(0, 0);
        i[0] = 0; i[1] = 1; i[2] = 2; i[3] = 0; i[4] = 2; i[5] = 3;
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>A flat disc of radius 0.5 in the xz plane facing up.</summary>
    static Mesh BuildDisc(int segments)
    {
        var m = new Mesh(segments + 1, segments);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var idx = m.IndicesAs<ushort>();
        v[0] = Vector3.Zero;
        for (int k = 0; k < segments; k++)
        {
            float a = k * MathF.Tau / segments;
            v[k + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
        }
        for (int k = 0; k <= segments; k++) n[k] = Vector3.UnitY;
        for (int k = 0; k < segments; k++)
        {
            // Counter-clockwise seen from above (+y) in raylib's right-handed space.
            idx[k * 3] = 0;
            idx[k * 3 + 1] = (ushort)(1 + (k + 1) % segments);
            idx[k * 3 + 2] = (ushort)(1 + k);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static Mesh BuildCapsule(float height, int capRings, int slices)
    {
        // Two hemispheres of radius 0.5 joined by a straight band; total height "height" (>= 1).
        float half = MathF.Max(0, height / 2f - 0.5f);
        int rows = capRings * 2 + 2; // rings from top pole to bottom pole, with the band's two edges
        int cols = slices + 1;
        var m = new Mesh(rows * cols, (rows - 1) * slices * 2);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var idx = m.IndicesAs<ushort>();
        int w = 0;
        for (int r = 0; r < rows; r++)
        {
            // Polar angle from the top pole; the band repeats the equator once for each cap.
            bool top = r <= capRings;
            float phi = top ? r * (MathF.PI / 2) / capRings : MathF.PI / 2 + (r - capRings - 1) * (MathF.PI / 2) / capRings;
            float y0 = top ? half : -half;
            for (int c = 0; c < cols; c++)
            {
                float th = c * MathF.Tau / slices;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v[w] = dir * 0.5f + new Vector3(0, y0, 0);
                n[w] = dir;
                w++;
            }
        }
        int t = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)(r * cols + c + 1);
                ushort d = (ushort)((r + 1) * cols + c), e = (ushort)((r + 1) * cols + c + 1);
                // Outward-facing, counter-clockwise in raylib's right-handed space.
                idx[t++] = a; idx[t++] = b; idx[t++] = d;
                idx[t++] = b; idx[t++] = e; idx[t++] = d;
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box); Raylib.UnloadMesh(Sphere); Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Plane); Raylib.UnloadMesh(Quad); Raylib.UnloadMesh(Disc);
        foreach (var m in capsules.Values) Raylib.UnloadMesh(m);
        capsules.Clear();
    }
}
