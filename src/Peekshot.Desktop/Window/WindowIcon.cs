using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Window;

/// <summary>The window's icon, read as the game's other files are (a regular file, a size cap) and checked to be a PNG.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Largest icon file read.</summary>
    public const int MaxBytes = 8 << 20;
    /// <summary>Largest width or height taken (systems show icons of 256 px at most).</summary>
    public const int MaxSide = 2048;
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The icon as RGBA pixels (needs no window), or an empty image with a line for the log saying why; a missing
    /// file is no problem (the system's own icon stays). The caller unloads the image.
    /// </summary>
    public static Image Load(string contentFolder, out string? problem)
    {
        problem = null;
        var file = Path.Combine(contentFolder, GameWindow.IconFile);
        if (!File.Exists(file) && !Directory.Exists(file)) return default;
        string why;
        try
        {
            var data = DataFile.ReadAllBytes(file, MaxBytes);
            if (!data.AsSpan().StartsWith(PngSignature) || data.Length < 24) why = "it is not a PNG picture";
            // The header's size, before anything is unpacked: a few bytes can claim a picture of gigabytes.
            else if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)) > MaxSide
                     || System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)) > MaxSide)
                why = $"its picture is larger than {MaxSide}×{MaxSide}";
            else
            {
                Image icon;
                fixed (byte* d = data)
                fixed (byte* type = ".png\0"u8)
                    icon = Raylib.LoadImageFromMemory((sbyte*)type, d, data.Length);
                if (icon.Width > 0)
                {
                    Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
                    return icon;
                }
                Raylib.UnloadImage(icon);
                why = "its picture is damaged";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { why = ex.Message; }
        problem = $"Window icon '{GameWindow.IconFile}' could not be used ({why}); the system's own icon stays";
        return default;
    }
}
