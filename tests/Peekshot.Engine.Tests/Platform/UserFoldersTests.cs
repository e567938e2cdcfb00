using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Platform;

public sealed class UserFoldersTests
{
    static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    // Each row: the folder, its variable, what the variable holds, and where the game's folder is then.
    [Theory]
    [InlineData("config", "XDG_CONFIG_HOME", "/srv/cfg", "/srv/cfg/peekshot")]
    [InlineData("config", "XDG_CONFIG_HOME", "relative/cfg", "~/.config/peekshot")]
    [InlineData("config", "XDG_CONFIG_HOME", "", "~/.config/peekshot")]
    [InlineData("data", "XDG_DATA_HOME", "/srv/data", "/srv/data/peekshot")]
    [InlineData("data", "XDG_DATA_HOME", "relative/data", "~/.local/share/peekshot")]
    [InlineData("state", "XDG_STATE_HOME", "/srv/state", "/srv/state/peekshot")]
    [InlineData("state", "XDG_STATE_HOME", "relative/state", "~/.local/state/peekshot")]
    public void A_folder_is_the_variables_when_absolute_else_the_usual_place_in_the_home(string kind, string variable, string value, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Environment.GetEnvironmentVariable(variable);
        try
        {
            Environment.SetEnvironmentVariable(variable, value);
            string folder = kind switch { "config" => UserFolders.Config(), "data" => UserFolders.Data(), _ => UserFolders.State() };
            Assert.Equal(expected.Replace("~", Home), folder);
        }
        finally { Environment.SetEnvironmentVariable(variable, before); }
    }
}
