namespace Peekshot.Engine;

/// <summary>
/// The game's folders in the user's home, as the XDG base directories name them: the variable's folder when it is
/// set to an absolute path (a relative one is ignored, as the XDG rules ask), else the usual place under the home.
/// </summary>
public static class UserFolders
{
    const string GameFolder = "peekshot";

    /// <summary>Stored settings: $XDG_CONFIG_HOME/peekshot, else ~/.config/peekshot.</summary>
    public static string Config() => Under("XDG_CONFIG_HOME", ".config");

    /// <summary>The device's data: $XDG_DATA_HOME/peekshot, else ~/.local/share/peekshot.</summary>
    public static string Data() => Under("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>Run logs and other state: $XDG_STATE_HOME/peekshot, else ~/.local/state/peekshot.</summary>
    public static string State() => Under("XDG_STATE_HOME", Path.Combine(".local", "state"));

    static string Under(string variable, string inHome)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), inHome);
        return Path.Combine(baseDir, GameFolder);
    }
}
