using System.Diagnostics;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>Runs the built desktop program (beside the tests) as its own process.</summary>
static class DesktopProgram
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Peekshot.Desktop.dll");

    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs the program with the given command put before it (a virtual screen of its own, say).</summary>
    public static (int exitCode, string output) Run(TimeSpan timeout, string[]? prefix, params string[] args)
    {
        var (code, stdout, stderr) = RunApart(timeout, prefix, args);
        return (code, stdout + stderr);
    }

    /// <summary>Runs the program and keeps its standard output and standard error apart.</summary>
    public static (int exitCode, string stdout, string stderr) RunApart(TimeSpan timeout, string[]? prefix, params string[] args)
    {
        var psi = new ProcessStartInfo(prefix?[0] ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (prefix != null)
        {
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var owned = OwnedProcess.Start(psi);
        var p = owned.Process;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out\n" + stdout.Result, stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The command that gives one run a virtual screen of the given size, or null (with the reason written) when
    /// xvfb-run is missing; a run that demands windows fails instead.
    /// </summary>
    public static string[]? VirtualScreen(int width, int height, ITestOutputHelper output)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")))
                return new[] { "xvfb-run", "-a", "-s", $"-screen 0 {width}x{height}x24" };
        if (Environment.GetEnvironmentVariable("PEEKSHOT_REQUIRE_WINDOW") == "1")
            Assert.Fail("PEEKSHOT_REQUIRE_WINDOW=1 but xvfb-run is missing");
        output.WriteLine("No xvfb-run: full-screen test not run");
        return null;
    }

    /// <summary>True when an X display is there; without one, fails if the run demands windows, else says why it skips.</summary>
    public static bool HaveDisplay(ITestOutputHelper output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (Environment.GetEnvironmentVariable("PEEKSHOT_REQUIRE_WINDOW") == "1")
            Assert.Fail("PEEKSHOT_REQUIRE_WINDOW=1 but there is no display (run under xvfb-run)");
        output.WriteLine("No display: window test not run (set DISPLAY, e.g. with xvfb-run -a)");
        return false;
    }
}
