using System.Diagnostics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Shell;

/// <summary>Opening addresses in the user's browser and quitting the program.</summary>
public sealed class DesktopShell : IShell
{
    readonly GameLog log;
    readonly Func<ProcessStartInfo, IDisposable?> start;

    /// <param name="log">Where the opened addresses and a failed opener are logged.</param>
    /// <param name="start">Starts the opener (tests record instead); the default starts the process.</param>
    public DesktopShell(GameLog log, Func<ProcessStartInfo, IDisposable?>? start = null)
    {
        this.log = log;
        this.start = start ?? (psi => Process.Start(psi));
    }

    /// <summary>Set once the game asked to quit; the frame loop ends with this exit code.</summary>
    public int? QuitCode { get; private set; }

    public void OpenUrl(string url)
    {
        log.Info("Open " + url);
        // Only web and store addresses, handed over whole (never through a command shell).
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market" or "itms-apps"))
        {
            log.Error("Not opening '" + url + "': not a web or store address");
            return;
        }
        if (uri.Scheme is "market" or "itms-apps") return; // no store app on the desktop
        try { start(Opener(uri.AbsoluteUri, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS()))?.Dispose(); }
        catch (Exception ex) { log.Error("Could not open the browser: " + ex.Message); }
    }

    /// <summary>
    /// How this system opens a web address in the user's browser: the system's opener with the address as its one
    /// argument (xdg-open, or open on macOS); on Windows the address itself, handed to the system's file
    /// associations (no command shell reads it).
    /// </summary>
    public static ProcessStartInfo Opener(string address, bool windows, bool macOS)
    {
        if (windows) return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(macOS ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    public void Quit(int exitCode) => QuitCode ??= exitCode;
}
