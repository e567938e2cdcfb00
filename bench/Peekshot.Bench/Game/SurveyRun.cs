using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;
using DesktopProgram = Peekshot.Desktop.Program;

namespace Peekshot.Bench.Game;

/// <summary>
/// Surveys, measured as the program runs them, in alternating blocks so a change of load lands on both sides:
/// 1. The in-play rate: a survey block is a fresh process of this bench started as the program starts its survey
///    processes (the same runtime settings), playing levels FROM-TO as `--survey` does (each level from a fresh
///    session, the bot playing) and timing only the frames between each level's start and its result; a warm block
///    plays the same levels in this process's one warm session, as the level bench does. Reports each round's rates
///    and their ratio, and the medians (goal: the survey at least 85 % of the warm rate).
/// 2. Side by side: warm survey processes playing levels FROM-TO, one alone against N at once, in alternating blocks;
///    reports the in-play rate each keeps (what the machine, not the program, leaves of N jobs' gain).
/// 3. Jobs: the built program's `--survey JOBS-FROM-JOBS-TO` with `--jobs 1` and with `--jobs N`, one after the other
///    in turn, wall time and CPU each; reports levels per second and the ratio of the medians (goal: 8 jobs at least
///    6x one), the ratio of their CPU, and checks both printed the same lines.
/// Build first: dotnet build -c Release (the program's build is the one `./run-game.sh` runs).
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- survey [--from N] [--to N] [--rounds N] [--warm N]
///      [--side-rounds N] (a count of rounds 0 skips that part)
///      [--jobs-from N] [--jobs-to N] [--jobs N] [--jobs-rounds N] [--program PATH-TO-Peekshot.Desktop.dll]
/// </summary>
public static partial class SurveyRun
{
    public const string ChildMode = "survey-child";

    sealed class PlayClock : ILevelWatch
    {
        long startedAt, startFrame;
        public long Frames, Ticks;
        public void LevelStarted(World world, int level) { startFrame = world.Time.FrameCount; startedAt = Stopwatch.GetTimestamp(); }
        public void AfterFrame(World world) { }
        public void LevelEnded(World world, LevelResult result)
        {
            Ticks += Stopwatch.GetTimestamp() - startedAt;
            Frames += world.Time.FrameCount - startFrame;
        }
    }

    static GameSession Start(GameOptions o) => PeekshotGame.Start(o, new GameLog(),
        world => DesktopProgram.StartDevice(world, new DeviceServiceOptions { AdAutoClose = 0.5f }, o.SettingsFolder));

    /// <summary>
    /// The survey side of a block, in a process of its own: prints "FRAMES SECONDS-IN-PLAY". With a third argument,
    /// it first plays the levels that many times untimed (the side-by-side part times warm processes).
    /// </summary>
    public static int Child(string[] args)
    {
        int from = int.Parse(args[0], CultureInfo.InvariantCulture), to = int.Parse(args[1], CultureInfo.InvariantCulture);
        int warm = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        var clock = new PlayClock();
        var survey = new LevelSurvey(PlayerKind.Bot, Start, PeekshotGame.OpenContent(null)) { Watch = clock };
        for (int w = 0; w < warm; w++) survey.Run(from, to, TextWriter.Null);
        clock.Frames = clock.Ticks = 0;
        survey.Run(from, to, TextWriter.Null);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Frames} {clock.Ticks / (double)Stopwatch.Frequency:R}"));
        return 0;
    }

    public static int Run(string[] args)
    {
        int from = Program.Arg(args, "--from", 14), to = Program.Arg(args, "--to", 23);
        int rounds = Count(args, "--rounds", 3), warm = Program.Arg(args, "--warm", 2), jobsRounds = Count(args, "--jobs-rounds", 2);
        int sideRounds = Count(args, "--side-rounds", 2);
        if (rounds > 0) InPlay(from, to, rounds, warm);
        if (sideRounds > 0) SideBySide(from, to, Program.Arg(args, "--jobs", 8), sideRounds);
        if (jobsRounds > 0)
            return Jobs(Program.Text(args, "--program", DefaultProgram()), Program.Arg(args, "--jobs-from", 14),
                Program.Arg(args, "--jobs-to", 113), Program.Arg(args, "--jobs", 8), jobsRounds);
        return 0;
    }

    /// <summary>A count that may be 0 (that part is skipped).</summary>
    static int Count(string[] args, string name, int fallback) =>
        int.TryParse(Program.Text(args, name, ""), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    static void InPlay(int from, int to, int rounds, int warm)
    {
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-survey-" + Environment.ProcessId);
        try
        {
            using var session = Start(new GameOptions { SettingsFolder = settings });
            LevelBot.Attach(session.World);
            for (int i = 0; i < 120; i++) session.World.Step(1f / 60f);
            for (int w = 0; w < warm; w++) WarmRate(session.World, from, to);
            var survey = new List<double>();
            var warmRates = new List<double>();
            var ratios = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                double s, m;
                // Which side goes first alternates, so a change of load between them lands on each side in turn.
                if (r % 2 == 0) { s = SurveyRate(from, to); m = WarmRate(session.World, from, to); }
                else { m = WarmRate(session.World, from, to); s = SurveyRate(from, to); }
                survey.Add(s);
                warmRates.Add(m);
                ratios.Add(s / m);
                Console.WriteLine($"  round {r + 1}: survey {s:F0} frames/s in play, warm {m:F0}: {s / m * 100:F0} % (load {Machine.OneMinuteLoad():F1})");
            }
            Console.WriteLine($"levels {from}-{to}, {rounds} rounds: survey {Median(survey):F0} frames/s in play, warm bench {Median(warmRates):F0}: " +
                              $"median ratio {Median(ratios) * 100:F0} % (goal >= 85 %)");
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }

    /// <summary>Plays the levels once in the warm session; frames over seconds.</summary>
    static double WarmRate(World world, int from, int to)
    {
        long frames = 0;
        double seconds = 0;
        for (int level = from; level <= to; level++)
        {
            var b = LevelRun.Play(world, LevelProgression.BuildIndexOfLevel(level));
            frames += b.Frames;
            seconds += b.Frames / b.FramesPerSecond;
        }
        return frames / seconds;
    }

    /// <summary>A fresh process of this bench plays the levels as a survey process of the program would.</summary>
    static double SurveyRate(int from, int to) => Finish(StartChild(from, to, 0));

    /// <summary>
    /// Starts a survey process of this bench on the levels, with the runtime settings the program gives a process of
    /// that many levels, playing them <paramref name="warm"/> times untimed before the timed pass.
    /// </summary>
    static Process StartChild(int from, int to, int warm)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Peekshot.Bench.dll"));
        start.ArgumentList.Add(ChildMode);
        start.ArgumentList.Add(from.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(to.ToString(CultureInfo.InvariantCulture));
        if (warm > 0) start.ArgumentList.Add(warm.ToString(CultureInfo.InvariantCulture));
        SurveyJobs.SetRuntime(start, (to - from + 1) * (warm + 1));
        return Process.Start(start)!;
    }

    /// <summary>Waits for a survey process of this bench: its in-play frames per second.</summary>
    static double Finish(Process p)
    {
        using (p)
        {
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var parts = text.Trim().Split(' ');
            if (p.ExitCode != 0 || parts.Length != 2) throw new InvalidOperationException($"the survey process ended with {p.ExitCode}: {text}");
            return long.Parse(parts[0], CultureInfo.InvariantCulture) / double.Parse(parts[1], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// How much of a level's speed the machine keeps for each of N processes playing at once: warm survey processes
    /// (the levels played once untimed, then timed, as a survey process does after its first levels), one alone and
    /// N side by side on the same levels, in alternating blocks. What N jobs can gain over one is at most N times the
    /// ratio, before any process's start-up.
    /// </summary>
    static void SideBySide(int from, int to, int jobs, int rounds)
    {
        var alone = new List<double>();
        var together = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool many in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                double load = Machine.OneMinuteLoad() ?? double.NaN;
                var children = new Process[many ? jobs : 1];
                for (int k = 0; k < children.Length; k++) children[k] = StartChild(from, to, 1);
                var rates = new List<double>();
                foreach (var c in children) rates.Add(Finish(c));
                double rate = Median(rates);
                (many ? together : alone).Add(rate);
                Console.WriteLine($"  round {r + 1}: {(many ? $"{jobs} side by side" : "one alone")}: {rate:F0} frames/s in play{(many ? " each (median)" : "")} (load {load:F1})");
            }
        }
        double ratio = Median(together) / Median(alone);
        Console.WriteLine($"levels {from}-{to}, warm processes: one alone {Median(alone):F0} frames/s in play, {jobs} side by side {Median(together):F0} each: " +
                          $"{ratio * 100:F0} % (so {jobs} jobs can reach at most {ratio * jobs:F1}x one)");
    }

    static int Jobs(string program, int from, int to, int jobs, int rounds)
    {
        if (!File.Exists(program))
        {
            Console.WriteLine($"jobs: no program at {program}: build it first (dotnet build -c Release), or name it with --program");
            return 1;
        }
        int levels = to - from + 1;
        var one = new List<double>();
        var many = new List<double>();
        var oneCpu = new List<double>();
        var manyCpu = new List<double>();
        string? lines = null;
        bool same = true;
        for (int r = 0; r < rounds; r++)
        {
            foreach (int n in r % 2 == 0 ? new[] { 1, jobs } : new[] { jobs, 1 })
            {
                double load = Machine.OneMinuteLoad() ?? double.NaN;
                double cpuBefore = ChildrenCpuSeconds();
                var (seconds, output) = Survey(program, from, to, n);
                double cpu = ChildrenCpuSeconds() - cpuBefore;
                (n == 1 ? one : many).Add(seconds);
                (n == 1 ? oneCpu : manyCpu).Add(cpu);
                lines ??= output;
                same &= output == lines;
                Console.WriteLine($"  round {r + 1}: --jobs {n}: {seconds:F2} s, {levels / seconds:F2} levels/s, CPU {cpu:F1} s (load {load:F1})");
            }
        }
        double ratio = Median(one) / Median(many);
        Console.WriteLine($"levels {from}-{to}: --jobs 1 {Median(one):F2} s, --jobs {jobs} {Median(many):F2} s (medians of {rounds}): " +
                          $"{ratio:F2}x the levels per second (goal >= 6x for 8 jobs); printed lines {(same ? "the same" : "DIFFERENT")}");
        // The work the program adds by spreading the levels (each process's start-up, the short share's runtime
        // settings), which a busy machine stretches less than it stretches the wall time.
        if (!double.IsNaN(Median(oneCpu)))
            Console.WriteLine($"  CPU of the survey and its processes (medians): --jobs 1 {Median(oneCpu):F1} s, --jobs {jobs} {Median(manyCpu):F1} s: " +
                              $"{Median(manyCpu) / Median(oneCpu):F2}x one job's");
        return same ? 0 : 1;
    }

    static (double Seconds, string Output) Survey(string program, int from, int to, int jobs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--survey", $"{from}-{to}", "--jobs", jobs.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double seconds = wall.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"the survey with --jobs {jobs} ended with {p.ExitCode}");
        return (seconds, output);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        // the rest of the C library's struct, not read
        public long F0, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, F13;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetResourceUsage(int who, out ResourceUsage usage);

    /// <summary>
    /// User and system CPU seconds of this process's ended children and theirs (a survey's processes are the children
    /// of the program it started), or NaN where the system does not tell it.
    /// </summary>
    static double ChildrenCpuSeconds()
    {
        const int children = -1;
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            if (GetResourceUsage(children, out var u) != 0) return double.NaN;
            return u.UserSeconds + u.SystemSeconds + (u.UserMicroseconds + u.SystemMicroseconds) / 1e6;
        }
        catch (DllNotFoundException) { return double.NaN; }
        catch (EntryPointNotFoundException) { return double.NaN; }
    }

    /// <summary>The program as `./run-game.sh` builds it, found from this bench's place in the tree.</summary>
    static string DefaultProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Peekshot.slnx")))
                return Path.Combine(dir.FullName, "src", "Peekshot.Desktop", "bin", "Release", "net10.0", "Peekshot.Desktop.dll");
        return "Peekshot.Desktop.dll";
    }

    static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
