using Peekshot.Desktop.Input;
using Peekshot.Desktop.Input.Motors;

namespace Peekshot.Desktop.Tests.Input;

/// <summary>The pad's motors as the window drives them: the pulses reach them, and the kernel's rumble is spoken right.</summary>
public sealed class GamepadMotorsTests
{
    sealed class RecordingMotors : IGamepadMotors
    {
        public List<(float Strength, float Seconds)> Pulses { get; } = new();
        public bool Rumble(float strength, float seconds) { Pulses.Add((strength, seconds)); return true; }
        public void Dispose() { }
    }

    [Fact]
    public void The_windows_devices_send_each_pulse_to_the_motors()
    {
        var motors = new RecordingMotors();
        var devices = new RaylibInputDevices(motors);
        devices.Rumble(0, GamepadHaptics.Strength(Peekshot.Engine.HapticStrength.Medium), GamepadHaptics.PulseSeconds);
        Assert.Equal(new[] { (0.6f, GamepadHaptics.PulseSeconds) }, motors.Pulses);
    }

    // capabilities/ff: hex words of 64 bits, the highest first; rumble is bit 80 (word 1, bit 16).
    [Theory]
    [InlineData("10000 0", true)]
    [InlineData("100010000 0\n", true)]
    [InlineData("ffff 0", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("zz 0", false)]
    public void Rumble_is_read_from_the_devices_force_feedback_list(string ff, bool rumble) =>
        Assert.Equal(rumble, EvdevMotors.HasRumble(ff));

    [Fact]
    public void The_event_devices_with_rumble_are_found_joysticks_first()
    {
        var root = Directory.CreateTempSubdirectory("peekshot-input-").FullName;
        try
        {
            // Builds one event device: a null ff leaves the capability file out, and a js0 folder
            // marks a joystick.
            void Device(string name, string? ff, bool joystick)
            {
                var device = Path.Combine(root, name, "device");
                Directory.CreateDirectory(Path.Combine(device, "capabilities"));
                if (ff != null) File.WriteAllText(Path.Combine(device, "capabilities", "ff"), ff + "\n");
                if (joystick) Directory.CreateDirectory(Path.Combine(device, "js0"));
            }
            Device("event2", null, false);
            Device("event4", "10000 0", false);
            Device("event7", "100010000 0", true);
            Device("event9", "0", true);
            // event7 comes before event4 because it is a joystick. event2 has no capability file,
            // and event9 is a joystick without the rumble bit, so both are left out.
            Assert.Equal(new[] { "event7", "event4" }, new EvdevMotors(inputClass: root).DevicesWithRumble());
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_pulse_is_the_kernels_rumble_effect_and_one_play_event()
    {
        // _IOW('E', 0x80, struct ff_effect) with the 48-byte effect of a 64-bit kernel.
        Assert.Equal(0x40304580u, EvdevMotors.UploadEffect);
        var effect = new byte[EvdevMotors.EffectSize];
        // The id of -1 asks the kernel to create a new effect and assign its id.
        EvdevMotors.WriteEffect(effect, -1, 0.5f, 0.08f);
        Assert.Equal(0x50, BitConverter.ToUInt16(effect, 0));
        Assert.Equal(-1, BitConverter.ToInt16(effect, 2));
        // The length is in milliseconds, so 0.08 seconds becomes 80.
        Assert.Equal(80, BitConverter.ToUInt16(effect, 10));
        // Half of the full 65535 is 32767.5, cut to 32767; both motors, at bytes 16 and 18, get
        // the same strength.
        Assert.Equal(32767, BitConverter.ToUInt16(effect, 16));
        Assert.Equal(32767, BitConverter.ToUInt16(effect, 18));
        var play = new byte[24];
        EvdevMotors.WritePlay(play, 3);
        // The first 16 bytes are the event's time. After them come type 0x15, the effect's id 3
        // and the value 1 for one play, low byte first.
        Assert.Equal(new byte[] { 0x15, 0, 3, 0, 1, 0, 0, 0 }, play[16..]);
    }
}
