/*
 * Checks how GameLog makes text from outside fit for one log line. Line breaks, control
 * characters, direction overrides and lone surrogates become visible escapes, backslashes are
 * doubled, and overlong text is cut with a count of what was dropped. Most tests read the stored
 * line back; one also checks the sink, and another calls LogText.Escape directly.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

public sealed class LogTests
{
    public static TheoryData<string, string> Lines => new()
    {
        { "plain 关卡 😀", "plain 关卡 😀" },
        { "addr\nERROR forged line", "addr\\nERROR forged line" },
        { "\u001b[2J\u001b[31mred\r", "\\e[2J\\e[31mred\\r" },
        { "bell\u0007 del\u007f c1\u009b", "bell\\u0007 del\\u007f c1\\u009b" },
        { "flip \u202e text", "flip \\u202e text" },
        { @"C:\Users\a", @"C:\\Users\\a" },
        { @"two characters \n, not a newline", @"two characters \\n, not a newline" },
    };

    [Fact]
    public void Texts_that_differ_log_differently()
    {
        // With the backslash left as it is, a text holding another's escape written out plainly logged as that one.
        string[] texts = ["a\nb", @"a\nb", @"a\\nb", "\u001b", @"\e", @"\u001b", "\\\n", @"\", @"\\"];
        // Add returns false for a text already in the set, so a collision fails at once. For
        // example, a real newline gives one backslash and an n, while a written backslash and n
        // gives two backslashes and an n.
        var logged = new HashSet<string>();
        foreach (var t in texts) Assert.True(logged.Add(LogText.Escape(t)), $"'{t}' logs as another text does: {LogText.Escape(t)}");
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Outside_text_stays_on_one_visible_line(string written, string logged)
    {
        var log = new GameLog();
        string? sunk = null;
        log.Sink = l => sunk = l.Text;
        log.Error(written);
        Assert.Equal(logged, log.Lines[0].Text);
        // The sink must receive the escaped text, the same as the stored line, not the raw input.
        Assert.Equal(logged, sunk);
    }

    [Fact]
    public void A_lone_surrogate_is_shown_as_its_escape()
    {
        // Not a theory row: test data is re-encoded on the way, which would mend the surrogate.
        var log = new GameLog();
        log.Info("lone \ud800 surrogate, pair \ud83d\ude00");
        Assert.Equal("lone \\ud800 surrogate, pair \ud83d\ude00", log.Lines[0].Text);
    }

    [Theory]
    [InlineData(LogText.MaxLine - 1, 0)]
    [InlineData(LogText.MaxLine, 0)] // exactly the limit: kept whole
    [InlineData(LogText.MaxLine + 1, 1)]
    public void A_line_is_cut_only_past_the_limit(int length, int leftOut)
    {
        var log = new GameLog();
        log.Info(new string('x', length));
        var text = log.Lines[0].Text;
        string kept = new('x', Math.Min(length, LogText.MaxLine));
        // One character past the limit keeps MaxLine characters and appends "… (1 more
        // characters)"; the suffix comes on top of the limit.
        Assert.Equal(leftOut == 0 ? kept : kept + $"… ({leftOut} more characters)", text);
    }

    [Fact]
    public void A_huge_value_is_cut_with_a_count_of_what_was_left_out()
    {
        var log = new GameLog();
        log.Info("login id " + new string('x', 5_000_000));
        var text = log.Lines[0].Text;
        // The allowance of 50 covers the suffix: 20 fixed characters plus at most 7 digits.
        Assert.True(text.Length < LogText.MaxLine + 50);
        // The prefix "login id " is 9 characters, hence 5,000,009 in all.
        Assert.EndsWith($"… ({5_000_009 - LogText.MaxLine} more characters)", text);
    }
}
