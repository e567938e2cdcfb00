namespace Peekshot.Engine;

/// <summary>A field value that each template copy gets its own copy of (materials, for example).</summary>
public interface ICopyable
{
    object CopyForInstance();

    /// <summary>
    /// The copy for a copy back from its template's pool, which still holds <paramref name="reuse"/> (of this same
    /// type) from its last life: fill that one from this rather than make another.
    /// </summary>
    object CopyForInstance(object reuse) => CopyForInstance();
}
