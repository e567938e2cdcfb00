using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Docs;

/// <summary>
/// The level written from the docs alone (docs/examples/level13.json) plays as the docs say: added after the last
/// level of a copy of the content, it keeps every content rule and the bot wins it.
/// </summary>
public sealed class ExampleLevelTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "peekshot-example-" + Guid.NewGuid().ToString("N"));

    public ExampleLevelTests()
    {
        var from = Peekshot.Game.GameOptions.DefaultContentFolder();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.Copy(Path.Combine(RepoFolder.Root(), "docs", "examples", "level13.json"), Path.Combine(folder, "scenes", "level13.json"));
        var build = Path.Combine(folder, "build.json");
        File.WriteAllText(build, File.ReadAllText(build).Replace("\"scenes/level12\"]", "\"scenes/level12\", \"scenes/level13\"]"));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_example_level_keeps_every_rule_and_the_bot_wins_it()
    {
        var (code, stdout, stderr) = DesktopProgram.RunApart(TimeSpan.FromSeconds(180), null, "--check-levels", "13-13", "--content", folder);
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal("level 13: ok", stdout.Replace("\r", "").Split('\n')[0]);

        var (sc, sout, serr) = DesktopProgram.RunApart(TimeSpan.FromSeconds(180), null, "--survey", "13-13", "--content", folder);
        Assert.True(sc == 0, sout + serr);
        Assert.StartsWith("level 13 won", sout.Trim());
    }
}
