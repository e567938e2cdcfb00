using System.Numerics;
using Raylib_cs;

namespace Peekshot.Desktop.Input;

/// <summary>The window's real devices, read through raylib.</summary>
public sealed class RaylibInputDevices : IInputDevices
{
    public bool MouseLeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    // raylib keeps only the button's state at each frame, so a press and release between two frames leave no trace in it.
    public bool MouseLeftClickedBetweenFrames => false;
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public int TouchCount => Raylib.GetTouchPointCount();
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool GamepadAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);
    public bool GamepadButtonDown(int gamepad, GamepadButton button) => Raylib.IsGamepadButtonDown(gamepad, button);
    public float GamepadAxis(int gamepad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(gamepad, axis);

    public void Rumble(int gamepad, float strength, float seconds)
    {
        // Where the window library has no rumble for this system it warns on every call; a pulse per shot would
        // flood the log, so the warning is kept quiet for this one call.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetGamepadVibration(gamepad, strength, strength, seconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
