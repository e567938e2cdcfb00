using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Peekshot.Desktop.CommandLine;

/// <summary>
/// A survey spread over several processes of this program: each process is handed the next level not yet played
/// whenever it has played one (so one that gets the long levels, or less of the machine, plays fewer of them), and
/// the lines are printed in level order, each level once every earlier one is out, as one process would print them.
/// Error lines pass through once each.
/// </summary>
public static partial class SurveyJobs
{
    sealed class Child
    {
        public required Process Process;
        /// <summary>The level it was handed and has not said it played; null once it has nothing more to do.</summary>
        public int? Current;
        public (int Won, int Of)? Summary;
        public readonly List<string> Other = new();
    }

    /// <summary>What a process playing levels from its input prints after each level's lines.</summary>
    public static string PlayedLine(int level) => string.Create(CultureInfo.InvariantCulture, $"survey: played {level}");

    [GeneratedRegex(@"^survey: played (\d+)$")]
    private static partial Regex PlayedPattern();

    /// <summary>
    /// A share of at most this many level runs is played without the runtime's profile-guided tier, and optimises
    /// only code called 1,000 times (not 30): its instrumented code runs slowly and is compiled twice, and the lukewarm
    /// code compiled again costs more than it saves, which a short-lived process never earns back (8 processes of 13
    /// levels took 5.2-6.0 s without the tier, 8.5-11 s with it, and a tenth less time and CPU again with the higher
    /// count), while one process of 100 levels played 15 % faster with the tier.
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
        if (runs > ShortShare) return;
        Set(start, "DOTNET_TieredPGO", "0");
        Set(start, "DOTNET_TC_CallCountThreshold", "1000");
    }

    static void Set(ProcessStartInfo start, string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) == null) start.Environment[name] = value;
    }

    [GeneratedRegex(@"^level (\d+)(?!\d)")]
    private static partial Regex LevelLine();

    [GeneratedRegex(@"^survey: won (\d+) of (\d+)$")]
    private static partial Regex SummaryLine();

    /// <summary>
    /// The levels named one per line on <paramref name="input"/> until it ends, for a process started with
    /// --survey-queue; after each level's lines (when the next is asked for) it prints <see cref="PlayedLine"/>. A line
    /// that is not a level of the range FROM-TO is refused with an error line and skipped.
    /// </summary>
    public static IEnumerable<int> Queue(TextReader input, int from, int to, TextWriter output, TextWriter errors)
    {
        while (input.ReadLine() is { } line)
        {
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < from || level > to)
            {
                errors.WriteLine($"ERROR --survey-queue: '{Peekshot.Engine.LogText.Escape(line, 40)}' is not a level of the survey's range {from}-{to}");
                continue;
            }
            yield return level;
            output.WriteLine(PlayedLine(level));
            output.Flush();
        }
    }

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
        // the lines of each level not yet printed, the levels played, and who was handed each
        var lines = new Dictionary<int, List<string>>();
        var played = new HashSet<int>();
        var owner = new Dictionary<int, Child>();
        int next = from, handed = from;
        bool failed = false;
        void Flush()
        {
            while (next <= to && played.Contains(next))
            {
                if (lines.Remove(next, out var done)) foreach (var line in done) output.WriteLine(line);
                next++;
            }
        }
        void Hand(Child c)
        {
            try
            {
                // After a process failed, no more levels: one process would have stopped at its level.
                if (handed <= to && !failed)
                {
                    c.Current = handed;
                    owner[handed] = c;
                    c.Process.StandardInput.WriteLine(handed.ToString(CultureInfo.InvariantCulture));
                    handed++;
                }
                else
                {
                    c.Current = null;
                    c.Process.StandardInput.Close();
                }
            }
            catch (IOException)
            {
                // It is gone (its input closed): the level it held stays unplayed, and the output stops there.
                failed = true;
            }
        }
        for (int k = 0; k < jobs; k++)
        {
            var start = new ProcessStartInfo(file)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // about as many levels as each process will play
            SetRuntime(start, (to - from + jobs) / jobs * seeds);
            foreach (var a in prefix) start.ArgumentList.Add(a);
            foreach (var a in shared) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--survey-queue");
            var child = new Child { Process = new Process { StartInfo = start } };
            child.Process.OutputDataReceived += (_, e) =>
            {
                lock (gate)
                {
                    if (e.Data == null)
                    {
                        // Its output ended with a level handed and not played: it failed there.
                        if (child.Current != null) failed = true;
                        return;
                    }
                    var p = PlayedPattern().Match(e.Data);
                    var m = LevelLine().Match(e.Data);
                    var s = SummaryLine().Match(e.Data);
                    if (p.Success && int.TryParse(p.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int done))
                    {
                        played.Add(done);
                        Flush();
                        Hand(child);
                    }
                    else if (m.Success && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                        Add(level, e.Data);
                    else if (s.Success)
                        child.Summary = (int.Parse(s.Groups[1].ValueSpan, CultureInfo.InvariantCulture), int.Parse(s.Groups[2].ValueSpan, CultureInfo.InvariantCulture));
                    // A summary of another form is kept whole for the end, never taken for a level's line.
                    else if (e.Data.StartsWith("survey:", StringComparison.Ordinal)) child.Other.Add(e.Data);
                    else if (child.Current is int current) Add(current, e.Data);
                    else child.Other.Add(e.Data);
                }
            };
            child.Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate) if (written.Add(e.Data)) errors.WriteLine(e.Data);
            };
            children[k] = child;
        }
        void Add(int level, string line)
        {
            if (!lines.TryGetValue(level, out var list)) lines[level] = list = new List<string>();
            list.Add(line);
        }
        int code = 0;
        try
        {
            lock (gate)
            {
                // Every process is started before any is read from or handed a level: the first reading and writing
                // cost this process 80-100 ms, which the later ones would otherwise wait for.
                foreach (var c in children)
                {
                    try { c.Process.Start(); }
                    catch (System.ComponentModel.Win32Exception e)
                    {
                        errors.WriteLine($"ERROR the survey could not start a process of its own ({file}): {e.Message}");
                        return 2;
                    }
                }
                foreach (var c in children)
                {
                    c.Process.BeginOutputReadLine();
                    c.Process.BeginErrorReadLine();
                    Hand(c);
                }
            }
            // The end of its output is read before the exit is counted, so no line of it comes late.
            foreach (var c in children) c.Process.WaitForExit();
            lock (gate)
            {
                Flush();
                foreach (var c in children) foreach (var line in c.Other) output.WriteLine(line);
                if (next <= to)
                {
                    // A level that never reported: one process would have stopped there, with its process's code.
                    int owned = owner.TryGetValue(next, out var o) ? o.Process.ExitCode : 0;
                    return owned != 0 ? owned : 2;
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
