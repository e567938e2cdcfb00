/*
 * Checks how command-line switches become DeviceServiceOptions. Parse takes the raw argument list
 * and FromSwitches takes name and value pairs; both collect refusals in Problems, so a test reads
 * the resulting values and that list together. The README table and the Switches list are held
 * against the same parser, so a switch added in one place but not the others fails here.
 */
using System.Text.RegularExpressions;
using Peekshot.Desktop.DeviceService;

namespace Peekshot.Desktop.Tests.DeviceService;

public class OptionsTests
{
    [Fact]
    public void Every_switch_is_read_and_other_arguments_are_ignored()
    {
        // Both forms are covered, "--name value" and "--service-video-seconds=8". Arguments
        // without the service prefix, such as --level and its 4, must leave Problems empty.
        var o = DeviceServiceOptions.Parse([
            "--level", "4", "--service-login", "fail", "--service-init", "fail", "--service-video", "none",
            "--service-video-close", "early", "--service-delay", "0.75", "--service-video-seconds=8", "--autoplay",
            "--service-channel", "2002", "--service-bignative", "off", "--service-inter-cap", "12", "--service-exit", "quit",
            "--service-ad-autoclose", "3", "--service-inter-delay", "0.5", "--headless",
        ]);
        Assert.Empty(o.Problems);
        Assert.True(o.LoginFails);
        Assert.True(o.InitFails);
        Assert.True(o.NoVideo);
        Assert.True(o.VideoClosesEarly);
        Assert.Equal(0.75f, o.AnswerDelay);
        Assert.Equal(8f, o.VideoSeconds);
        Assert.Equal(2002, o.Channel);
        Assert.False(o.BigNativeAvailable);
        Assert.Equal(12f, o.InterstitialCap);
        Assert.True(o.ExitQuits);
        Assert.Equal(3f, o.AdAutoClose);
        Assert.Equal(0.5f, o.InterstitialDelay);
    }

    [Theory]
    [InlineData("--service-delay", "-1")]
    [InlineData("--service-login", "maybe")]
    [InlineData("--service-nonsense", "1")]
    public void A_bad_value_keeps_the_default_and_is_reported(string name, string value)
    {
        var o = DeviceServiceOptions.FromSwitches([new(name, value)]);
        // A fresh instance supplies the expected defaults, so this test need not change when a
        // default does.
        var d = new DeviceServiceOptions();
        Assert.Single(o.Problems);
        Assert.Contains(name, o.Problems[0]);
        Assert.Equal(d.AnswerDelay, o.AnswerDelay);
        Assert.Equal(d.LoginFails, o.LoginFails);
    }

    [Fact]
    public void Each_switch_refuses_a_bad_value_with_the_readme_line()
    {
        // The README's switch table gives each refusal as the user reads it; the lines are built from the accepted values.
        var readme = File.ReadAllText(Path.Combine(RepoFolder.Root(), "README.md"));
        // A table row has three cells. The first gives the switch name and may contain escaped
        // pipes, the second is skipped, and the third must be one backticked refusal text.
        var rows = Regex.Matches(readme, @"^\| `(--service-[a-z-]+)[^|]*(?:\\\|[^|]*)*\|[^|]*\| `(--service-[^`]+)` \|$", RegexOptions.Multiline);
        // Compared before the loop, because a switch with a missing or badly formed row would
        // otherwise go unchecked.
        Assert.Equal(DeviceServiceOptions.Switches.Order(), rows.Select(r => r.Groups[1].Value).Order());
        foreach (Match row in rows)
        {
            // An empty value is refused by each switch, so the expected problem is the README text
            // followed by ", not ''".
            var o = DeviceServiceOptions.FromSwitches([new(row.Groups[1].Value, "")]);
            Assert.Equal([row.Groups[2].Value + ", not ''"], o.Problems);
        }
    }

    [Fact]
    public void Every_listed_switch_is_one_the_device_reads()
    {
        foreach (var name in DeviceServiceOptions.Switches)
        {
            // A value no switch takes: the line says what the switch accepts, not that the switch is unknown.
            var o = DeviceServiceOptions.FromSwitches([new(name, "")]);
            Assert.DoesNotContain(o.Problems, p => p.StartsWith("unknown option", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Defaults_fit_a_normal_run()
    {
        var o = DeviceServiceOptions.Parse([]);
        Assert.False(o.LoginFails || o.InitFails || o.NoVideo || o.VideoClosesEarly || o.ExitQuits);
        Assert.Equal(0.3f, o.AnswerDelay);
        Assert.Equal(1.5f, o.InterstitialDelay);
        Assert.Equal(1001, o.Channel);
        Assert.Equal(30f, o.InterstitialCap);
    }
}
