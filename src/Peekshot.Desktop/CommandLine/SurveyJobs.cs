using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Peekshot.Desktop.CommandLine;

/// <summary>
/// A survey spread over several processes of this program: process K of N plays every Nth level from the Kth
/// (so each gets easy and hard levels alike), and its lines are printed in level order, each level once every
/// earlier one is out, as one process would print them. Error lines pass through once each.
/// </summary>
public static partial class SurveyJobs
{
    sealed class Child
    {
        public required Process Process;
        // the lines of each level this process has printed so far, in its order
        public readonly Dictionary<int, List<string>> Levels = new();
        public int LastLevel = int.MinValue;
        public bool Exited;
        public (int Won, int Of)? Summary;
        public readonly List<string> Other = new();
    }

    /// <summary>
    /// A share of at most this many level runs is played without the runtime's profile-guided tier: its instrumented
    /// code runs slowly and is compiled twice, which a short-lived process never earns back (8 processes of 13 levels
    /// took 5.2-6.0 s without it, 8.5-11 s with it), while one process of 100 levels played 15 % faster with it.
    /// </summary>
    public const int ShortShare = 40;

    /// <summary>
    /// The runtime settings of a process that plays <paramref name="runs"/> level runs of a survey; a setting the
    /// caller's environment already holds is left as it is. Every level starts a fresh session, whose new code keeps
    /// putting off the runtime's optimising of the hot code (it waits for 100 ms without new code): without the wait a
    /// survey plays at the warm game's speed.
    /// </summary>
    public static void SetRuntime(ProcessStartInfo start, int runs)
    {
        Set(start, "DOTNET_TC_CallCountingDelayMs", "0");
        if (runs <= ShortShare) Set(start, "DOTNET_TieredPGO", "0");
    }

    static void Set(ProcessStartInfo start, string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) == null) start.Environment[name] = value;
    }

    [GeneratedRegex(@"^level (\d+)(?!\d)")]
    private static partial Regex LevelLine();

    [GeneratedRegex(@"^survey: won (\d+) of (\d+)$")]
    private static partial Regex SummaryLine();

    /// <summary>Plays levels FROM to TO over <paramref name="jobs"/> processes, each level with <paramref name="seeds"/> seeds.</summary>
    public static int Run(IReadOnlyList<string> args, int from, int to, int jobs, int seeds, TextWriter output, TextWriter errors)
    {
        var (file, prefix) = Self();
        var shared = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--jobs") { i++; continue; }
            shared.Add(args[i]);
        }
        var gate = new object();
        var written = new HashSet<string>(StringComparer.Ordinal);
        var children = new Child[jobs];
        int next = from;
        void Flush()
        {
            // A level is complete once its process has gone on to a later one, or ended.
            while (next <= to)
            {
                var c = children[(next - from) % jobs];
                if (c == null || !c.Levels.TryGetValue(next, out var lines) || (c.LastLevel <= next && !c.Exited)) return;
                foreach (var line in lines) output.WriteLine(line);
                c.Levels.Remove(next);
                next++;
            }
        }
        for (int k = 0; k < jobs; k++)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // process K plays levels FROM+K, FROM+K+N, ... up to TO (there are never more processes than levels)
            SetRuntime(start, ((to - from - k) / jobs + 1) * seeds);
            foreach (var a in prefix) start.ArgumentList.Add(a);
            foreach (var a in shared) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--survey-part");
            start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{k}/{jobs}"));
            var child = new Child { Process = new Process { StartInfo = start } };
            child.Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate)
                {
                    var m = LevelLine().Match(e.Data);
                    var s = SummaryLine().Match(e.Data);
                    if (m.Success && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                    {
                        if (!child.Levels.TryGetValue(level, out var lines)) child.Levels[level] = lines = new List<string>();
                        lines.Add(e.Data);
                        child.LastLevel = Math.Max(child.LastLevel, level);
                    }
                    else if (s.Success)
                        child.Summary = (int.Parse(s.Groups[1].ValueSpan, CultureInfo.InvariantCulture), int.Parse(s.Groups[2].ValueSpan, CultureInfo.InvariantCulture));
                    // A summary of another form is kept whole for the end, never taken for a level's line.
                    else if (e.Data.StartsWith("survey:", StringComparison.Ordinal)) child.Other.Add(e.Data);
                    else if (child.LastLevel >= from && child.Levels.TryGetValue(child.LastLevel, out var current)) current.Add(e.Data);
                    else child.Other.Add(e.Data);
                    Flush();
                }
            };
            child.Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate) if (written.Add(e.Data)) errors.WriteLine(e.Data);
            };
            children[k] = child;
        }
        int code = 0;
        try
        {
            lock (gate)
            {
                foreach (var c in children)
                {
                    try { c.Process.Start(); }
                    catch (System.ComponentModel.Win32Exception e)
                    {
                        errors.WriteLine($"ERROR the survey could not start a process of its own ({file}): {e.Message}");
                        return 2;
                    }
                    c.Process.BeginOutputReadLine();
                    c.Process.BeginErrorReadLine();
                }
            }
            foreach (var c in children)
            {
                // The end of its output is read before the exit is counted, so no line of it comes late.
                c.Process.WaitForExit();
                lock (gate)
                {
                    c.Exited = true;
                    Flush();
                }
            }
            lock (gate)
            {
                foreach (var c in children) foreach (var line in c.Other) output.WriteLine(line);
                if (next <= to)
                {
                    // A level that never reported: one process would have stopped there, with its process's code.
                    int owner = children[(next - from) % jobs].Process.ExitCode;
                    return owner != 0 ? owner : 2;
                }
                int won = 0, of = 0;
                bool summed = true;
                foreach (var c in children)
                {
                    code = Math.Max(code, c.Process.ExitCode);
                    if (c.Summary is { } s) { won += s.Won; of += s.Of; }
                    else summed = false;
                }
                // Summaries this program cannot add up were printed as each process gave them.
                if (summed) output.WriteLine($"survey: won {won} of {of}");
            }
            return code;
        }
        finally
        {
            foreach (var c in children)
            {
                try { if (!c.Process.HasExited) c.Process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // never started
                c.Process.Dispose();
            }
        }
    }

    /// <summary>How to start this program again: its own launcher, or the .NET host with this assembly.</summary>
    static (string File, string[] Prefix) Self()
    {
        string process = Environment.ProcessPath ?? "dotnet";
        // Beside the program, by name: a single-file download has no assembly file (and is started as itself).
        string? name = Assembly.GetEntryAssembly()?.GetName().Name;
        string entry = name == null ? "" : Path.Combine(AppContext.BaseDirectory, name + ".dll");
        bool host = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return host && entry.Length > 0 ? (process, new[] { entry }) : (process, Array.Empty<string>());
    }
}
