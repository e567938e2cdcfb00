/*
 * Checks how an argument list becomes options or one error line, and how the script options then
 * drive a run. The parsing tests call DesktopOptions.Parse directly; the script tests take Script
 * from its result and step a headless world at 1/60 s, noting frame numbers. Order matters in
 * those loops: BeforeFrame goes ahead of host.Step and feeds taps, holds and keys into the coming
 * frame, while AfterFrame goes behind it and handles presses and --until. So 0.5 s means frame 30
 * for a press but frame 31 for a tap. One test runs the whole program instead.
 */
using System.Numerics;
using Peekshot.Desktop.CommandLine;

namespace Peekshot.Desktop.Tests.CommandLine;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Values are given both as a following argument and after an equals sign, so both spellings
    /// are covered in one list. The path with a space and the seed of -7 show that a value is taken
    /// whole, and that a leading minus does not turn it into an option.
    /// </summary>
    [Fact]
    public void Reads_every_option()
    {
        var o = DesktopOptions.Parse(new[]
        {
            "--level", "3", "--frames=30", "--screenshot", "/tmp/a b/shot.png", "--fullscreen",
            "--settings", "/tmp/s", "--seed", "-7", "--autoplay", "--service-login", "fail", "--service-exit", "quit",
            "--service-delay=2",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(3, o!.Level);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/a b/shot.png", o.Screenshot);
        Assert.True(o.Fullscreen && o.Autoplay);
        Assert.True(o.FixedStep, "a screenshot run steps the game at a fixed 1/60 s");
        Assert.Equal("/tmp/s", o.SettingsFolder);
        Assert.Equal(-7, o.Seed);
        // Service keeps the raw word under its option name, while Device holds the meaning read
        // from it: "fail" becomes LoginFails, "quit" becomes ExitQuits and "2" a delay of 2
        // seconds.
        Assert.Equal("fail", o.Service["--service-login"]);
        Assert.True(o.Device.LoginFails && o.Device.ExitQuits);
        Assert.Equal(2f, o.Device.AnswerDelay);
    }

    // Each mistake gets one line that names the option and says what it accepts.
    [Theory]
    [InlineData("--level", "--level")]
    [InlineData("--level", "--level", "zero")]
    [InlineData("--level", "--level", "0")]
    [InlineData("--level", "--level", "2147483647")]
    [InlineData("--screenshot", "--headless", "--screenshot", "a.png")]
    [InlineData("--fullscreen", "--headless", "--fullscreen")]
    [InlineData("--key F11", "--key", "F11@1", "--headless")]
    [InlineData("--key", "--key", "Q@1")]
    [InlineData("--report-startup", "--headless", "--report-startup")]
    [InlineData("--settings", "--settings", "/etc/hostname")]
    [InlineData("--frames", "--frames", "-1")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--console", "--console", "--level", "3")]
    [InlineData("--test-scene", "--level", "3", "--test-scene")]
    [InlineData("--test-scene", "--test-scene", "--console")]
    [InlineData("--screenshot", "--screenshot", "shot")]
    [InlineData("--screenshot", "--screenshot", "shot.gif")]
    [InlineData("--screenshot", "--screenshot", "/tmp")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--service-", "--service-")]
    [InlineData("--press", "--press", "PlayBtn")]
    [InlineData("--press", "--press", "@2")]
    [InlineData("--press", "--press", "PlayBtn@-1")]
    [InlineData("--press", "--press", "PlayBtn@NaN")]
    [InlineData("--tap", "--tap", "360@2")]
    [InlineData("--tap", "--tap", "360,680")]
    [InlineData("--tap", "--tap", "-5,680@2")]
    [InlineData("--tap", "--tap", "360,1281@2")]
    [InlineData("--hold", "--hold", "360,680@2")]
    [InlineData("--hold", "--hold", "360,680@3-2")]
    [InlineData("--hold", "--hold", "360,1281@1-2")]
    [InlineData("--until", "--until")]
    [InlineData("--until", "--until", "LevelFailed@x")]
    [InlineData("--service-login", "--service-login", "maybe")]
    [InlineData("--service-login", "--service-login")]
    [InlineData("--service-video", "--service-video", "sometimes")]
    [InlineData("--service-delay", "--service-delay", "-1")]
    [InlineData("--service-delay", "--service-delay", "NaN")]
    [InlineData("--service-video-seconds", "--service-video-seconds", "0")]
    [InlineData("--service-inter-cap", "--service-inter-cap", "soon")]
    [InlineData("--service-channel", "--service-channel", "many")]
    [InlineData("--service-nonsense", "--service-nonsense", "1")]
    [InlineData("--record", "--record")]
    [InlineData("--record", "--record", "a.replay", "--replay", "b.replay")]
    [InlineData("--record", "--record", "a.replay", "--survey", "1-2")]
    [InlineData("--replay", "--replay")]
    [InlineData("--log", "--log")]
    [InlineData("--log", "--log", "/tmp")]
    [InlineData("--content", "--content", "/no/such/content")]
    [InlineData("--content", "--content", "/etc/hostname")]
    [InlineData("--service-data", "--service-data", "/etc/hostname")]
    [InlineData("--service-words", "--service-words", "/no/such/words.txt")]
    [InlineData("--service-words", "--service-words", "/tmp")]
    [InlineData("--survey", "--survey", "1-3", "--check-levels", "1-3")]
    [InlineData("--survey", "--survey", "1-3", "--level", "2")]
    [InlineData("--survey", "--survey", "1-3", "--frames", "5")]
    [InlineData("--check-levels", "--check-levels", "1-3", "--autoplay")]
    [InlineData("--check-levels", "--check-levels", "1-3", "--press", "PlayBtn@1")]
    [InlineData("--level", "--level", "1\n\u001b[31mforged")]
    public void Rejects_mistakes_with_one_line_naming_the_option(string option, params string[] args)
    {
        // A refused list gives null and a message, never half-filled options. Some cases are
        // refused for a value alone, others for a pair that cannot go together, such as --headless
        // with --fullscreen. The path cases count on /tmp being a folder and /etc/hostname a file,
        // so they depend on the machine's file system.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.NotNull(error);
        // The last case puts a line break inside the value, so a message that echoed it raw would
        // split in two here.
        Assert.Single(error!.Split('\n'));
        Assert.Contains(option, error);
        // Two commas in a row would mean that a list in the message has an empty item.
        Assert.DoesNotContain(",,", error);
        Assert.DoesNotContain('\u001b', error); // what was given is shown escaped, never as a terminal control
    }

    /// <summary>
    /// A tap is enough to fix the step, because its time is turned into a frame number and that
    /// only holds if frames last equally long. The cap of 0 must be accepted as a value, unlike the
    /// 0 that --service-video-seconds refuses.
    /// </summary>
    [Fact]
    public void A_script_counts_frames_and_fixes_the_frame_time()
    {
        var o = DesktopOptions.Parse(new[] { "--tap", "360.5,680@2.5", "--service-inter-cap", "0" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.FixedStep, "a scripted run steps the game at a fixed 1/60 s");
        Assert.Equal(0f, o.Device.InterstitialCap);
        // Seconds times 60: 2.5 gives 150. The next value, 0.01, is only 0.6 of a frame and must
        // come out as frame 1, not frame 0.
        Assert.Equal(150, RunScript.FrameAt(2.5f));
        Assert.Equal(1, RunScript.FrameAt(0.01f));
    }

    /// <summary>
    /// A frame limit alone leaves the clock free. A screenshot, a press or a recording fixes the
    /// step without --fixed-step being given.
    /// </summary>
    [Theory]
    [InlineData(false, "--frames", "10")]
    [InlineData(true, "--fixed-step")]
    [InlineData(true, "--screenshot", "a.png")]
    [InlineData(true, "--press", "PlayBtn@1")]
    [InlineData(true, "--record", "a.replay")]
    public void The_game_clock_follows_the_wall_clock_unless_fixed(bool fixedStep, params string[] args) =>
        Assert.Equal(fixedStep, DesktopOptions.Parse(args, out _)!.FixedStep);

    /// <summary>
    /// Usage is checked for the main options only, so an option missing from this list can drop out
    /// of the help text without failing here.
    /// </summary>
    [Fact]
    public void Help_lists_the_options()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--help" }, out _)!.Help);
        foreach (var opt in new[] { "--level", "--frames", "--screenshot", "--headless", "--settings", "--fullscreen", "--seed" })
            Assert.Contains(opt, DesktopOptions.Usage);
    }

    [Fact]
    public void A_script_presses_buttons_on_their_frames_and_ends_after_its_entity_has_shown_a_while()
    {
        // Later is given before Go but is due after it, so the presses must follow their times and
        // not the order of the arguments. At 60 frames a second 0.1 s is frame 6, 0.2 s is frame
        // 12 and 0.5 s is frame 30.
        var o = DesktopOptions.Parse(new[] { "--press", "Later@0.5", "--press", "Go@0.1", "--press", "Covered@0.2", "--until", "Panel@0.2" }, out _)!;
        var host = new Peekshot.Engine.HeadlessHost(1f / 60f);
        var world = host.World;
        var pressed = new List<(string, long)>();
        foreach (var (name, y) in new[] { ("Go", 200f), ("Later", 400f), ("Covered", 600f) })
        {
            var b = world.CreateEntity(name).AddComponent<Peekshot.Engine.UiButton>();
            b.Anchor = new Vector2(0.5f, 0);
            b.Offset = new Vector2(0, y);
            b.AddListener(() => pressed.Add((name, world.Time.FrameCount)));
        }
        // A full-screen sheet over the third button: a finger could not reach it, so neither does the script.
        var sheet = world.CreateEntity("Sheet").AddComponent<Peekshot.Engine.UiImage>();
        // The sheet sits on the same point as Covered. Go at 200 and Later at 400 must stay clear
        // of it, since both are expected to be pressed.
        sheet.Anchor = new Vector2(0.5f, 0);
        sheet.Offset = new Vector2(0, 600);
        sheet.BlocksPointer = true;
        var panel = world.CreateEntity("Panel");
        // Off from the start, otherwise the 0.2 s of --until would count from the first frame and
        // end the run before Later is due.
        panel.SetActive(false);

        bool ended = false;
        // The limit of 200 frames stops the loop if the script never reports its end; the check of
        // ended below then fails instead of the test hanging.
        for (int frames = 0; frames < 200 && !ended; frames++)
        {
            host.Step();
            // Switched on after the step but before the script looks, so AfterFrame already finds
            // the panel showing on frame 60.
            if (world.Time.FrameCount == 60) panel.SetActive(true);
            ended = o.Script.AfterFrame(world);
        }
        // Covered is missing from the list: a press that cannot reach its button is dropped and
        // logged as an error, and the run goes on to the later press.
        Assert.Equal(new[] { ("Go", 6L), ("Later", 30L) }, pressed);
        Assert.Contains("Script: button 'Covered' is covered at 0.20 s", world.Log.Texts(Peekshot.Engine.LogLevel.Error));
        Assert.True(ended);
        // Shown after frame 60, so the run ends 0.2 s (twelve frames) later.
        Assert.Equal(72, world.Time.FrameCount);
    }

    /// <summary>
    /// Covers both ways to name a button. A bare name may match several and takes one that can be
    /// reached; a path with a parent's name settles on that one button, even if it is covered.
    /// </summary>
    [Fact]
    public void A_scripted_press_reaches_the_top_most_uncovered_button_of_its_name_or_the_one_its_path_names()
    {
        var o = DesktopOptions.Parse(new[] { "--press", "Twin@0.1", "--press", "Card/Close@0.2", "--press", "Hidden/Twin@0.3" }, out _)!;
        var host = new Peekshot.Engine.HeadlessHost(1f / 60f);
        var world = host.World;
        var pressed = new List<string>();
        // The label tells apart buttons that share an entity name, as the name alone could not
        // show which twin was pressed. The parent supplies the first part of a path such as
        // Card/Close.
        Peekshot.Engine.UiButton Button(string label, string name, float y, Peekshot.Engine.Entity? parent = null)
        {
            var e = world.CreateEntity(name);
            if (parent != null) e.Transform.SetParent(parent.Transform);
            var b = e.AddComponent<Peekshot.Engine.UiButton>();
            b.Anchor = new Vector2(0.5f, 0);
            b.Offset = new Vector2(0, y);
            b.AddListener(() => pressed.Add(label));
            return b;
        }
        // The first "Twin" (the one a search by name finds) lies under a sheet; the second is in the open.
        var hidden = world.CreateEntity("Hidden");
        Button("covered twin", "Twin", 600, hidden);
        Button("open twin", "Twin", 200);
        var sheet = world.CreateEntity("Sheet").AddComponent<Peekshot.Engine.UiImage>();
        sheet.Anchor = new Vector2(0.5f, 0);
        sheet.Offset = new Vector2(0, 600);
        sheet.BlocksPointer = true;
        // Two ads' close buttons share a name: the path picks one.
        Button("card close", "Close", 900, world.CreateEntity("Card"));
        Button("banner close", "Close", 1000, world.CreateEntity("Banner"));

        // Thirty frames are half a second, enough for the last press at 0.3 s, which is frame 18.
        for (int frames = 0; frames < 30; frames++)
        {
            host.Step();
            o.Script.AfterFrame(world);
        }
        Assert.Equal(new[] { "open twin", "card close" }, pressed);
        // Hidden/Twin does not fall back to the open button of the same name. The error repeats
        // the path as it was given, and it is the only error of the run.
        Assert.Equal(["Script: button 'Hidden/Twin' is covered at 0.30 s"], world.Log.Texts(Peekshot.Engine.LogLevel.Error));
    }

    [Fact]
    public void A_headless_run_with_until_runs_past_the_default_frames_and_says_when_its_entity_never_showed()
    {
        var settings = Directory.CreateTempSubdirectory("peekshot-until-");
        try
        {
            // No --frames is given, so --until decides the length of the run. The fixed seed makes
            // the autoplay repeatable, and each of the two runs gets its own settings folder so
            // that nothing saved by the first reaches the second.
            var (code, output) = Window.DesktopProgram.Run(TimeSpan.FromSeconds(120), "--headless", "--level", "1", "--autoplay", "--seed", "3",
                "--service-ad-autoclose", "1", "--until", "LevelComplete@0.5", "--settings", Path.Combine(settings.FullName, "a"));
            Assert.Equal(0, code);
            var ran = System.Text.RegularExpressions.Regex.Match(output, @"Ran (\d+) frames");
            // More than 600 frames shows that the run was not cut off at the default count. The
            // second run sets a limit of 30 to test the opposite: the entity never shows, and the
            // message gives 1.00 s as the time used when --until names none.
            Assert.True(ran.Success && int.Parse(ran.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 600, output);
            Assert.DoesNotContain("was not shown", output);

            (_, output) = Window.DesktopProgram.Run(TimeSpan.FromSeconds(120), "--headless", "--until", "Nowhere", "--frames", "30",
                "--settings", Path.Combine(settings.FullName, "b"));
            Assert.Contains("ERROR Script: 'Nowhere' was not shown for its 1.00 s within the run's 30 frames", output);
        }
        finally { settings.Delete(true); }
    }

    /// <summary>
    /// A tap has to pass through the pointer input and the hit test, so it takes two frames, where
    /// a scripted press takes one.
    /// </summary>
    [Fact]
    public void A_tap_goes_down_on_its_frame_and_up_on_the_next_through_the_hit_test()
    {
        // Both taps are due at the same moment but far apart, one on each button. Sharing one
        // pointer they must take turns, or the lift of one would be lost in the touch of the
        // other.
        var o = DesktopOptions.Parse(new[] { "--tap", "100,200@0.5", "--tap", "600,200@0.5" }, out _)!;
        var host = new Peekshot.Engine.HeadlessHost(1f / 60f);
        var world = host.World;
        var taps = new List<(string, long)>();
        foreach (var (name, x) in new[] { ("Left", 100f), ("Right", 600f) })
        {
            var b = world.CreateEntity(name).AddComponent<Peekshot.Engine.UiButton>();
            b.Anchor = Vector2.Zero;
            b.Offset = new Vector2(x, 200);
            b.AddListener(() => taps.Add((name, world.Time.FrameCount)));
        }
        var downs = new List<long>();
        for (int frames = 0; frames < 60; frames++)
        {
            // Must come before the step: input fed afterwards would be seen a frame later, and the
            // expected frame numbers would all shift.
            o.Script.BeforeFrame(world);
            host.Step();
            if (world.Input.RawPressedThisFrame) downs.Add(world.Time.FrameCount);
        }
        // Down on frame 31, lifted (and so pressed) on frame 32; the second tap waits for the first to lift.
        Assert.Equal(new long[] { 31, 33 }, downs);
        Assert.Equal(new[] { ("Left", 32L), ("Right", 34L) }, taps);
    }

    /// <summary>
    /// The range is start and end in seconds. From 0.5 to 1 the finger is down for 30 frames, 31 to
    /// 60, and it is up again in frame 61.
    /// </summary>
    [Fact]
    public void A_hold_keeps_the_finger_down_from_its_start_to_its_end()
    {
        var o = DesktopOptions.Parse(new[] { "--hold", "360,640@0.5-1" }, out _)!;
        using var host = new Peekshot.Engine.HeadlessHost(1f / 60f);
        var world = host.World;
        var down = new List<long>();
        for (int frames = 0; frames < 90; frames++)
        {
            o.Script.BeforeFrame(world);
            host.Step();
            if (world.Input.Held) down.Add(world.Time.FrameCount);
        }
        Assert.Equal(Enumerable.Range(31, 30).Select(f => (long)f), down);
    }

    [Fact]
    public void Scripted_game_keys_reach_the_frame_they_are_due_and_need_no_window()
    {
        // The key names are those of the keyboard, while the world is asked for the game's own
        // keys: P reaches Pause, M reaches Mute, and Escape reaches two at once.
        var o = DesktopOptions.Parse(new[] { "--headless", "--key", "P@0.5", "--key", "M@0.5", "--key", "Escape@1" }, out var error)!;
        Assert.True(o != null, error);
        using var host = new Peekshot.Engine.HeadlessHost(1f / 60f);
        var seen = new List<(Peekshot.Engine.Key, long)>();
        for (int frames = 0; frames < 90; frames++)
        {
            o.Script.BeforeFrame(host.World);
            host.Step();
            // Keys seen in the same frame are noted in the order of this inner array, which is why
            // Pause stands before Mute and before Escape in the expected list. Each key appears
            // for one frame only, so a key that stayed down would add entries and fail the test.
            foreach (var k in new[] { Peekshot.Engine.Key.Pause, Peekshot.Engine.Key.Mute, Peekshot.Engine.Key.Escape })
                if (host.World.Input.KeyDown(k)) seen.Add((k, host.World.Time.FrameCount));
        }
        // Escape is the back key and the pause key at once.
        Assert.Equal(new[] { (Peekshot.Engine.Key.Pause, 31L), (Peekshot.Engine.Key.Mute, 31L),
            (Peekshot.Engine.Key.Pause, 61L), (Peekshot.Engine.Key.Escape, 61L) }, seen);
    }
}
