using BenchmarkDotNet.Running;

namespace Peekshot.Bench;

public static class Program
{
    /// <summary>Runs the BenchmarkDotNet suites (pass --filter '*Name*' to choose).</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
