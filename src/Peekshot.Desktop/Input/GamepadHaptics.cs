using Peekshot.Engine;

namespace Peekshot.Desktop.Input;

/// <summary>The desktop's haptic pulse: a short rumble of the player's gamepad, and nothing without one.</summary>
public sealed class GamepadHaptics : IHaptics
{
    /// <summary>Length of one pulse, as short as a phone's tap.</summary>
    public const float PulseSeconds = 0.08f;

    readonly IInputDevices devices;

    public GamepadHaptics(IInputDevices devices) => this.devices = devices;

    public void Impact(HapticStrength strength)
    {
        int pad = DesktopInput.FirstGamepad(devices);
        if (pad >= 0) devices.Rumble(pad, Strength(strength), PulseSeconds);
    }

    public static float Strength(HapticStrength strength) => strength switch
    {
        HapticStrength.Light => 0.3f,
        HapticStrength.Medium => 0.6f,
        _ => 1f,
    };
}
