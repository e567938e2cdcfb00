namespace Peekshot.Desktop.Input.Motors;

/// <summary>
/// The rumble motors of the player's gamepad, driven through the system itself: raylib's window library has no
/// rumble on the desktop, so the window reads the pad through raylib and turns its motors through this.
/// </summary>
public interface IGamepadMotors : IDisposable
{
    /// <summary>Runs the motors at a strength from 0 to 1 for the given seconds; false when no motor could be driven.</summary>
    bool Rumble(float strength, float seconds);
}

/// <summary>Where the system offers no way to the motors (macOS here): nothing rumbles.</summary>
public sealed class NoMotors : IGamepadMotors
{
    public bool Rumble(float strength, float seconds) => false;
    public void Dispose() { }
}

/// <summary>The motors of the system the program runs on.</summary>
public static class GamepadMotors
{
    /// <summary>Windows: XInput; Linux: the kernel's force feedback on the pad's event device; elsewhere none.</summary>
    public static IGamepadMotors ForThisSystem(Action<string>? notice = null) =>
        OperatingSystem.IsWindows() ? new XInputMotors()
        : OperatingSystem.IsLinux() ? new EvdevMotors(notice)
        : new NoMotors();
}
