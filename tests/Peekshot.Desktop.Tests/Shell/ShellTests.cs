/*
 * Tests how DesktopShell turns an address from the game into a process start, and which addresses
 * it refuses. The shell gets a delegate in place of the real process start; it notes the
 * ProcessStartInfo and returns null, so no browser opens. Opener is also called directly with the
 * platform as flags, which lets one machine check the choice for all three systems. A GameLog
 * collects the errors that refusals write.
 */
using System.Diagnostics;
using Peekshot.Desktop.Shell;
using Peekshot.Engine;

namespace Peekshot.Desktop.Tests.Shell;

public sealed class ShellTests
{
    // Each row: the address the game asks to open, and what reaches the opener (null: nothing is started).
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/a b?q=1;rm -rf ~&x=$(id)|`id`", "http://example.com/a%20b?q=1;rm%20-rf%20~&x=$(id)%7C%60id%60")]
    [InlineData("https://example.com/\"; xdg-open file:///etc/passwd", "https://example.com/%22;%20xdg-open%20file:///etc/passwd")]
    [InlineData("market://details?id=com.example", null)]   // no store app on the desktop
    [InlineData("itms-apps://apps.apple.com/app/id1", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("--help", null)]
    [InlineData("-e https://example.com", null)]
    [InlineData("example.com/no-scheme", null)]
    [InlineData("", null)]
    public void Only_web_addresses_are_opened_each_as_one_argument_without_a_shell(string address, string? opened)
    {
        var log = new GameLog();
        var started = new List<ProcessStartInfo>();
        var shell = new DesktopShell(log, psi => { started.Add(psi); return null; });

        shell.OpenUrl(address);

        if (opened == null)
        {
            Assert.Empty(started);
            // Store addresses are left out of the error check; every other refused address, the
            // empty one included, must log exactly one error.
            if (!address.StartsWith("market:", StringComparison.Ordinal) && !address.StartsWith("itms-apps:", StringComparison.Ordinal))
                Assert.Single(log.Texts(LogLevel.Error));
            return;
        }
        var psi = Assert.Single(started);
        // This is the Linux opener, so the rows that open something expect to run there.
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        // Each ArgumentList entry reaches the program as one argument, so the semicolons and $(id)
        // in the second row stay part of the address and no shell interprets them.
        Assert.Equal(new[] { opened }, psi.ArgumentList);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    // Each row: Windows, macOS, and the program that opens the address (Windows hands the address itself to the system).
    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    [InlineData(true, false, null)]
    public void Each_system_opens_an_address_with_its_own_opener_and_no_command_line(bool windows, bool macOS, string? program)
    {
        const string address = "https://example.com/a%20b?q=1;x";
        var psi = DesktopShell.Opener(address, windows, macOS);
        Assert.Equal("", psi.Arguments);
        if (program == null)
        {
            Assert.Equal(address, psi.FileName);
            // Without UseShellExecute, .NET would try to run the address itself as an executable
            // file.
            Assert.True(psi.UseShellExecute);
            Assert.Empty(psi.ArgumentList);
            return;
        }
        Assert.Equal(program, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { address }, psi.ArgumentList);
    }

    [Fact]
    public void An_address_with_a_newline_cannot_forge_a_log_line()
    {
        var log = new GameLog();
        // The scheme is refused, so the address ends up in an error message, newline and all
        // unless the shell escapes it.
        new DesktopShell(log, _ => null).OpenUrl("javascript:x\nERROR forged line");
        Assert.All(log.Lines, l => Assert.DoesNotContain('\n', l.Text));
        // This also covers a log that splits text at newlines: the forged part would then be an
        // entry of its own and pass the check above.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("ERROR forged", StringComparison.Ordinal));
    }
}
