using System.Diagnostics.Tracing;

namespace Peekshot.Bench.Render;

/// <summary>
/// Notes every method the runtime compiles on the frame loop's thread (the process's first thread) with the time it
/// was compiled, so a run can tell which frames paid for compiling code the title's warm-up did not reach.
/// </summary>
sealed class JitWatch : EventListener
{
    readonly List<(DateTime At, string Name)> compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's JIT and loader keywords, verbose: one event per method compiled, with its name.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x18);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.OSThreadId != Environment.ProcessId || e.EventName == null || e.PayloadNames == null
            || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
        int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        lock (compiled) compiled.Add((e.TimeStamp, $"{e.Payload![ns]}::{e.Payload[name]}"));
    }

    /// <summary>
    /// The methods compiled in each frame, given each frame's start (UTC, in order) and the end of the last; events
    /// arrive a little late, so this waits for them first.
    /// </summary>
    public List<string>[] ByFrame(IReadOnlyList<DateTime> frameStarts, DateTime end)
    {
        Thread.Sleep(1000);
        var frames = new List<string>[frameStarts.Count];
        for (int i = 0; i < frames.Length; i++) frames[i] = new List<string>();
        lock (compiled)
            foreach (var (at, name) in compiled)
            {
                if (frameStarts.Count == 0 || at < frameStarts[0] || at >= end) continue;
                int lo = 0, hi = frameStarts.Count - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    if (frameStarts[mid] <= at) lo = mid; else hi = mid - 1;
                }
                frames[lo].Add(name);
            }
        return frames;
    }
}
