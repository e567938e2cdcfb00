namespace Peekshot.Engine;

/// <summary>The presence test: a null or destroyed component or entity counts as absent.</summary>
public static class Presence
{
    /// <summary>True when the component exists and has not been destroyed (template prototypes count as present).</summary>
    public static bool IsAlive(this Component? c) =>
        c != null && !c.destroyed && c.entity != null && c.entity.state != EntityState.Destroyed;

    /// <summary>True when the entity exists and has not been destroyed.</summary>
    public static bool IsAlive(this Entity? e) => e != null && e.state != EntityState.Destroyed;

    public static bool IsAlive(this Transform? t) => t != null && t.Entity.state != EntityState.Destroyed;
}
