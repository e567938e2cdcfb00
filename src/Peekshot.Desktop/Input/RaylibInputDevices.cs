using System.Numerics;
using Peekshot.Desktop.Input.Motors;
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

    // raylib's desktop build has no rumble (it only logs that it is not available), so the motors are driven
    // through the system's own interface.
    readonly IGamepadMotors motors;

    /// <param name="motors">The pad's motors; null drives them through this system's interface.</param>
    public RaylibInputDevices(IGamepadMotors? motors = null) => this.motors = motors ?? GamepadMotors.ForThisSystem();

    /// <summary>The motors the pulses go to.</summary>
    public IGamepadMotors Motors => motors;

    public void Rumble(int gamepad, float strength, float seconds) => motors.Rumble(strength, seconds);
}
