using System.Diagnostics;
using Peekshot.Bench.Game;

namespace Peekshot.Bench.Render;

/// <summary>
/// Start-up of the game against an empty console program (what "dotnet new console" makes, Release, started as
/// dotnet PROGRAM.dll), in alternating runs: the game's time from starting its process to its first drawn frame (it
/// prints a line then), the empty program's time from start to exit. The game is the build beside this benchmark
/// (dotnet Peekshot.Desktop.dll), and each published folder given with --published (its own launcher, as a player
/// starts it). Needs a display.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- startup [--rounds N] [--published DIR]...
/// </summary>
static class StartUp
{
    public static int Run(string[] args)
    {
        var published = PublishedFolders(args);
        foreach (var dir in published)
            if (!File.Exists(Launcher(dir))) { Console.Error.WriteLine($"startup: no Peekshot.Desktop launcher in {dir}"); return 2; }
        Run(Program.Arg(args, "--rounds", 9), published);
        return 0;
    }

    public static void Run(int rounds, IReadOnlyList<string>? published = null)
    {
        var empty = Path.Combine(AppContext.BaseDirectory, "Peekshot.Bench.Empty.dll");
        var settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-startup-" + Environment.ProcessId);
        string[] gameArgs = { "--frames", "1", "--report-startup", "--settings", settings };
        var variants = new List<(string Name, string File, string[] Args)>
        {
            ("built program (dotnet Peekshot.Desktop.dll)", "dotnet", [Path.Combine(AppContext.BaseDirectory, "Peekshot.Desktop.dll"), .. gameArgs]),
        };
        foreach (var dir in published ?? []) variants.Add(($"published {Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar))}", Launcher(dir), gameArgs));
        var emptyMs = new List<double>();
        var gameMs = variants.Select(_ => new List<double>()).ToArray();
        var ratios = variants.Select(_ => new List<double>()).ToArray();
        try
        {
            for (int r = 0; r < rounds + 1; r++)
            {
                // Each round starts every variant once, the empty program first; ratios are taken within the round.
                double e = Time("dotnet", null, empty);
                var g = variants.Select(v => Time(v.File, "first frame drawn", v.Args)).ToArray();
                if (r == 0) continue; // the first round warms the disk cache
                emptyMs.Add(e);
                for (int v = 0; v < variants.Count; v++)
                {
                    if (double.IsNaN(g[v])) continue;
                    gameMs[v].Add(g[v]);
                    ratios[v].Add(g[v] / e);
                }
            }
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
        Console.WriteLine($"start-up, {rounds} alternating rounds: empty console program {LevelRun.Median(emptyMs):F0} ms (median)");
        for (int v = 0; v < variants.Count; v++)
        {
            if (gameMs[v].Count == 0) { Console.WriteLine($"  {variants[v].Name}: did not report its first frame"); continue; }
            Console.WriteLine($"  {variants[v].Name}: first frame {LevelRun.Median(gameMs[v]):F0} ms after process start " +
                              $"({gameMs[v].Min():F0}-{gameMs[v].Max():F0}), ratio {LevelRun.Median(ratios[v]):F1} (goal <= 10)");
        }
    }

    /// <summary>The folders named with --published.</summary>
    public static List<string> PublishedFolders(string[] args)
    {
        var published = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--published") published.Add(Path.GetFullPath(args[i + 1]));
        return published;
    }

    static string Launcher(string dir) => Path.Combine(dir, OperatingSystem.IsWindows() ? "Peekshot.Desktop.exe" : "Peekshot.Desktop");

    /// <summary>Milliseconds from starting the program to the line starting with the marker (or to its exit without one).</summary>
    static double Time(string file, string? marker, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (marker != null && double.IsNaN(at) && line.StartsWith(marker, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        _ = err.Result;
        return marker == null ? sw.Elapsed.TotalMilliseconds : at;
    }
}
