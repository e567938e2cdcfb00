namespace Peekshot.Engine;

/// <summary>The kinds of desktop system whose own places for a program's files the game follows.</summary>
public enum DesktopSystem : byte { Linux, Windows, MacOS }

/// <summary>
/// The game's folders in the user's home, where each system keeps a program's files. Linux (and any other Unix) as
/// the XDG base directories name them: the variable's folder when it is set to an absolute path (a relative one is
/// ignored, as the XDG rules ask), else the usual place under the home. Windows: settings and saves in the roaming
/// %APPDATA%\Peekshot, logs in %LOCALAPPDATA%\Peekshot\logs. macOS: ~/Library/Application Support/Peekshot, logs
/// in ~/Library/Logs/Peekshot.
/// </summary>
public static class UserFolders
{
    const string XdgFolder = "peekshot";
    const string Named = "Peekshot";

    /// <summary>Stored settings: ~/.config/peekshot, %APPDATA%\Peekshot, ~/Library/Application Support/Peekshot.</summary>
    public static string Config() => Config(Current, Environment.GetEnvironmentVariable, Home);

    /// <summary>The device's data (saves, player id): ~/.local/share/peekshot, %APPDATA%\Peekshot\device, ~/Library/Application Support/Peekshot/device.</summary>
    public static string Data() => Data(Current, Environment.GetEnvironmentVariable, Home);

    /// <summary>Run logs: ~/.local/state/peekshot/logs, %LOCALAPPDATA%\Peekshot\logs, ~/Library/Logs/Peekshot.</summary>
    public static string Logs() => Logs(Current, Environment.GetEnvironmentVariable, Home);

    /// <summary>The system the program runs on.</summary>
    public static DesktopSystem Current =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The settings folder on a system, given its environment variables and the user's home.</summary>
    public static string Config(DesktopSystem system, Func<string, string?> variable, string home) => system switch
    {
        DesktopSystem.Windows => Path.Combine(Roaming(variable, home), Named),
        DesktopSystem.MacOS => Path.Combine(home, "Library", "Application Support", Named),
        _ => Xdg(variable, "XDG_CONFIG_HOME", home, ".config"),
    };

    /// <summary>The data folder on a system, given its environment variables and the user's home.</summary>
    public static string Data(DesktopSystem system, Func<string, string?> variable, string home) => system switch
    {
        // Beside the settings, in a folder of its own, as a run given --settings DIR keeps them.
        DesktopSystem.Windows or DesktopSystem.MacOS => Path.Combine(Config(system, variable, home), "device"),
        _ => Xdg(variable, "XDG_DATA_HOME", home, Path.Combine(".local", "share")),
    };

    /// <summary>The logs folder on a system, given its environment variables and the user's home.</summary>
    public static string Logs(DesktopSystem system, Func<string, string?> variable, string home) => system switch
    {
        DesktopSystem.Windows => Path.Combine(Absolute(variable("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), Named, "logs"),
        DesktopSystem.MacOS => Path.Combine(home, "Library", "Logs", Named),
        _ => Path.Combine(Xdg(variable, "XDG_STATE_HOME", home, Path.Combine(".local", "state")), "logs"),
    };

    static string Roaming(Func<string, string?> variable, string home) =>
        Absolute(variable("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");

    static string Xdg(Func<string, string?> variable, string name, string home, string inHome) =>
        Path.Combine(Absolute(variable(name)) ?? Path.Combine(home, inHome), XdgFolder);

    static string? Absolute(string? folder) => !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) ? folder : null;
}
