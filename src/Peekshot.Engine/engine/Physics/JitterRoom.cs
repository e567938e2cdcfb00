using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Peekshot.Engine;

/// <summary>
/// Room made ahead in a Jitter body's own contact set and connection list. Jitter starts both empty and grows them
/// as the body meets others, which for a level's new bodies happens in play (a downed enemy's limbs on the ground);
/// it offers no way to reserve them, so they are reached by name. Should a Jitter release rename them, the
/// reservation is skipped and bodies grow their sets as before.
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

    /// <summary>
    /// Room in the world's table of contacts. Jitter spreads contacts over the table's shards by a hash seeded per
    /// process, so each shard would grow to its own highest count over the first levels of a run, in play. The table's
    /// type is Jitter's own and cannot be named here, so it is found once per world by reflection (no trimming is
    /// done to the game's assemblies); if it is not there, the table grows as before.
    /// </summary>
    internal static void ReserveContactTable(Jitter2.World world)
    {
        const BindingFlags hidden = BindingFlags.Instance | BindingFlags.NonPublic;
        var table = typeof(Jitter2.World).GetField("arbiters", hidden)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", hidden)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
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
