using BenchmarkDotNet.Running;

namespace Peekshot.Bench;

public static class Program
{
    /// <summary>
    /// Runs the BenchmarkDotNet suites (pass --filter '*Name*' to choose), or one of the own-loop benchmarks:
    /// "level" (headless levels), "soak" (200 levels in one process, retained heap), "survey" (a survey's in-play rate against the warm bench's), "physics" (our layer vs bare Jitter2), "render" (the window; needs a display), "effects" (bytes per frame while a blast's effects live),
    /// "copies" (bytes one copy of each of level 1's templates costs in play), "startup" (start-up alone, also of
    /// published folders; needs a display), "plot" (redraws the frame-time plot from a saved run).
    /// </summary>
    public static int Main(string[] args)
    {
        // Every measuring run says first how busy the machine was (a plot only redraws saved figures).
        // (A survey block's process answers its parent alone.)
        if (args.Length == 0 || (args[0] != "plot" && args[0] != Game.SurveyRun.ChildMode)) Machine.ReportLoad();
        if (args.Length > 0)
            switch (args[0])
            {
                case "render": return Render.RenderBench.Run(args[1..]);
                case "startup": return Render.StartUp.Run(args[1..]);
                case "effects": return Render.EffectsRun.Run(args[1..]);
                case "level": return Game.LevelRun.Run(args[1..]);
                case "soak": return Game.SoakRun.Run(args[1..]);
                case "survey": return Game.SurveyRun.Run(args[1..]);
                case Game.SurveyRun.ChildMode: return Game.SurveyRun.Child(args[1..]);
                case "copies": return Game.CopyRun.Run(args[1..]);
                case "physics": return Physics.PhysicsRun.Run(args[1..]);
                case "plot": return Render.FramePlot.FromCsv(args[1..]);
            }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    internal static string Text(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
