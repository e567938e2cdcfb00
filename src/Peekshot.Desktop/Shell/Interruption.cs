using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Shell;

/// <summary>
/// Ctrl+C in the terminal, or a polite kill, ends a run after the frame in hand, as closing the window does, so what
/// a run writes at its end (the recording, the window's size and place) is written. A second one ends it at once.
/// </summary>
static class Interruption
{
    static volatile bool requested;

    /// <summary>True once an interrupt or terminate signal arrived.</summary>
    public static bool Requested => requested;

    /// <summary>Catches the signals until the handle is disposed.</summary>
    public static IDisposable Catch()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The first asks the frame loop to stop; a second (the loop is stuck, say) takes the default way out.
                if (requested) return;
                requested = true;
                context.Cancel = true;
            }));
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }
}
