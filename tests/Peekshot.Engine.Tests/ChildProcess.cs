using Peekshot.Engine;

namespace Peekshot.Engine.Tests;

/// <summary>
/// The test assembly's entry point. "write-settings DIR" writes settings in a loop until killed, for the tests that
/// kill a writer at random moments; anything else runs the tests, as xunit's own entry point would.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args is not ["write-settings", var folder])
            return args.Any(arg => arg is "--server" or "--internal-msbuild-node")
                ? Xunit.MicrosoftTestingPlatform.TestPlatformTestFramework.RunAsync(args, SelfRegisteredExtensions.AddSelfRegisteredExtensions).GetAwaiter().GetResult()
                : Xunit.Runner.InProc.SystemConsole.ConsoleRunner.Run(args).GetAwaiter().GetResult();
        var store = new SettingsStore(folder);
        // One whole write first, so that a kill after "writing" always lands on a file that exists: a busy
        // machine could otherwise kill every child before its first rename and the test would prove nothing.
        store.SetInt("LEVEL", 0);
        Console.WriteLine("writing");
        for (int i = 1; ; i++)
        {
            store.SetInt("LEVEL", i);
            store.SetString("note", new string('x', i % 4000));
        }
    }
}
