namespace Peekshot.Desktop.Tests.Window;

/// <summary>The tests that open windows on the test run's display, one at a time (see AssemblyInfo.cs).</summary>
[CollectionDefinition(Name)]
public sealed class SharedDisplay
{
    public const string Name = "Windows on the shared display";
}
