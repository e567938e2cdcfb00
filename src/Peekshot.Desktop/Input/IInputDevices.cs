using System.Numerics;
using Raylib_cs;

namespace Peekshot.Desktop.Input;

/// <summary>
/// What the window's input devices report this frame: the mouse, the touch screen, the keyboard and the gamepads.
/// The window reads raylib through it; tests hand in their own devices.
/// </summary>
public interface IInputDevices
{
    bool MouseLeftDown { get; }
    /// <summary>
    /// The left button went down and up again since the last frame (a quick click, a touchpad's tap), which
    /// <see cref="MouseLeftDown"/> alone never shows.
    /// </summary>
    bool MouseLeftClickedBetweenFrames { get; }
    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }
    int TouchCount { get; }
    /// <summary>Position of a touch in window pixels.</summary>
    Vector2 TouchPosition(int index);
    bool KeyDown(KeyboardKey key);
    /// <summary>The key went down since the last frame.</summary>
    bool KeyPressed(KeyboardKey key);
    bool GamepadAvailable(int gamepad);
    bool GamepadButtonDown(int gamepad, GamepadButton button);
    /// <summary>An axis from -1 to 1; a trigger rests at -1 and reads 1 fully pulled.</summary>
    float GamepadAxis(int gamepad, GamepadAxis axis);
    /// <summary>Runs both rumble motors at a strength from 0 to 1 for the given seconds.</summary>
    void Rumble(int gamepad, float strength, float seconds);
}
