using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>Where the device keeps its data and how it writes and sets aside its files.</summary>
public static class DeviceFiles
{
    /// <summary>The user's data folder for the game, where the system keeps a program's data (<see cref="UserFolders.Data()"/>).</summary>
    public static string DefaultFolder() => UserFolders.Data();

    /// <summary>
    /// The device's folder for a run: the one asked for, else beside a run's own settings folder (so trial runs leave
    /// the user's files alone), else the user's data folder.
    /// </summary>
    public static string FolderFor(string? asked, string? settingsFolder) =>
        asked ?? (settingsFolder != null ? Path.Combine(settingsFolder, "device") : DefaultFolder());

    /// <summary>Replaces the file's text in one step (temporary file, then rename), so a crash never leaves half a file.</summary>
    public static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves a damaged file out of the way (kept for a look later) and logs it, or that it could not be moved.</summary>
    public static void SetAside(string path, string why, GameLog log) =>
        log.Error(DataFile.ForDisplay($"Device data file {path} is damaged ({why}); {DataFile.SetAside(path)}, using defaults"));
}
