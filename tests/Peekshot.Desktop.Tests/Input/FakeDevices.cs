/*
 * Answers the input layer's questions from plain properties that a test sets, and records the
 * rumbles it is asked for. Nothing changes by itself between frames: a key, touch or button stays
 * until the test removes it.
 */
using System.Numerics;
using Peekshot.Desktop.Input;
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Input;

/// <summary>Input devices a test holds in its hands: set what they report, read what was asked of them.</summary>
sealed class FakeDevices : IInputDevices
{
    public bool MouseLeftDown { get; set; }
    public bool MouseLeftClickedBetweenFrames { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 MousePosition { get; set; }
    public List<Vector2> Touches { get; } = new();
    public HashSet<KeyboardKey> KeysDown { get; } = new();
    /// <summary>
    /// A real key press lasts one frame, but reading does not clear this set, so the test must do
    /// so.
    /// </summary>
    public HashSet<KeyboardKey> KeysPressed { get; } = new();
    /// <summary>Connected gamepad slot, or -1 for none.</summary>
    public int Gamepad { get; set; } = -1;
    public HashSet<GamepadButton> ButtonsDown { get; } = new();
    /// <summary>
    /// Starts at -1, a released trigger; 0 would already be halfway.
    /// </summary>
    public float RightTrigger { get; set; } = -1f;
    public List<(int Pad, float Strength, float Seconds)> Rumbles { get; } = new();

    public int TouchCount => Touches.Count;
    public Vector2 TouchPosition(int index) => Touches[index];
    public bool KeyDown(KeyboardKey key) => KeysDown.Contains(key);
    public bool KeyPressed(KeyboardKey key) => KeysPressed.Contains(key);
    /// <summary>
    /// Only the one slot set in Gamepad exists; at -1, no slot from 0 up is connected.
    /// </summary>
    public bool GamepadAvailable(int gamepad) => gamepad == Gamepad;
    public bool GamepadButtonDown(int gamepad, GamepadButton button) => gamepad == Gamepad && ButtonsDown.Contains(button);
    public float GamepadAxis(int gamepad, GamepadAxis axis) => gamepad != Gamepad ? 0f : axis switch
    {
        Raylib_cs.GamepadAxis.RightTrigger => RightTrigger,
        Raylib_cs.GamepadAxis.LeftX => LeftStick.X,
        Raylib_cs.GamepadAxis.LeftY => LeftStick.Y,
        _ => 0f,
    };
    /// <summary>
    /// Recorded whichever slot is named, so a test can check the slot too.
    /// </summary>
    public void Rumble(int gamepad, float strength, float seconds) => Rumbles.Add((gamepad, strength, seconds));
}
