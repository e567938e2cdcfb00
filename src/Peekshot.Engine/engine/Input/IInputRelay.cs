namespace Peekshot.Engine;

/// <summary>
/// Sees each frame's input just before the frame reads it: a recorder writes down what the backends and scripts
/// set, a replayer puts back what was written down. Called at the start of every frame, after the frame count has
/// moved on, before the pointer, the keys and a focus change are taken in.
/// </summary>
public interface IInputRelay
{
    void BeforeInput(World world);
}
