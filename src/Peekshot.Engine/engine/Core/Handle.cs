namespace Peekshot.Engine;

/// <summary>
/// A kept reference to an entity or a component that stays true to the one life it was taken in. Copies of templates
/// go back to their template's pool when destroyed and come out again as new copies, so a plain reference kept past
/// a copy's end would read the next copy as the same one, alive. A handle carries the entity's generation (bumped each
/// time a copy goes back to its pool), and once that life is over it reads as dead for good, as a sequence's handle does.
/// </summary>
public readonly struct Handle<T> : IEquatable<Handle<T>> where T : class
{
    readonly T? target;
    readonly int generation;

    /// <summary>A handle to the entity or component (of its entity's present life); null gives an empty handle.</summary>
    public Handle(T? target)
    {
        this.target = target;
        generation = EntityOf(target)?.generation ?? 0;
    }

    static Entity? EntityOf(T? target) => target switch
    {
        Component c => c.entity,
        Entity e => e,
        Transform t => t.Entity,
        _ => null,
    };

    /// <summary>The target while the life the handle was taken in lasts and it has not been destroyed; otherwise null.</summary>
    public T? Target => IsAlive ? target : null;

    /// <summary>True while the target is present (see <see cref="Presence"/>) in the life the handle was taken in.</summary>
    public bool IsAlive
    {
        get
        {
            if (target == null) return false;
            var e = EntityOf(target);
            if (e == null || e.generation != generation || e.state == EntityState.Destroyed) return false;
            return target is not Component c || !c.destroyed;
        }
    }

    /// <summary>The target, when the handle is alive.</summary>
    public bool TryGet(out T value)
    {
        value = Target!;
        return value != null;
    }

    public bool Equals(Handle<T> other) => ReferenceEquals(target, other.target) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Handle<T> h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(target, generation);
    public static bool operator ==(Handle<T> a, Handle<T> b) => a.Equals(b);
    public static bool operator !=(Handle<T> a, Handle<T> b) => !a.Equals(b);
    public static implicit operator Handle<T>(T? target) => new(target);
}
