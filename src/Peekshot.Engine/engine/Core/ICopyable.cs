namespace Peekshot.Engine;

/// <summary>A field value that each template copy gets its own copy of (materials, for example).</summary>
public interface ICopyable
{
    object CopyForInstance();
}
