using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Replay;

/// <summary>
/// Puts back the recorded input at the start of each frame. Whatever the window's devices report in between is
/// overwritten, so a replay in the window plays the recording, not the mouse.
/// </summary>
public sealed class InputReplayer : IInputRelay
{
    readonly IReadOnlyList<InputEvent> events;
    int next;
    bool down, hold;
    Vector2 position;

    public InputReplayer(IReadOnlyList<InputEvent> events) => this.events = events;

    public void BeforeInput(World world)
    {
        var input = world.Input;
        long frame = world.Time.FrameCount;
        input.ClearQueuedKeys();
        world.ClearPendingFocus();
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case InputEventKind.Pointer: down = e.Down; position = e.Position; break;
                case InputEventKind.Hold: hold = e.Down; break;
                case InputEventKind.Key: input.PressKey(e.Key); break;
                default: world.SetApplicationFocus(e.Down); break;
            }
        }
        input.SetPointer(down, position);
        input.SetHold(hold);
    }
}
