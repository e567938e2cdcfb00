/*
 * Checks which config, data and log folders UserFolders picks on Linux, Windows and macOS. Each
 * row passes in the system, a one-variable environment and a fixed home folder, so the answer does
 * not depend on the machine that runs the test.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Platform;

public sealed class UserFoldersTests
{
    const string Home = "/home/ann";

    // Each row: the system, the folder, one variable's value (NAME=VALUE, or none), and where the game's folder is then.
    [Theory]
    [InlineData(DesktopSystem.Linux, "config", "XDG_CONFIG_HOME=/srv/cfg", "/srv/cfg/peekshot")]
    [InlineData(DesktopSystem.Linux, "config", "XDG_CONFIG_HOME=relative/cfg", "~/.config/peekshot")]
    [InlineData(DesktopSystem.Linux, "config", "XDG_CONFIG_HOME=", "~/.config/peekshot")]
    [InlineData(DesktopSystem.Linux, "data", "XDG_DATA_HOME=/srv/data", "/srv/data/peekshot")]
    [InlineData(DesktopSystem.Linux, "data", "XDG_DATA_HOME=relative/data", "~/.local/share/peekshot")]
    [InlineData(DesktopSystem.Linux, "logs", "XDG_STATE_HOME=/srv/state", "/srv/state/peekshot/logs")]
    [InlineData(DesktopSystem.Linux, "logs", "", "~/.local/state/peekshot/logs")]
    [InlineData(DesktopSystem.Windows, "config", "APPDATA=/c/Users/ann/AppData/Roaming", "/c/Users/ann/AppData/Roaming/Peekshot")]
    [InlineData(DesktopSystem.Windows, "config", "", "~/AppData/Roaming/Peekshot")]
    [InlineData(DesktopSystem.Windows, "data", "APPDATA=/c/Users/ann/AppData/Roaming", "/c/Users/ann/AppData/Roaming/Peekshot/device")]
    [InlineData(DesktopSystem.Windows, "logs", "LOCALAPPDATA=/c/Users/ann/AppData/Local", "/c/Users/ann/AppData/Local/Peekshot/logs")]
    [InlineData(DesktopSystem.Windows, "config", "XDG_CONFIG_HOME=/srv/cfg", "~/AppData/Roaming/Peekshot")]
    [InlineData(DesktopSystem.MacOS, "config", "XDG_CONFIG_HOME=/srv/cfg", "~/Library/Application Support/Peekshot")]
    [InlineData(DesktopSystem.MacOS, "data", "", "~/Library/Application Support/Peekshot/device")]
    [InlineData(DesktopSystem.MacOS, "logs", "", "~/Library/Logs/Peekshot")]
    public void Each_system_keeps_the_games_files_in_its_own_places(DesktopSystem system, string kind, string variable, string expected)
    {
        // Plays the environment for the lookup: it knows the row's one variable and answers null
        // for other names. "XDG_CONFIG_HOME=" gives an empty text, not null, so a variable that is
        // set but empty is tested apart from one that is not set.
        string? Variable(string name) => variable.StartsWith(name + "=", StringComparison.Ordinal) ? variable[(name.Length + 1)..] : null;
        string folder = kind switch
        {
            "config" => UserFolders.Config(system, Variable, Home),
            "data" => UserFolders.Data(system, Variable, Home),
            _ => UserFolders.Logs(system, Variable, Home),
        };
        // "~" in a row is shorthand for Home, so "~/.config/peekshot" becomes
        // "/home/ann/.config/peekshot". Both sides are then put into the running platform's
        // separator, so a mix of slashes in the result does not matter.
        Assert.Equal(expected.Replace("~", Home).Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }
}
