/*
 * Turns a strength and a duration into one timed pulse on both motors of a pad. Rumble looks the
 * pad up anew on each call, sets its speed and arms the timer, whose callback zeroes the speed of
 * the pad last stored. A missing library or entry point turns later calls into a plain false.
 */
using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Input.Motors;

/// <summary>
/// Windows: the first connected XInput pad's two motors (what an Xbox pad and most others speak). XInput runs a
/// motor until told otherwise, so a one-shot timer stops each pulse when its time is up.
/// </summary>
public sealed partial class XInputMotors : IGamepadMotors
{
    const int Pads = 4;
    readonly Timer stop;
    bool available = true;
    /// <summary>
    /// Volatile because the timer callback reads it on a pool thread; -1 means no pad to stop.
    /// </summary>
    volatile int pad = -1;

    public XInputMotors() => stop = new Timer(_ => Stop(), null, Timeout.Infinite, Timeout.Infinite);

    public bool Rumble(float strength, float seconds)
    {
        if (!available) return false;
        try
        {
            pad = FirstConnected();
            if (pad < 0) return false;
            // Strength 0.5 gives 32767.5, cut to 32767; values outside 0 to 1 are clamped.
            ushort speed = (ushort)Math.Clamp(strength * ushort.MaxValue, 0, ushort.MaxValue);
            var v = new Vibration { Left = speed, Right = speed };
            if (XInputSetState((uint)pad, ref v) != 0) return false;
            // Re-arming replaces a pending stop, so a newer pulse gets its full time: 0.25 seconds
            // becomes 250 ms.
            stop.Change((int)Math.Max(1, seconds * 1000), Timeout.Infinite);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            return false;
        }
    }

    void Stop()
    {
        int p = pad;
        if (p < 0) return;
        var off = new Vibration();
        XInputSetState((uint)p, ref off);
    }

    static int FirstConnected()
    {
        for (int i = 0; i < Pads; i++)
            if (XInputGetState((uint)i, out _) == 0) return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Dispose();
        // With the timer gone, a running pulse must be ended here.
        if (available) Stop();
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Vibration
    {
        public ushort Left;
        public ushort Right;
    }

    /// <summary>
    /// XInput fills all 16 bytes, though only the return code is used.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct State
    {
        public uint Packet;
        public ushort Buttons;
        public byte LeftTrigger, RightTrigger;
        public short LeftX, LeftY, RightX, RightY;
    }

    [LibraryImport("xinput1_4")]
    private static partial uint XInputSetState(uint userIndex, ref Vibration vibration);

    [LibraryImport("xinput1_4")]
    private static partial uint XInputGetState(uint userIndex, out State state);
}
