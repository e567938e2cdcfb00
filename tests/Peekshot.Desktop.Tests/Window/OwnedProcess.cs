using System.Diagnostics;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>
/// A process a test started: disposing it ends the process and all it started, if it still runs, so a test that
/// fails, times out or meets a child that ignores its signals never leaves a run going.
/// </summary>
sealed class OwnedProcess : IDisposable
{
    public Process Process { get; }

    OwnedProcess(Process process) => Process = process;

    public static OwnedProcess Start(ProcessStartInfo psi) => new(Process.Start(psi) ?? throw new InvalidOperationException($"'{psi.FileName}' did not start"));

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { } // it ended meanwhile
        catch (System.ComponentModel.Win32Exception) { } // it ended meanwhile, or is no longer ours to end
        Process.Dispose();
    }
}
