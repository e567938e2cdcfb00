using System.Reflection;

namespace Peekshot.Desktop.CommandLine;

/// <summary>The program's version as the build stamped it (with the source revision when built from a checkout).</summary>
public static class ProgramVersion
{
    public static string Text { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ProgramVersion).Assembly.GetName().Version?.ToString() ?? "unknown";
}
