/*
 * Appends pointer and hold events to the shared ReplayFile only when they differ from the last
 * recorded state; InputReplayer carries those values across the frames between.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Replay;

/// <summary>Writes down every change of the input at the start of each frame, whoever made it (player, script or bot).</summary>
public sealed class InputRecorder : IInputRelay
{
    readonly ReplayFile file;
    /// <summary>
    /// These start false, and the position at (0, 0), exactly as in InputReplayer, so an untouched
    /// first frame needs no event.
    /// </summary>
    bool down, hold;
    Vector2 position;

    public InputRecorder(ReplayFile file) => this.file = file;

    public void BeforeInput(World world)
    {
        var input = world.Input;
        long frame = world.Time.FrameCount;
        if (input.RawHeld != down || input.Position != position)
        {
            down = input.RawHeld;
            position = input.Position;
            file.Events.Add(new InputEvent(frame, InputEventKind.Pointer, down, position));
        }
        if (input.HoldDown != hold)
        {
            hold = input.HoldDown;
            file.Events.Add(new InputEvent(frame, InputEventKind.Hold, hold));
        }
        // Queued keys are not compared with earlier frames: a key queued in frames 5 and 6 gives
        // two events.
        for (int k = 0; k < PointerInput.KeyCount; k++)
            if (input.KeyQueued((Key)k)) file.Events.Add(new InputEvent(frame, InputEventKind.Key, true, Key: (Key)k));
        if (world.PendingFocus is bool focused) file.Events.Add(new InputEvent(frame, InputEventKind.Focus, focused));
    }
}
