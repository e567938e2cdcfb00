using System.Globalization;
using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Input.Motors;

/// <summary>
/// Linux: the kernel's force feedback on the gamepad's event device (/dev/input/eventN), which the pad's driver
/// offers when it has motors (xpad, hid-playstation, hid-nintendo...). One rumble effect is uploaded, then changed
/// and played for each pulse; the kernel stops it after the pulse's length. A pad whose device cannot be opened
/// (no read-write access) is named once, and the game goes on without rumble.
/// </summary>
public sealed partial class EvdevMotors : IGamepadMotors
{
    /// <summary>The kernel's rumble effect type and the force-feedback event type.</summary>
    public const int FfRumble = 0x50, EvFf = 0x15;
    /// <summary>Size of the kernel's effect description on a 64-bit system.</summary>
    public const int EffectSize = 48;
    /// <summary>The upload request, _IOW('E', 0x80, struct ff_effect).</summary>
    public const uint UploadEffect = (1u << 30) | (EffectSize << 16) | ('E' << 8) | 0x80;
    /// <summary>Seconds between looks for a pad, while none with motors is found.</summary>
    const double LookAgainSeconds = 3;

    readonly string inputClass;
    readonly Action<string>? notice;
    readonly HashSet<string> named = new();
    readonly byte[] effect = new byte[EffectSize];
    readonly byte[] play = new byte[24];
    int fd = -1;
    short effectId = -1;
    long nextLook;

    /// <param name="notice">Told once per device that has motors but cannot be opened.</param>
    /// <param name="inputClass">The kernel's list of input devices (tests hand in their own).</param>
    public EvdevMotors(Action<string>? notice = null, string inputClass = "/sys/class/input")
    {
        this.notice = notice;
        this.inputClass = inputClass;
    }

    public bool Rumble(float strength, float seconds)
    {
        if (fd < 0 && !Open()) return false;
        WriteEffect(effect, effectId, strength, seconds);
        if (Upload(fd, effect) < 0)
        {
            // The pad went away (or no longer takes effects): look for one again later.
            Close();
            return false;
        }
        effectId = BitConverter.ToInt16(effect, 2);
        WritePlay(play, effectId);
        if (Send(fd, play) != play.Length) { Close(); return false; }
        return true;
    }

    /// <summary>The kernel's effect description of a rumble pulse: both motors at the strength, for the length.</summary>
    public static void WriteEffect(byte[] into, short id, float strength, float seconds)
    {
        Array.Clear(into);
        ushort magnitude = (ushort)Math.Clamp(strength * ushort.MaxValue, 0, ushort.MaxValue);
        ushort length = (ushort)Math.Clamp(seconds * 1000, 1, ushort.MaxValue);
        BitConverter.TryWriteBytes(into.AsSpan(0), (ushort)FfRumble); // type
        BitConverter.TryWriteBytes(into.AsSpan(2), id);                // -1: a new effect, else the one to change
        BitConverter.TryWriteBytes(into.AsSpan(10), length);           // replay.length, in milliseconds
        BitConverter.TryWriteBytes(into.AsSpan(16), magnitude);        // u.rumble.strong_magnitude
        BitConverter.TryWriteBytes(into.AsSpan(18), magnitude);        // u.rumble.weak_magnitude
    }

    /// <summary>The input event that plays the effect once (time left zero, type, code the effect, value the count).</summary>
    public static void WritePlay(byte[] into, short id)
    {
        Array.Clear(into);
        BitConverter.TryWriteBytes(into.AsSpan(16), (ushort)EvFf);
        BitConverter.TryWriteBytes(into.AsSpan(18), (ushort)id);
        BitConverter.TryWriteBytes(into.AsSpan(20), 1);
    }

    /// <summary>Whether a device's force-feedback list (capabilities/ff: hex words, the highest first) has rumble.</summary>
    public static bool HasRumble(string ffCapabilities)
    {
        var words = ffCapabilities.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        int word = FfRumble / 64, bit = FfRumble % 64;
        if (words.Length <= word) return false;
        return ulong.TryParse(words[words.Length - 1 - word], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong w)
            && (w & (1UL << bit)) != 0;
    }

    /// <summary>The event devices with rumble, joysticks first, by name (event3, ...).</summary>
    public List<string> DevicesWithRumble()
    {
        var found = new List<(bool Joystick, string Name)>();
        try
        {
            foreach (var dir in Directory.GetDirectories(inputClass, "event*"))
            {
                var ff = Path.Combine(dir, "device", "capabilities", "ff");
                if (!File.Exists(ff) || !HasRumble(File.ReadAllText(ff))) continue;
                bool joystick = Directory.GetDirectories(Path.Combine(dir, "device"), "js*").Length > 0;
                found.Add((joystick, Path.GetFileName(dir)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        found.Sort(static (a, b) => a.Joystick != b.Joystick ? (a.Joystick ? -1 : 1) : string.CompareOrdinal(a.Name, b.Name));
        var names = new List<string>(found.Count);
        foreach (var f in found) names.Add(f.Name);
        return names;
    }

    bool Open()
    {
        if (Environment.TickCount64 < nextLook) return false;
        nextLook = Environment.TickCount64 + (long)(LookAgainSeconds * 1000);
        foreach (var name in DevicesWithRumble())
        {
            var path = "/dev/input/" + name;
            int f = OpenDevice(path, ReadWriteNonBlocking);
            if (f >= 0)
            {
                fd = f;
                effectId = -1;
                return true;
            }
            if (named.Add(path)) notice?.Invoke($"Gamepad rumble: cannot open {path} for writing (no access); the pad will not rumble");
        }
        return false;
    }

    void Close()
    {
        if (fd >= 0) CloseDevice(fd);
        fd = -1;
        effectId = -1;
    }

    public void Dispose() => Close();

    // O_RDWR | O_NONBLOCK | O_CLOEXEC on Linux.
    const int ReadWriteNonBlocking = 0x2 | 0x800 | 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenDevice(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseDevice(int fd);

    // The kernel writes the new effect's number back into the description, so it is passed by address.
    static unsafe int Upload(int fd, byte[] description)
    {
        fixed (byte* p = description) return Ioctl(fd, UploadEffect, p);
    }

    static unsafe nint Send(int fd, byte[] data)
    {
        fixed (byte* p = data) return Write(fd, p, data.Length);
    }

    [LibraryImport("libc", EntryPoint = "ioctl")]
    private static unsafe partial int Ioctl(int fd, nuint request, byte* argument);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);
}
