using System.Runtime.InteropServices;
using System.Text.Json;

namespace Peekshot.Engine;

/// <summary>
/// Checks on the files the game reads and writes for itself (settings, device data, content): only regular files
/// are opened, so a pipe put in a file's place cannot hang the main thread; appends refuse to follow a symbolic
/// link, as the atomic renames already do.
/// </summary>
public static class DataFile
{
    const int TypeMask = 0xF000, RegularType = 0x8000;

    /// <summary>How the game's own data files are read as JSON: a repeated key is damage, not a silent overwrite.</summary>
    public static readonly JsonDocumentOptions JsonOptions = new() { AllowDuplicateProperties = false };

    // The runtime's own portable stat (its mode holds the file type bits); the layout's first two fields are
    // stable, and the buffer is larger than the runtime's structure.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    struct FileStatus { public int Flags; public int Mode; }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    static extern int Stat(string path, out FileStatus status);

    static bool statMissing = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();

    /// <summary>True when the path names a regular file (following links); false for a pipe, a device or a folder.</summary>
    public static bool IsRegular(string path) => File.Exists(path) && TypeOf(path) is RegularType or Unknown;

    const int Unknown = -1, Unreachable = -2;

    static int TypeOf(string path)
    {
        if (statMissing) return Unknown;
        try { return Stat(path, out var s) == 0 ? s.Mode & TypeMask : Unreachable; }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            statMissing = true; // only File.Exists to go on
            return Unknown;
        }
    }

    /// <summary>True when the path itself is a symbolic link (whatever it points to).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Moves a damaged file aside ("name.damaged-STAMP") and returns what happened, for the log line:
    /// "set aside as NAME", or, when the move itself fails (a read-only folder), "could not be set aside (why)".
    /// </summary>
    public static string SetAside(string path)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (Directory.Exists(path)) return "could not be set aside (it is a folder), left in place";
        try
        {
            File.Move(path, aside, overwrite: true);
            return "set aside as " + Path.GetFileName(aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not be set aside ({ex.Message}), left in place";
        }
    }

    /// <summary>
    /// The text with the user's home folder written as "~", for lines shown on screen (the console's log): the
    /// data folder's place is told without the account's full path.
    /// </summary>
    public static string ForDisplay(string text) =>
        ForDisplay(text, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    // Both separators: Windows paths name the home with "\", and a path may be written either way there.
    internal static string ForDisplay(string text, string home)
    {
        home = home.TrimEnd('/', '\\');
        if (home.Length <= 1) return text;
        if (text == home) return "~";
        return text.Replace(home + "/", "~/", StringComparison.Ordinal).Replace(home + "\\", "~\\", StringComparison.Ordinal);
    }

    /// <summary>Reads a regular file's text; an IOException says what stands in its place otherwise.</summary>
    public static string ReadAllText(string path)
    {
        EnsureRegular(path);
        return File.ReadAllText(path);
    }

    /// <summary>Reads a regular file's lines, as <see cref="ReadAllText(string)"/>.</summary>
    public static string[] ReadAllLines(string path)
    {
        EnsureRegular(path);
        return File.ReadAllLines(path);
    }

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> of a regular file; an IOException says what stands in its place, or
    /// that the file is larger (a link to an endless device, a file still growing, a wrong file put in its place).
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        EnsureRegular(path);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (fs.CanSeek && fs.Length > maxBytes) throw TooLarge(maxBytes);
        // Read until the end, or one byte past the cap: a file that grew after its length was asked is still refused.
        long limit = maxBytes + 1L;
        var buffer = new byte[(int)Math.Min(limit, fs.CanSeek ? fs.Length + 1 : 1 << 16)];
        int read = 0, n;
        while ((n = fs.Read(buffer, read, buffer.Length - read)) > 0)
        {
            read += n;
            if (read > maxBytes) throw TooLarge(maxBytes);
            if (read == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
        }
        Array.Resize(ref buffer, read);
        return buffer;
    }

    static readonly System.Text.UTF8Encoding ExactUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a regular file's UTF-8 text of at most <paramref name="maxBytes"/> bytes, as
    /// <see cref="ReadAllBytes(string, int)"/>. Bytes that are not UTF-8 are damage (an IOException), never read as
    /// U+FFFD: a file read this way and written back must not change what it held.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try { return ExactUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (System.Text.DecoderFallbackException) { throw new IOException("it holds bytes that are not UTF-8 text"); }
    }

    static IOException TooLarge(int maxBytes) => new(maxBytes >= 1 << 20
        ? $"it is larger than {maxBytes >> 20} MB"
        : $"it is larger than {maxBytes} bytes");

    static void EnsureRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException("the file is missing", path);
        switch (TypeOf(path))
        {
            case RegularType or Unknown: return;
            case Unreachable: throw new IOException("it cannot be reached (a broken or looping link?)");
            default: throw new IOException("it is not a regular file");
        }
    }
}
