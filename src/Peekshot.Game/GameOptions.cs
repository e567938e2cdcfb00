namespace Peekshot.Game;

/// <summary>How a run of the game is set up (from the command line or a test).</summary>
public sealed class GameOptions
{
    /// <summary>Folder of the stored settings; null means the user's config folder.</summary>
    public string? SettingsFolder { get; set; }
    /// <summary>Start at this level (1 = the first level) as a player would reach it.</summary>
    public int? Level { get; set; }
    /// <summary>Open the service test console instead of the game.</summary>
    public bool Console { get; set; }
    /// <summary>Seed of the engine's random source.</summary>
    public int Seed { get; set; } = 12345;
    /// <summary>Folder that holds build.json, scenes/ and templates/; null means the content shipped beside the program.</summary>
    public string? ContentFolder { get; set; }
    /// <summary>Content already read (a run of many levels in one process shares it); null reads <see cref="ContentFolder"/>.</summary>
    public Peekshot.Engine.ContentLibrary? Content { get; set; }

    public static string DefaultContentFolder() => Path.Combine(AppContext.BaseDirectory, "content");
}
