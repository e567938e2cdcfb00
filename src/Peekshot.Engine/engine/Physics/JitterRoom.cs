using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Peekshot.Engine;

/// <summary>
/// Room made ahead in Jitter's tables: a body's own contact set and connection list, and the world's own tables.
/// Jitter starts them empty and grows them as bodies meet, which happens in play (a downed enemy's limbs on the
/// ground); it offers no way to reserve them, so they are reached by name. Should a Jitter release rename them, the
/// reservation is skipped and the tables grow as before.
/// </summary>
static class JitterRoom
{
    /// <summary>Contacts and connections a body has room for from the start.</summary>
    internal const int Reserved = 8;

    /// <summary>
    /// Contacts a solid body without a rigid body (the level's ground, walls, crates) has room for: the ground takes
    /// one contact per limb of every downed enemy lying on it, 20 to 45 on most levels.
    /// </summary>
    internal const int StaticContacts = 64;

    static bool unavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref readonly HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref readonly List<RigidBody> Connections(RigidBody body);

    /// <summary>Contacts each shard of a world's table of contacts has room for.</summary>
    internal const int ContactsPerShard = 32;

    /// <summary>Contact records made ahead into a world's pool of them (Jitter makes one whenever more bodies touch at once than ever before).</summary>
    internal const int ArbitersAhead = 256;

    const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>
    /// Room in a new world's own tables, which Jitter starts empty and grows to a run's highs in play over its first
    /// levels: the table of contacts and the pool of contact records, the islands going to sleep in one step, the pool
    /// of islands, the contacts begun and broken in one step, the broad phase's proxies moved in one step and its free
    /// nodes, the search lists of islands splitting, and the continuous detection's lists. The tables are Jitter's own
    /// and some of their types cannot be named here, so they are found once per world by reflection on their field
    /// names (no trimming is done to the game's assemblies); a table that is not there is left to grow as before.
    /// </summary>
    internal static void ReserveWorld(Jitter2.World world)
    {
        ReserveContactTable(world);
        if (typeof(Jitter2.World).GetField("arbiterPool", Hidden)?.GetValue(world) is Stack<Arbiter> arbiters)
        {
            arbiters.EnsureCapacity(4 * ArbitersAhead);
            while (arbiters.Count < ArbitersAhead) arbiters.Push(new Arbiter());
        }
        Room(world, "inactivateIslands", 512);
        Room(world, "islandPool", 1024);
        Room(world, "deferredArbiters", 256);
        Room(world, "brokenArbiters", 256);
        Room(world, "dispatchArbiters", 256);
        Room(world, "retiredArbiters", 256);
        foreach (var ccd in (ReadOnlySpan<string>)["ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs"])
            Room(world, ccd, 32);
        Room(world.DynamicTree, "movedProxies", 1024);
        Room(world.DynamicTree, "freeNodes", 1024);
        // The island search lists are the thread's own (the thread that steps the world is the one that makes it).
        var islandHelper = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var list in (ReadOnlySpan<string>)["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"])
            EnsureCapacity(islandHelper?.GetProperty(list, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null), 256);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref readonly HashSet<RigidBody> IslandBodies(Jitter2.Collision.Island island);

    /// <summary>
    /// Room for <paramref name="bodies"/> bodies in the body set of the island <paramref name="body"/> is in. Jitter's
    /// sets start small and grow as islands merge, and which island object a merge keeps is Jitter's choice.
    /// </summary>
    internal static void ReserveIsland(RigidBody body, int bodies)
    {
        if (unavailable) return;
        try { IslandBodies(body.Island).EnsureCapacity(bodies); }
        catch (MissingMemberException) { unavailable = true; }
    }

    /// <summary>Room for <paramref name="bodies"/> bodies in every island Jitter keeps in its pool.</summary>
    internal static void ReservePooledIslands(Jitter2.World world, int bodies)
    {
        if (unavailable) return;
        if (typeof(Jitter2.World).GetField("islandPool", Hidden)?.GetValue(world) is not Stack<Jitter2.Collision.Island> pool) return;
        try
        {
            foreach (var island in pool) IslandBodies(island).EnsureCapacity(bodies);
        }
        catch (MissingMemberException) { unavailable = true; }
    }

    // Lists, stacks, sets, dictionaries and Jitter's own bags all have an EnsureCapacity(int).
    static void Room(object owner, string field, int capacity) =>
        EnsureCapacity(owner.GetType().GetField(field, Hidden)?.GetValue(owner), capacity);

    static void EnsureCapacity(object? table, int capacity) =>
        table?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])
            ?.Invoke(table, [capacity]);

    /// <summary>
    /// Room in the world's table of contacts. Jitter spreads contacts over the table's shards by a hash seeded per
    /// process, so each shard would grow to its own highest count over the first levels of a run, in play.
    /// </summary>
    static void ReserveContactTable(Jitter2.World world)
    {
        var table = typeof(Jitter2.World).GetField("arbiters", Hidden)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Hidden)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        foreach (var shard in shards) shard.EnsureCapacity(ContactsPerShard);
    }

    internal static void Reserve(RigidBody body)
    {
        if (unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(Reserved);
            Connections(body).EnsureCapacity(Reserved);
        }
        catch (MissingMemberException) { unavailable = true; }
    }

    /// <summary>Gives the body's contact set room for at least <paramref name="contacts"/> contacts.</summary>
    internal static void ReserveContacts(RigidBody body, int contacts)
    {
        if (unavailable) return;
        try { Contacts(body).EnsureCapacity(contacts); }
        catch (MissingMemberException) { unavailable = true; }
    }

    /// <summary>How many contacts the body's set holds without growing (0 when that cannot be read).</summary>
    internal static int ContactRoom(RigidBody body)
    {
        if (unavailable) return 0;
        try { return Contacts(body).EnsureCapacity(0); } // asks for nothing: only reads the capacity
        catch (MissingMemberException) { unavailable = true; return 0; }
    }
}
