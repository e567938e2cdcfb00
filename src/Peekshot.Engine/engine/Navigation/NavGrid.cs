using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// A walkable grid over the xz plane: cells inside a nav surface and outside every (inflated) obstacle.
/// Plans with A* over 8 neighbours (no corner cutting) and smooths the cell path by line of sight.
/// Search buffers are kept between queries, so planning does not allocate once they have grown.
/// </summary>
public sealed class NavGrid
{
    public readonly float CellSize;
    public readonly float MinX, MinZ;
    public readonly int Width, Height;
    readonly bool[] walkable;

    // A* scratch, reused between searches.
    readonly float[] g;
    readonly int[] parent;
    readonly int[] seen;   // search stamp when the cell was first reached
    readonly int[] closed; // search stamp when the cell was expanded
    int stamp;
    // Sized for the grid when it is built (while its scene loads), so searches in play do not grow them.
    int[] heapNode;
    float[] heapKey;
    int heapCount;
    readonly List<int> cellPath;

    public NavGrid(float minX, float minZ, int width, int height, float cellSize)
    {
        MinX = minX; MinZ = minZ; Width = width; Height = height; CellSize = cellSize;
        int n = width * height;
        walkable = new bool[n];
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heapNode = new int[Math.Max(256, n)];
        heapKey = new float[Math.Max(256, n)];
        cellPath = new List<int>(Math.Max(256, n));
    }

    /// <summary>Whether this grid covers exactly that area in cells of that size (so a rebuild can reuse it).</summary>
    internal bool Covers(float minX, float minZ, int width, int height, float cellSize) =>
        MinX == minX && MinZ == minZ && Width == width && Height == height && CellSize == cellSize;

    /// <summary>Marks every cell unwalkable again, for the grid to be filled anew.</summary>
    internal void ClearCells() => Array.Clear(walkable);

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height && walkable[z * Width + x];
    public bool IsWalkable(Vector3 p) { Cell(p, out int x, out int z); return IsWalkable(x, z); }

    public void Cell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - MinX) / CellSize);
        z = (int)MathF.Floor((p.Z - MinZ) / CellSize);
    }

    public Vector3 CellCentre(int x, int z, float y) => new(MinX + (x + 0.5f) * CellSize, y, MinZ + (z + 0.5f) * CellSize);

    /// <summary>Sets cells whose centres lie in the xz rectangle.</summary>
    public void Fill(float minX, float minZ, float maxX, float maxZ, bool value)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling((minX - MinX) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - MinX) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((minZ - MinZ) / CellSize - 0.5f));
        int z1 = Math.Min(Height - 1, (int)MathF.Floor((maxZ - MinZ) / CellSize - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                walkable[z * Width + x] = value;
    }

    /// <summary>Extra cost of a step into a cell of a keep-off strip, in steps: a detour up to about this many cells per cell of strip is preferred.</summary>
    public const float KeepOffCost = 10f;

    /// <summary>
    /// Plans from one point to another; corners receive the turning points and the end (at the start's height).
    /// Returns false when the path does not end at the goal (cut off, or the goal stands in an obstacle): it then ends at the reachable cell nearest to it.
    /// With a <paramref name="keepOff"/> strip the path goes around it where a detour is not much longer.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, in NavKeepOff keepOff = default)
    {
        corners.Clear();
        float y = from.Y;
        var goalPoint = new Vector3(to.X, y, to.Z);
        if (!NearestWalkable(from, out int sx, out int sz) || !NearestWalkable(to, out int gx, out int gz, keepOff))
        {
            corners.Add(goalPoint);
            return false;
        }
        Cell(to, out int tx, out int tz);
        bool goalCellOpen = tx == gx && tz == gz;

        int start = sz * Width + sx, goal = gz * Width + gx;
        int reached = Search(start, goal, keepOff);
        bool complete = reached == goal;

        cellPath.Clear();
        for (int c = reached; c != start; c = parent[c]) cellPath.Add(c);
        cellPath.Add(start);
        cellPath.Reverse();

        // String pulling: keep a cell only where the straight line from the last kept corner gets blocked.
        var anchor = Centre(start, y);
        for (int i = 2; i < cellPath.Count; i++)
        {
            if (Clear(anchor, Centre(cellPath[i], y), keepOff)) continue;
            anchor = Centre(cellPath[i - 1], y);
            corners.Add(anchor);
        }
        var end = complete && goalCellOpen ? goalPoint : Centre(reached, y);
        if (corners.Count == 0 || corners[^1] != end) corners.Add(end);
        // The agent rarely stands on its cell's centre: drop a first corner it can skip.
        if (corners.Count > 1 && Clear(from, corners[1], keepOff)) corners.RemoveAt(0);
        return complete && goalCellOpen;
    }

    bool Clear(Vector3 a, Vector3 b, in NavKeepOff keepOff) => LineOfSight(a, b) && keepOff.Clears(a, b);

    Vector3 Centre(int cell, float y) => CellCentre(cell % Width, cell / Width, y);

    /// <summary>A* from start toward goal; returns goal, or the expanded cell nearest to it when the goal is cut off.</summary>
    int Search(int start, int goal, in NavKeepOff keepOff)
    {
        bool avoid = keepOff.IsSet;
        if (++stamp == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); stamp = 1; }
        heapCount = 0;
        int gx = goal % Width, gz = goal / Width;
        g[start] = 0; parent[start] = start; seen[start] = stamp;
        Push(start, Heuristic(start % Width, start / Width, gx, gz));
        int best = start;
        float bestH = float.MaxValue;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] == stamp) continue;
            closed[cur] = stamp;
            int cx = cur % Width, cz = cur / Width;
            float h = Heuristic(cx, cz, gx, gz);
            // Short of a cut-off goal, end outside the strip rather than in it.
            float rank = avoid && keepOff.Contains(MinX + (cx + 0.5f) * CellSize, MinZ + (cz + 0.5f) * CellSize) ? h + KeepOffCost : h;
            if (rank < bestH) { bestH = rank; best = cur; }
            if (cur == goal) return goal;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!IsWalkable(nx, nz)) continue;
                    // No cutting corners past a blocked cell.
                    if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                    int n = nz * Width + nx;
                    if (closed[n] == stamp) continue;
                    float cost = g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (avoid && keepOff.Contains(MinX + (nx + 0.5f) * CellSize, MinZ + (nz + 0.5f) * CellSize)) cost += KeepOffCost;
                    if (seen[n] == stamp && cost >= g[n]) continue;
                    seen[n] = stamp;
                    g[n] = cost;
                    parent[n] = cur;
                    Push(n, cost + Heuristic(nx, nz, gx, gz));
                }
        }
        return best;
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>
    /// The walkable cell nearest to the point (clamped into the grid, searching outward in rings up to 8 m); with a
    /// keep-off strip, a cell in it counts as <see cref="KeepOffCost"/> cells further away.
    /// </summary>
    public bool NearestWalkable(Vector3 p, out int x, out int z, in NavKeepOff keepOff = default)
    {
        p.X = Math.Clamp(p.X, MinX, MinX + Width * CellSize - 1e-3f);
        p.Z = Math.Clamp(p.Z, MinZ, MinZ + Height * CellSize - 1e-3f);
        Cell(p, out x, out z);
        if (IsWalkable(x, z)) return true;
        int px = x, pz = z;
        float bestD = float.MaxValue;
        int bx = -1, bz = -1;
        int maxRing = (int)MathF.Ceiling(8f / CellSize);
        for (int r = 1; r <= maxRing; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                int step = Math.Abs(dz) == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    int cx = px + dx, cz = pz + dz;
                    if (!IsWalkable(cx, cz)) continue;
                    var c = CellCentre(cx, cz, 0);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (keepOff.Contains(c.X, c.Z)) d = Square(MathF.Sqrt(d) + KeepOffCost * CellSize);
                    if (d < bestD) { bestD = d; bx = cx; bz = cz; }
                }
            }
            // Cells of later rings lie at least r cells away: stop once they cannot beat the best.
            float ringDist = r * CellSize;
            if (bx >= 0 && ringDist * ringDist > bestD) break;
        }
        if (bx < 0) return false;
        x = bx; z = bz;
        return true;
    }

    static float Square(float v) => v * v;

    /// <summary>Whether every cell the xz segment passes through is walkable (a conservative grid traversal).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - MinX) / CellSize, az = (a.Z - MinZ) / CellSize;
        float bx = (b.X - MinX) / CellSize, bz = (b.Z - MinZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx > 0 ? (x + 1 - ax) * tDeltaX : dx < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz > 0 ? (z + 1 - az) * tDeltaZ : dz < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        while (x != ex || z != ez)
        {
            if (MathF.Min(tMaxX, tMaxZ) > 1f) break;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: both side cells must be open too.
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapNode[i] = heapNode[p]; heapKey[i] = heapKey[p];
            i = p;
        }
        heapNode[i] = node; heapKey[i] = key;
    }

    int Pop()
    {
        int top = heapNode[0];
        int last = --heapCount;
        if (last == 0) return top;
        int node = heapNode[last];
        float key = heapKey[last];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= last) break;
            if (c + 1 < last && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= key) break;
            heapNode[i] = heapNode[c]; heapKey[i] = heapKey[c];
            i = c;
        }
        heapNode[i] = node; heapKey[i] = key;
        return top;
    }
}
