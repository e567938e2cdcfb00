using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Input;

/// <summary>
/// Every input a desktop player has, turned into the game's finger and keys. The left mouse button or the first touch
/// is a finger at a place on the screen (it can press buttons); Space, a gamepad's A button or its right trigger held
/// is a finger on the game that points at nothing. Escape and Home are passed on as keys; P, Escape and a
/// gamepad's Start are the pause key, M the mute key.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>How far a trigger (-1 at rest, 1 fully pulled) must be pulled to count as held: halfway.</summary>
    public const float TriggerHeld = 0f;
    /// <summary>Gamepads looked at, in order; the first one connected is the player's.</summary>
    public const int GamepadSlots = 4;

    readonly IInputDevices devices;
    bool touching;
    bool startWasDown;
    Vector2 lastTouch;

    public DesktopInput(IInputDevices devices) => this.devices = devices;

    /// <summary>Reads the devices into the world's input, in canvas units; call before each step.</summary>
    public void Poll(World world, in CanvasViewport view)
    {
        var input = world.Input;
        // With the bot playing, the player's devices must not undo its finger.
        if (!input.Scripted)
        {
            bool touch = devices.TouchCount > 0;
            bool down = touch || devices.MouseLeftDown;
            // A lifted touch has no position any more: the lift happens where the finger last was, so a tap on a
            // button presses it.
            if (touch) lastTouch = devices.TouchPosition(0);
            var window = touch || touching ? lastTouch : devices.MousePosition;
            touching = touch;
            input.SetPointer(down, view.ToCanvas(window));
            input.SetHold(devices.KeyDown(KeyboardKey.Space) || GamepadFingerDown());
        }
        // Escape stays the phone's back key for the game and is also the desktop's pause, as are P and Start.
        bool escape = devices.KeyPressed(KeyboardKey.Escape);
        if (escape) input.PressKey(Key.Escape);
        if (devices.KeyPressed(KeyboardKey.Home)) input.PressKey(Key.Home);
        int pad = FirstGamepad(devices);
        bool start = pad >= 0 && devices.GamepadButtonDown(pad, GamepadButton.MiddleRight);
        if (escape || devices.KeyPressed(KeyboardKey.P) || (start && !startWasDown)) input.PressKey(Key.Pause);
        startWasDown = start;
        if (devices.KeyPressed(KeyboardKey.M)) input.PressKey(Key.Mute);
    }

    bool GamepadFingerDown()
    {
        int pad = FirstGamepad(devices);
        if (pad < 0) return false;
        return devices.GamepadButtonDown(pad, GamepadButton.RightFaceDown)
            || devices.GamepadButtonDown(pad, GamepadButton.RightTrigger2)
            || devices.GamepadAxis(pad, GamepadAxis.RightTrigger) > TriggerHeld;
    }

    /// <summary>The first connected gamepad, or -1.</summary>
    public static int FirstGamepad(IInputDevices devices)
    {
        for (int i = 0; i < GamepadSlots; i++)
            if (devices.GamepadAvailable(i)) return i;
        return -1;
    }
}
