/*
 * Checks how a line of text is shortened for display by replacing the home folder in it with a
 * tilde.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Platform;

/// <summary>
/// The rows cover a home path with a trailing slash, which must not swallow the separator after the
/// tilde, a longer name that merely starts with the home path (/home/anna), and a root home, which
/// shortens nothing.
/// </summary>
public sealed class DataFileTests
{
    // Each row: the home folder, a line naming a path, and the line as shown.
    [Theory]
    [InlineData("/home/ann", "data in /home/ann/.local/share/peekshot", "data in ~/.local/share/peekshot")]
    [InlineData("/home/ann/", "data in /home/ann/.local/share/peekshot", "data in ~/.local/share/peekshot")]
    [InlineData(@"C:\Users\ann", @"data in C:\Users\ann\AppData\peekshot", @"data in ~\AppData\peekshot")]
    [InlineData("/home/ann", "data in /home/anna/peekshot", "data in /home/anna/peekshot")]
    [InlineData("/", "data in /srv/peekshot", "data in /srv/peekshot")]
    public void Lines_show_the_home_folder_as_a_tilde(string home, string line, string shown) =>
        Assert.Equal(shown, DataFile.ForDisplay(line, home));
}
