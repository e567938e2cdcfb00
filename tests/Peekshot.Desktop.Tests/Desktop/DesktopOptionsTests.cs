/*
 * Checks how command-line arguments become a DesktopOptions, and how the script made from --press
 * and --until drives a run. Parse gives two results that the tests read together: null with a
 * message for bad input, or an options object with a null error. The last test goes further and
 * hands the parsed Script a headless world, calling AfterFrame once after each host step.
 */
namespace Peekshot.Desktop.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // Both spellings are mixed here: a value as the next argument and a value after an equals
        // sign. The -7 must be taken as the seed's value although it starts with a dash.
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
        Assert.True(o.FixedStep, "a screenshot run steps the game at a fixed 1/60 s");
        Assert.Equal("/tmp/s", o.SettingsFolder);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("fail", o.Service["--service-login"]);
        // The next argument starts with dashes, so it is not swallowed as this switch's value, and
        // the entry stays null.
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
    [InlineData("--press", "PlayBtn")]
    [InlineData("--press", "@2")]
    [InlineData("--press", "PlayBtn@-1")]
    [InlineData("--press", "PlayBtn@NaN")]
    [InlineData("--until")]
    [InlineData("--until", "LevelFailed@x")]
    public void Rejects_mistakes_with_a_message(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(false, "--frames", "10")]
    [InlineData(true, "--fixed-step")]
    [InlineData(true, "--screenshot", "a.png")]
    public void The_game_clock_follows_the_wall_clock_unless_fixed(bool fixedStep, params string[] args) =>
        Assert.Equal(fixedStep, DesktopOptions.Parse(args, out _)!.FixedStep);

    [Fact]
    public void Help_lists_the_options()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--help" }, out _)!.Help);
        foreach (var opt in new[] { "--level", "--frames", "--screenshot", "--headless", "--settings", "--fullscreen", "--seed" })
            Assert.Contains(opt, DesktopOptions.Usage);
    }

    [Fact]
    public void A_script_presses_buttons_on_time_and_ends_after_its_entity_has_shown_a_while()
    {
        var o = DesktopOptions.Parse(new[] { "--press", "Later@0.5", "--press", "Go@0.1", "--until", "Panel@0.2" }, out _)!;
        var host = new Peekshot.Engine.HeadlessHost(0.05f);
        var world = host.World;
        var pressed = new List<string>();
        foreach (var name in new[] { "Go", "Later" })
            world.CreateEntity(name).AddComponent<Peekshot.Engine.UiButton>().AddListener(() => pressed.Add(name));
        var panel = world.CreateEntity("Panel");
        panel.SetActive(false);

        int frames = 0;
        bool ended = false;
        // Forty frames of 0.05 s cap the run at about 2 s, so a script that never ends fails the
        // assertion below instead of hanging.
        for (; frames < 40 && !ended; frames++)
        {
            host.Step();
            if (world.Time.TimeSinceStart >= 1f) panel.SetActive(true);
            ended = o.Script.AfterFrame(world);
        }
        // Later comes first in the arguments, yet Go is pressed first: the times decide (0.1 s
        // before 0.5 s), not the order given.
        Assert.Equal(new[] { "Go", "Later" }, pressed);
        Assert.True(ended);
        // Shown at 1.0 s, so the run ends 0.2 s (four frames) later.
        Assert.InRange(world.Time.TimeSinceStart, 1.19f, 1.26f);
    }
}
