using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// The walkable area of the loaded scenes for navigation agents: a grid over the nav surfaces with the static
/// obstacles cut out, built lazily when an agent first asks for a path and again after the scene changes.
/// </summary>
/// <remarks>
/// Obstacles are enabled, non-trigger colliders that stand in the walking band above a surface (higher than
/// <see cref="StepHeight"/>, lower than <see cref="AgentHeight"/>) and belong to nothing that moves: no rigid
/// body, agent, animator or path follower on the entity or an ancestor. A <see cref="NavObstacle"/> marker makes
/// an entity an obstacle regardless. Obstacles are inflated by the agent's radius (one grid per radius).
/// </remarks>
public sealed class NavigationSystem : IWorldSystem
{
    readonly World world;
    readonly Dictionary<int, NavGrid> grids = new();
    // The grids before the last change, by radius: a rebuild over the same area fills one again (an obstacle that
    // goes in play, a missed shot's collider at its end, would otherwise build a grid of several hundred KB in play).
    readonly Dictionary<int, NavGrid> spareGrids = new();
    readonly List<Collider> colliderScratch = new();
    readonly List<NavObstacle> markerScratch = new();
    readonly List<NavSurface> surfaces = new();
    bool dirty = true;

    /// <summary>Grid cell size in metres.</summary>
    public float CellSize = 0.25f;
    /// <summary>Obstacles whose top is no higher than this above the floor can be walked over.</summary>
    public float StepHeight = 0.3f;
    /// <summary>Obstacles starting this high above the floor or higher can be walked under.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Largest grid built; larger areas get coarser cells.</summary>
    public int MaxCells = 4_000_000;

    NavigationSystem(World world)
    {
        this.world = world;
        world.Scenes.Loaded += _ => Prepare();
    }

    readonly List<NavAgent> agentScratch = new();

    // A new scene's grids are built while it loads, for the agents it holds, rather than in play: those of inactive
    // entities too (a walker switched on in play would otherwise build its grid then, several hundred KB).
    void Prepare()
    {
        Invalidate();
        var entities = world.entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state != EntityState.Live) continue;
            foreach (var c in e.components)
                if (c is NavAgent a && !c.destroyed) agentScratch.Add(a);
        }
        foreach (var a in agentScratch) GridFor(a.Radius);
        agentScratch.Clear();
    }

    public int Order => 200;

    /// <summary>The world's navigation system, added on first use.</summary>
    public static NavigationSystem For(World world)
    {
        var s = world.GetSystem<NavigationSystem>();
        if (s != null) return s;
        s = new NavigationSystem(world);
        world.AddSystem(s);
        return s;
    }

    /// <summary>The world's navigation system if one was added.</summary>
    public static NavigationSystem? Find(World world) => world.GetSystem<NavigationSystem>();

    /// <summary>Marks the walkable area out of date; it is rebuilt at the next path request.</summary>
    public void Invalidate()
    {
        dirty = true;
    }

    /// <summary>
    /// Plans a path for an agent of the given radius; corners receive the turning points and the end.
    /// Without a nav surface the path is the straight line to the destination. Returns false for a partial path.
    /// A <paramref name="keepOff"/> strip is walked around where the detour is short (<see cref="NavGrid.FindPath"/>); the straight line takes no heed of it.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners, in NavKeepOff keepOff = default)
    {
        var grid = GridFor(radius);
        if (grid == null)
        {
            corners.Clear();
            corners.Add(new Vector3(to.X, from.Y, to.Z));
            return true;
        }
        return grid.FindPath(from, to, corners, keepOff);
    }

    /// <summary>Whether an agent of the radius can stand at the point (true everywhere without a surface).</summary>
    public bool IsWalkable(Vector3 p, float radius = 0.3f) => GridFor(radius)?.IsWalkable(p) ?? true;

    /// <summary>The grid for agents of the radius, or null without a nav surface.</summary>
    public NavGrid? GridFor(float radius)
    {
        Refresh();
        if (surfaces.Count == 0) return null;
        int key = (int)MathF.Round(MathF.Max(0f, radius) * 100f);
        if (!grids.TryGetValue(key, out var grid))
        {
            spareGrids.Remove(key, out var spare);
            grid = Build(key / 100f, spare);
            grids[key] = grid;
        }
        return grid;
    }

    void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        foreach (var (key, old) in grids) spareGrids[key] = old;
        grids.Clear();
        surfaces.Clear();
        world.FindAll(surfaces);
        for (int i = surfaces.Count - 1; i >= 0; i--)
            if (!surfaces[i].IsActiveAndEnabled) surfaces.RemoveAt(i);
    }

    NavGrid Build(float radius, NavGrid? spare)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var s in surfaces)
        {
            var (a, b) = s.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        float cell = MathF.Max(0.05f, CellSize);
        while ((long)MathF.Ceiling((max.X - min.X) / cell) * (long)MathF.Ceiling((max.Z - min.Z) / cell) > MaxCells) cell *= 1.5f;
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int h = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        NavGrid grid;
        if (spare != null && spare.Covers(min.X, min.Z, w, h, cell)) { grid = spare; grid.ClearCells(); }
        else grid = new NavGrid(min.X, min.Z, w, h, cell);

        foreach (var s in surfaces)
        {
            var (a, b) = s.Bounds;
            grid.Fill(a.X, a.Z, b.X, b.Z, true);
        }

        var colliders = colliderScratch;
        world.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (!IsObstacle(c)) continue;
            if (ColliderBounds.TryGet(c, out var lo, out var hi)) Cut(grid, lo, hi, radius);
        }
        colliders.Clear();
        var markers = markerScratch;
        world.FindAll(markers);
        foreach (var m in markers)
        {
            if (!m.IsActiveAndEnabled || m.Entity.GetComponent<Collider>() != null) continue;
            ColliderBounds.BoxBounds(m.Transform, m.Center, m.Size, out var lo, out var hi);
            Cut(grid, lo, hi, radius);
        }
        markers.Clear();
        return grid;
    }

    /// <summary>Blocks the obstacle's footprint (grown by the radius) where it stands in the walking band of a surface.</summary>
    void Cut(NavGrid grid, Vector3 lo, Vector3 hi, float radius)
    {
        foreach (var s in surfaces)
        {
            var (a, b) = s.Bounds;
            float floor = b.Y;
            if (hi.Y <= floor + StepHeight || lo.Y >= floor + AgentHeight) continue;
            if (hi.X + radius < a.X || lo.X - radius > b.X || hi.Z + radius < a.Z || lo.Z - radius > b.Z) continue;
            grid.Fill(lo.X - radius, lo.Z - radius, hi.X + radius, hi.Z + radius, false);
            return;
        }
    }

    /// <summary>Whether the collider counts as a static obstacle (see the class remarks).</summary>
    public static bool IsObstacle(Collider c)
    {
        if (!c.IsActiveAndEnabled || c.IsTrigger) return false;
        if (c.Entity.GetComponent<NavSurface>() != null) return false;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var e = t.Entity;
            if (e.GetComponent<NavObstacle>() != null) return true;
            if (e.GetComponent<Rigidbody>() != null || e.GetComponent<NavAgent>() != null
                || e.GetComponent<Animator>() != null || e.GetComponent<PathFollower>() != null) return false;
        }
        return true;
    }

    void IWorldSystem.ComponentAdded(Component c)
    {
        if (dirty) return;
        if (c is NavSurface or NavObstacle || (c is Collider col && IsObstacle(col))) dirty = true;
    }

    void IWorldSystem.EntityDestroyed(Entity e)
    {
        if (dirty) return;
        // The list itself, not the read-only view: enumerating that through its interface allocates, at every shot's end.
        var comps = e.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is NavSurface or NavObstacle || (comps[i] is Collider col && IsObstacle(col))) { dirty = true; return; }
    }
}
