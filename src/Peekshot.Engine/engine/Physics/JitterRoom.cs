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

    static bool unavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref readonly HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref readonly List<RigidBody> Connections(RigidBody body);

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
}
