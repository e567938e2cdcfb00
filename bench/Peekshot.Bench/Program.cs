using BenchmarkDotNet.Running;

namespace Peekshot.Bench;

public static class Program
{
    /// <summary>Runs the BenchmarkDotNet suites (pass --filter '*Name*' to choose), or "render" for the window benchmarks.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return Render.RenderBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
