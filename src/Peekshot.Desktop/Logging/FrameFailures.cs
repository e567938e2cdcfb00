using Peekshot.Engine;

namespace Peekshot.Desktop.Logging;

/// <summary>Logs frames that failed; the same failure frame after frame is logged once, then counted when it changes.</summary>
sealed class FrameFailures
{
    string? last;
    long repeats;

    public void Report(GameLog log, long frame, string where, Exception ex)
    {
        string what = $"failed in {where}: {ex.GetType().Name}: {ex.Message}";
        if (what == last) { repeats++; return; }
        if (repeats > 0) log.Error($"(the failure before repeated {repeats} more times)");
        last = what;
        repeats = 0;
        log.Error($"Frame {frame} {what}; the game goes on");
    }
}
