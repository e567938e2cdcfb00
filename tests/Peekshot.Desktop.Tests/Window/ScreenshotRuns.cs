
namespace Peekshot.Desktop.Tests.Window;

/// <summary>Runs the built program to a screenshot in a temporary folder of its own (removed on dispose).</summary>
sealed class ScreenshotRuns : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TimeSpan timeout;
    readonly string dir = Path.Combine(Path.GetTempPath(), "peekshot-window-" + Guid.NewGuid().ToString("N"));

    public ScreenshotRuns(ITestOutputHelper output, TimeSpan timeout)
    {
        this.output = output;
        this.timeout = timeout;
        Directory.CreateDirectory(dir);
    }

    /// <summary>A run with its own settings that must exit cleanly and leave a picture that is not blank.</summary>
    public (Picture picture, string log) Shoot(string name, params string[] args)
    {
        var file = Path.Combine(dir, "shots", name + ".png");
        var all = args.Concat(new[] { "--screenshot", file, "--settings", Path.Combine(dir, "settings-" + name) });
        if (!args.Contains("--seed")) all = all.Concat(new[] { "--seed", "1" }); // pictures repeat exactly
        var (code, text) = DesktopProgram.Run(timeout, all.ToArray());
        output.WriteLine($"{name}: exit {code}\n{text}");
        Assert.Equal(0, code);
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        var pic = new Picture(file);
        Assert.True(pic.DistinctSampled() > 1, $"the {name} picture is blank");
        return (pic, text);
    }

    public string Folder => dir;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
