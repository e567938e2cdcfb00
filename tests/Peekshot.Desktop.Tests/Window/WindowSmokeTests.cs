/*
 * Starts the built program as a player would and judges it by its screenshot, exit code and
 * printed text. The tests that need a window return at once where there is no display; the rest
 * run headless or stop at a bad option. Pictures come through ScreenshotRuns, which also checks
 * exit code 0 and adds a fixed seed, while the other tests call DesktopProgram directly because
 * they expect other codes or no picture. Both ways keep their settings under the temporary folder
 * that Dispose removes.
 */
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>The real program in a real window (Xvfb in CI): it draws, and draws where the camera says.</summary>
[Collection(SharedDisplay.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly ScreenshotRuns runs;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public WindowSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
        runs = new ScreenshotRuns(output, Timeout);
    }

    public void Dispose() => runs.Dispose();

    Picture Shoot(string name, params string[] args) => runs.Shoot(name, args).picture;

    /// <summary>
    /// The limits are wide so that shading may darken or tint a box without the colour being
    /// missed.
    /// </summary>
    static bool Reddish(Color c) => c.R > 140 && c.G < 90 && c.B < 90;
    static bool Bluish(Color c) => c.B > 140 && c.R < 90 && c.G < 120;

    [Fact]
    public void The_test_scene_shows_the_red_box_ahead_and_the_blue_box_on_the_right()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var pic = Shoot("scene", "--test-scene", "--frames", "30");
        Assert.True(pic.DistinctSampled() > 20);
        Assert.True(Reddish(pic.At(pic.Width / 2, pic.Height / 2)), $"centre pixel {pic.At(pic.Width / 2, pic.Height / 2)}");
        // Only the middle fifth of the height is searched, for example rows 384 to 575 of a
        // picture 960 high.
        int h0 = pic.Height * 2 / 5, h1 = pic.Height * 3 / 5;
        int blueRight = pic.Count(Bluish, pic.Width / 2, pic.Width, h0, h1);
        int blueLeft = pic.Count(Bluish, 0, pic.Width / 2, h0, h1);
        // Count looks at every second pixel in both directions, so 100 hits stand for about 400
        // pixels. A mirrored camera would put the blue on the left and fail the second half.
        Assert.True(blueRight > 100 && blueLeft == 0, $"blue pixels left {blueLeft}, right {blueRight}");
    }

    [Fact]
    public void A_counter_in_view_shows_and_one_behind_a_box_is_hidden()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var pic = Shoot("labels", "--test-scene", "--frames", "30");
        static bool Green(Color c) => c.G > 200 && c.R < 40 && c.B < 40; // the labels, not the green health bar
        // The counter in view is expected in the upper right quarter, the hidden one behind the
        // box in the middle of the picture.
        int shown = pic.Count(Green, pic.Width / 2, pic.Width, 0, pic.Height / 2);
        int behindBox = pic.Count(Green, pic.Width * 2 / 5, pic.Width * 3 / 5, pic.Height * 2 / 5, pic.Height * 3 / 5);
        Assert.True(shown > 30, $"the counter in view drew {shown} green pixels");
        Assert.Equal(0, behindBox);
    }

    [Fact]
    public void The_title_and_a_level_draw_different_pictures()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var title = Shoot("title", "--frames", "30");
        Assert.True(title.DistinctSampled() > 1, "the title picture is blank");

        string[] levelArgs = { "--level", "1", "--until", "Tip@0.2", "--frames", "3000" };
        var level = Shoot("level", levelArgs);
        Assert.True(level.DistinctSampled() > 1, "the level picture is blank");
        // Both pictures could pass the blank check while showing the same screen, so more than 5 %
        // of the sampled pixels must differ.
        Assert.True(title.DifferenceFrom(level) > 0.05, "the title and the level look the same");
    }

    [Fact]
    public void Headless_runs_without_a_window_and_exits_cleanly()
    {
        var (code, text) = DesktopProgram.Run(Timeout, "--headless", "--frames", "10", "--settings", Path.Combine(runs.Folder, "s"));
        output.WriteLine(text);
        Assert.Equal(0, code);
    }

    [Fact]
    public void Without_a_seed_each_launch_draws_its_own_and_logs_it_so_it_can_be_repeated()
    {
        // Runs headless and returns the one line that starts with "Seed ". The extra options come
        // last, and the settings folder is the same for each call, so a seed kept in the settings
        // would show up as two equal lines.
        string SeedLine(params string[] extra)
        {
            var args = new[] { "--headless", "--frames", "2", "--settings", Path.Combine(runs.Folder, "seed") }.Concat(extra).ToArray();
            var (code, text) = DesktopProgram.Run(Timeout, args);
            Assert.Equal(0, code);
            var lines = text.Split('\n').Where(l => l.StartsWith("Seed ")).ToArray();
            Assert.Single(lines);
            return lines[0].Trim();
        }
        var first = SeedLine();
        var second = SeedLine();
        Assert.NotEqual(first, second);
        // The seed is the second word of the line: "Seed 42" gives "42". Passing it back must
        // print the same line again.
        var seed = first.Split(' ')[1];
        Assert.Equal(first, SeedLine("--seed", seed));
    }

    /// <summary>
    /// The first value is the option the message must name; the remaining ones are the command
    /// line. One row has an unknown option, the other a known option with a value that is not
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("--levle", "--levle", "2")]
    [InlineData("--service-login", "--headless", "--service-login", "maybe")]
    public void A_bad_option_stops_the_program_with_a_message_before_anything_starts(string option, params string[] args)
    {
        var (code, text) = DesktopProgram.Run(Timeout, args);
        // Exit code 2 stands for a bad command line, apart from the 1 that content errors give.
        Assert.Equal(2, code);
        Assert.Contains(option, text);
        Assert.DoesNotContain("Device service ready", text);
    }

    [Theory]
    [InlineData("{ \"scenes\": [\"scenes/a\", \"scenes/b\"] }", "scenes/a.json: the key 'name' appears twice in one object", false)]
    [InlineData("{ \"scenes\": [] }", "build.json: field 'scenes': lists no scenes, so there is nothing to open", true)]
    public void Each_content_error_is_printed_once_and_fails_the_headless_run(string build, string error, bool nothingToRun)
    {
        var content = Path.Combine(runs.Folder, "content-" + nothingToRun);
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), build);
        // The repeated key is the error of the first row. In the second row the build file lists
        // no scenes, so the complaint is about that list instead.
        File.WriteAllText(Path.Combine(content, "scenes", "a.json"), "{ \"name\": \"a\", \"name\": \"b\", \"entities\": [] }");
        File.WriteAllText(Path.Combine(content, "scenes", "b.json"), "{ \"name\": \"b\", \"entities\": [] }");
        var (code, text) = DesktopProgram.Run(Timeout, "--headless", "--frames", "5", "--content", content, "--settings", Path.Combine(runs.Folder, "c"));
        output.WriteLine(text);
        Assert.Equal(1, code);
        // Exactly one line may hold the error, so printing it again at a later stage fails the
        // test.
        Assert.Single(text.Split('\n'), l => l.Contains(error, StringComparison.Ordinal));
        Assert.Equal(nothingToRun, text.Contains("there is nothing to run", StringComparison.Ordinal));
        // With a scene to open, the run still goes through its 5 frames and only the exit code
        // tells of the error. With an empty list no frames are run.
        Assert.Equal(!nothingToRun, text.Contains("Ran 5 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quit_request_ends_a_headless_run()
    {
        // The button is pressed at second 1 and the run ends after 60 frames, well before the
        // limit of 600. Had the quit request been ignored, the count printed at the end would
        // differ.
        var (code, text) = DesktopProgram.Run(Timeout, "--headless", "--console", "--service-exit", "quit", "--press", "Exit@1",
            "--frames", "600", "--settings", Path.Combine(runs.Folder, "q"));
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.Contains("Device: exit requested: quitting", text);
        Assert.Contains("Ran 60 frames", text);
    }
}
