using System.Numerics;
using Peekshot.Desktop.Input.Motors;
using Raylib_cs;

namespace Peekshot.Desktop.Input;

/// <summary>The window's real devices, read through raylib.</summary>
public sealed class RaylibInputDevices : IInputDevices, IDisposable
{
    public bool MouseLeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    // raylib keeps only the button's state at each frame, so a press and release between two frames leave no trace in
    // it: under X11 the server's own button events tell (elsewhere no such click is seen). Read once a frame.
    readonly X11ButtonWatch? buttons = X11ButtonWatch.TryStart();
    bool leftWasDown;

    public bool MouseLeftClickedBetweenFrames
    {
        get
        {
            var (presses, releases) = buttons?.Take() ?? (0, 0);
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // Down and up again with raylib seeing it down at neither frame, on this window while it has the focus.
            bool quick = presses > 0 && releases > 0 && !down && !leftWasDown && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
            leftWasDown = down;
            return quick;
        }
    }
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

    /// <summary>Lets go of the pad's motors and the X server's button events.</summary>
    public void Dispose()
    {
        motors.Dispose();
        buttons?.Dispose();
    }

    public void Rumble(int gamepad, float strength, float seconds) => motors.Rumble(strength, seconds);
}
