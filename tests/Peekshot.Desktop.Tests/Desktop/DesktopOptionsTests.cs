namespace Peekshot.Desktop.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = DesktopOptions.Parse(new[]
        {
            "--level", "3", "--frames=30", "--screenshot", "/tmp/a b/shot.png", "--headless", "--fullscreen",
            "--settings", "/tmp/s", "--seed", "-7", "--autoplay", "--service-login", "fail", "--service-noads",
            "--service-delay=2",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(3, o!.Level);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/a b/shot.png", o.Screenshot);
        Assert.True(o.Headless && o.Fullscreen && o.Autoplay);
        Assert.Equal("/tmp/s", o.SettingsFolder);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("fail", o.Service["--service-login"]);
        Assert.Null(o.Service["--service-noads"]);
        Assert.Equal("2", o.Service["--service-delay"]);
    }

    [Theory]
    [InlineData("--level")]
    [InlineData("--level", "zero")]
    [InlineData("--level", "0")]
    [InlineData("--frames", "-1")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--service-")]
    public void Rejects_mistakes_with_a_message(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Help_lists_the_options()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--help" }, out _)!.Help);
        foreach (var opt in new[] { "--level", "--frames", "--screenshot", "--headless", "--settings", "--fullscreen", "--seed" })
            Assert.Contains(opt, DesktopOptions.Usage);
    }
}
