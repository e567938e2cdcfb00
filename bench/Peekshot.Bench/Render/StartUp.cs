using System.Diagnostics;
using Peekshot.Bench.Game;

namespace Peekshot.Bench.Render;

/// <summary>
/// Start-up of the built program against an empty console program (what "dotnet new console" makes), both started
/// the same way (dotnet PROGRAM.dll), in alternating runs: the game's time from starting its process to its first
/// drawn frame (it prints a line then), the empty program's time from start to exit. Needs a display.
/// </summary>
static class StartUp
{
    public static void Run(int rounds)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Peekshot.Desktop.dll");
        var empty = Path.Combine(AppContext.BaseDirectory, "Peekshot.Bench.Empty.dll");
        var settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-startup-" + Environment.ProcessId);
        var gameMs = new List<double>();
        var emptyMs = new List<double>();
        var ratios = new List<double>();
        try
        {
            for (int r = 0; r < rounds + 1; r++)
            {
                double e = Time(empty, null);
                double g = Time(game, "first frame drawn", "--frames", "1", "--report-startup", "--settings", settings);
                if (r == 0 || double.IsNaN(g)) continue; // the first pair warms the disk cache
                emptyMs.Add(e);
                gameMs.Add(g);
                ratios.Add(g / e);
            }
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
        if (gameMs.Count == 0) { Console.WriteLine("start-up: the program did not report its first frame"); return; }
        Console.WriteLine($"start-up, {gameMs.Count} alternating runs: first frame {LevelRun.Median(gameMs):F0} ms after process start, " +
                          $"empty console program {LevelRun.Median(emptyMs):F0} ms, ratio {LevelRun.Median(ratios):F1} (goal <= 10)");
    }

    /// <summary>Milliseconds from starting the program to the line starting with the marker (or to its exit without one).</summary>
    static double Time(string dll, string? marker, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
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
