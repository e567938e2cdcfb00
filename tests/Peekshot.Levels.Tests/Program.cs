namespace Peekshot.Levels.Tests;

/// <summary>
/// The test program's entry point. "survey-part REQUEST" plays one part of a survey (<see cref="SurveyParts"/>);
/// anything else runs the tests, as xunit's own entry point would.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [SurveyParts.Mode, var request]) return SurveyParts.PlayPart(request);
        return args.Any(arg => arg is "--server" or "--internal-msbuild-node")
            ? Xunit.MicrosoftTestingPlatform.TestPlatformTestFramework.RunAsync(args, SelfRegisteredExtensions.AddSelfRegisteredExtensions).GetAwaiter().GetResult()
            : Xunit.Runner.InProc.SystemConsole.ConsoleRunner.Run(args).GetAwaiter().GetResult();
    }
}
