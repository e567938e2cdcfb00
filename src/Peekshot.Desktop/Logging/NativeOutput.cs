using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Logging;

/// <summary>
/// Catches what native libraries print straight to the process's standard output and error while a call runs (the
/// sound system's start-up on Linux prints dozens of lines when there is no sound card), so the lines can go to the
/// run's log file instead of the player's terminal. On Windows, where nothing is printed so, the call just runs.
/// </summary>
static partial class NativeOutput
{
    /// <summary>Runs the call with standard output and error sent to a scratch file; returns the lines printed meanwhile.</summary>
    public static List<string> Capture(Action call)
    {
        if (OperatingSystem.IsWindows())
        {
            call();
            return new List<string>();
        }
        string scratch = Path.Combine(Path.GetTempPath(), $"peekshot-native-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int file = -1, savedOut = -1, savedErr = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            file = open(scratch, OpenWriteCreateTruncate, 0x180);
            savedOut = dup(1);
            savedErr = dup(2);
            if (file < 0 || savedOut < 0 || savedErr < 0)
            {
                // Nothing was redirected: the lines go where they always went.
                call();
                return new List<string>();
            }
            fflush(IntPtr.Zero);
            dup2(file, 1);
            dup2(file, 2);
            try { call(); }
            finally
            {
                fflush(IntPtr.Zero);
                dup2(savedOut, 1);
                dup2(savedErr, 2);
            }
            var lines = new List<string>();
            foreach (var line in File.ReadLines(scratch))
                if (!string.IsNullOrWhiteSpace(line)) lines.Add(line.TrimEnd());
            return lines;
        }
        finally
        {
            if (file >= 0) close(file);
            if (savedOut >= 0) close(savedOut);
            if (savedErr >= 0) close(savedErr);
            try { File.Delete(scratch); } catch (IOException) { }
        }
    }

    // O_WRONLY | O_CREAT | O_TRUNC: the same numbers on Linux; macOS has other O_CREAT and O_TRUNC values.
    static int OpenWriteCreateTruncate => OperatingSystem.IsMacOS() ? 0x1 | 0x200 | 0x400 : 0x1 | 0x40 | 0x200;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int fflush(IntPtr stream);
}
