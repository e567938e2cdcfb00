using System.Diagnostics;
using Peekshot.Engine;

namespace Peekshot.Desktop;

/// <summary>Opening addresses in the user's browser and quitting the program.</summary>
public sealed class DesktopShell : IShell
{
    readonly GameLog log;
    readonly Func<ProcessStartInfo, IDisposable?> start;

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
        // Only web and store addresses, handed over as one argument (never through a shell).
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market" or "itms-apps"))
        {
            log.Error("Not opening '" + url + "': not a web or store address");
            return;
        }
        if (uri.Scheme is "market" or "itms-apps") return; // no store app on the desktop
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            start(psi)?.Dispose();
        }
        catch (Exception ex) { log.Error("Could not open the browser: " + ex.Message); }
    }

    public void Quit(int exitCode) => QuitCode ??= exitCode;
}
