using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Game;

/// <summary>The whole game, run twice by the built program with one seed and one player id, writes the same log.</summary>
public sealed class DeterminismTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "peekshot-determinism-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(1)] // a hand-made level
    [InlineData(9)] // a generated one, with runners and hiders in reach
    public void Two_headless_runs_of_a_level_with_one_seed_log_the_same(int level)
    {
        string first = Run(level), second = Run(level);

        Assert.Contains("uid为ps0123456789abcdef0123456789abcdef", first);
        Assert.Contains("KKI", first); // the bot reached a cover stop: the run played the level
        Assert.Equal(first, second);
    }

    /// <summary>One run on a fresh settings folder at the same path (the log names it) holding the fixed player id.</summary>
    string Run(int level)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var device = Directory.CreateDirectory(Path.Combine(folder, "device")).FullName;
        File.WriteAllText(Path.Combine(device, PlayerIdentity.FileName), "ps0123456789abcdef0123456789abcdef");
        var (code, output) = DesktopProgram.Run(TimeSpan.FromSeconds(120), "--headless", "--level", level.ToString(),
            "--autoplay", "--seed", "7", "--frames", "2400", "--settings", folder);
        Assert.True(code == 0, output);
        return output;
    }
}
