/*
 * Judges a packaged download by the layout its system needs and returns the failings as messages,
 * so one run can show several. Problems picks a reader by the system's name; both readers give the
 * same shape, a path with forward slashes mapped to the file's bytes, or to null where the
 * contents were not kept. The checks then go from the single top folder to the files each download
 * needs and on to the system's own. A Windows program is passed to WindowsProgram, which looks
 * through its resource section. An archive that cannot be opened throws instead of being reported.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Peekshot.Desktop.Tests.Packaging;

/// <summary>
/// What a download must hold for its system, read from the archive itself: the files by path and, for the Windows
/// program, its resources (icon, version information naming the product).
/// </summary>
static class DownloadLayout
{
    // Resource type numbers of a Windows program.
    const uint Icon = 3, IconGroup = 14, Version = 16;

    /// <summary>Every way the archive falls short of its system's layout; empty when it is right.</summary>
    public static List<string> Problems(string archive, string rid)
    {
        var files = rid.StartsWith("win", StringComparison.Ordinal) ? ReadZip(archive) : ReadTarGz(archive);
        var problems = new List<string>();
        var tops = files.Keys.Select(k => k.Split('/')[0]).Distinct().ToList();
        // An empty archive has no top folder and stops here too, so tops[0] below exists.
        if (tops.Count != 1) { problems.Add($"the archive should hold one folder, not {string.Join(", ", tops)}"); return problems; }
        string top = tops[0] + "/";
        // The length test drops the top folder's own entry: "pkg" is shorter than "pkg/", while
        // "pkg/README.txt" becomes "README.txt".
        var inside = files.Keys.Where(k => k.Length > top.Length).Select(k => k[top.Length..]).ToHashSet();
        void Need(string path)
        {
            // Paths must match exactly, case included. A miss is noted and the checks go on.
            if (!inside.Contains(path)) problems.Add($"no {path}");
        }
        Need("README.txt");
        Need("licenses/dotnet-runtime.txt");
        // Nothing but a few named things at the top: the libraries are inside the program or its bundle.
        var topLevel = inside.Select(p => p.Split('/')[0]).Distinct().ToList();
        // Folders count once, whatever they hold. Ten loose libraries beside Peekshot.exe,
        // README.txt, content and licenses make 14 entries, which is over the limit.
        if (topLevel.Count > 8) problems.Add($"{topLevel.Count} entries at the archive's top: {string.Join(", ", topLevel)}");
        switch (rid)
        {
            case "win-x64":
                Need("Peekshot.exe");
                Need("content/build.json");
                // A missing program was already reported by Need, so the lookup just passes over
                // it.
                if (files.TryGetValue(top + "Peekshot.exe", out var exe) && exe != null) problems.AddRange(WindowsProgram(exe));
                break;
            case "linux-x64":
                foreach (var p in new[] { "Peekshot", "libraylib.so", "content/build.json", "peekshot.png", "peekshot.desktop", "install-launcher.sh" }) Need(p);
                if (files.TryGetValue(top + "peekshot.desktop", out var desktop) && desktop != null)
                {
                    var text = Encoding.UTF8.GetString(desktop);
                    foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Peekshot", "Icon=", "Exec=", "Categories=Game;" })
                        if (!text.Contains(line, StringComparison.Ordinal)) problems.Add($"the launcher lacks '{line}'");
                }
                if (files.TryGetValue(top + "peekshot.png", out var png) && png != null && PngWidth(png) != 256)
                    problems.Add($"the launcher's icon is {PngWidth(png)} px wide, not 256");
                if (files.TryGetValue(top + "README.txt", out var readme) && readme != null && !Encoding.UTF8.GetString(readme).Contains("glibc", StringComparison.Ordinal))
                    problems.Add("the README does not name the C library version it needs");
                break;
            // Both Mac systems come here, and so would a name not listed above.
            default:
                foreach (var p in new[] { "Peekshot.app/Contents/Info.plist", "Peekshot.app/Contents/MacOS/Peekshot", "Peekshot.app/Contents/MacOS/libraylib.dylib",
                                          "Peekshot.app/Contents/MacOS/content/build.json", "Peekshot.app/Contents/Resources/Peekshot.icns" }) Need(p);
                if (files.TryGetValue(top + "Peekshot.app/Contents/Info.plist", out var plist) && plist != null)
                {
                    var text = Encoding.UTF8.GetString(plist);
                    // The pairs include the line break and two-space indent between key and value,
                    // so a plist laid out differently is reported even if its values are right.
                    // The message shows just the key's line.
                    foreach (var key in new[] { "<key>CFBundleExecutable</key>\n  <string>Peekshot</string>", "<key>CFBundleIconFile</key>", "<key>NSHighResolutionCapable</key>\n  <true/>" })
                        if (!text.Contains(key, StringComparison.Ordinal)) problems.Add($"Info.plist lacks {key.Split('\n')[0]}");
                    if (text.Contains("@VERSION@", StringComparison.Ordinal)) problems.Add("Info.plist has no version filled in");
                }
                if (files.TryGetValue(top + "Peekshot.app/Contents/Resources/Peekshot.icns", out var icns) && icns != null
                    && (icns.Length < 8 || Encoding.ASCII.GetString(icns, 0, 4) != "icns")) problems.Add("Peekshot.icns is not an icon file");
                break;
        }
        return problems;
    }

    /// <summary>The Windows program's resources: an icon, and version information that names the product Peekshot.</summary>
    public static List<string> WindowsProgram(byte[] exe)
    {
        var problems = new List<string>();
        try
        {
            using var pe = new PEReader(new MemoryStream(exe));
            var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
            if (dir.Size == 0) { problems.Add("Peekshot.exe has no resources"); return problems; }
            // The header gives the place of the resources in the loaded image; this turns it into
            // an offset in the file's bytes, which the reads below need.
            if (!pe.PEHeaders.TryGetDirectoryOffset(dir, out int offset)) { problems.Add("Peekshot.exe's resources cannot be found"); return problems; }
            // The root of the resource tree: named entries, then entries by type number.
            int named = BitConverter.ToUInt16(exe, offset + 12), numbered = BitConverter.ToUInt16(exe, offset + 14);
            var types = new HashSet<uint>();
            // Entries are 8 bytes each and start with their type number, so the third is read at
            // offset + 32. A named entry has its high bit set there and cannot be taken for one of
            // the small type numbers.
            for (int i = 0; i < named + numbered; i++) types.Add(BitConverter.ToUInt32(exe, offset + 16 + 8 * i));
            if (!types.Contains(Icon) || !types.Contains(IconGroup)) problems.Add("Peekshot.exe has no icon");
            if (!types.Contains(Version)) problems.Add("Peekshot.exe has no version information");
            // Cut to the bytes the file really has, so a directory size that runs past its end
            // does not throw.
            var resources = exe.AsSpan(offset, Math.Min(dir.Size, exe.Length - offset));
            // Version strings are UTF-16, and a value starts on a 4-byte boundary. A 6-byte header
            // and the 24 bytes of "ProductName" with its terminator make 30, so a padding zero may
            // come before the value; both forms are accepted.
            if (resources.IndexOf(Encoding.Unicode.GetBytes("ProductName\0Peekshot\0")) < 0
                && resources.IndexOf(Encoding.Unicode.GetBytes("ProductName\0\0Peekshot\0")) < 0)
                problems.Add("Peekshot.exe's version information does not name the product Peekshot");
        }
        catch (BadImageFormatException) { problems.Add("Peekshot.exe is not a Windows program"); }
        return problems;
    }

    /// <summary>
    /// The width is big-endian at byte 16, after the 8-byte signature and the first chunk's length
    /// and type: 0, 0, 1, 0 is 256. A file too short to hold it gives 0, which the caller reports
    /// as a wrong width.
    /// </summary>
    static int PngWidth(byte[] png) => png.Length < 24 ? 0 : (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];

    static Dictionary<string, byte[]?> ReadZip(string file)
    {
        var files = new Dictionary<string, byte[]?>();
        using var zip = ZipFile.OpenRead(file);
        foreach (var e in zip.Entries)
        {
            // Folder entries lose their trailing slash, so "pkg/content/" is kept as "pkg/content"
            // and counts like a file's path.
            var name = e.FullName.Replace('\\', '/').TrimEnd('/');
            if (name.Length == 0) continue;
            files[name] = Wanted(name) ? ReadAll(e.Open()) : null;
        }
        return files;
    }

    static Dictionary<string, byte[]?> ReadTarGz(string file)
    {
        var files = new Dictionary<string, byte[]?>();
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            // Takes off a leading "./", so "./pkg/README.txt" matches the form the zip reader
            // gives; an entry for "./" itself ends up empty and is skipped.
            var name = e.Name.TrimStart('.', '/').TrimEnd('/');
            if (name.Length == 0) continue;
            // The data has to be copied before the next entry is asked for, because the
            // decompressed stream cannot go back. Entries without data, such as folders, have no
            // stream and are kept as null.
            files[name] = Wanted(name) && e.DataStream != null ? ReadAll(e.DataStream) : null;
        }
        return files;
    }

    // Only the files whose contents are looked at are read into memory.
    static bool Wanted(string name) =>
        name.EndsWith(".exe", StringComparison.Ordinal) || name.EndsWith(".desktop", StringComparison.Ordinal)
        || name.EndsWith(".plist", StringComparison.Ordinal) || name.EndsWith(".icns", StringComparison.Ordinal)
        || name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith("README.txt", StringComparison.Ordinal);

    /// <summary>
    /// Closes the stream it is given, so callers can pass a newly opened entry without keeping hold
    /// of it.
    /// </summary>
    static byte[] ReadAll(Stream s)
    {
        using (s)
        {
            var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
    }
}
