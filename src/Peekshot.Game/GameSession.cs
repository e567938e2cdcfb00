using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A running game: its world, its content and the content problems found when it started.</summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    /// <summary>The content folder the game runs on: templates by path, the scenes of the build list.</summary>
    public ContentLibrary Content { get; }
    /// <summary>Content files that failed to load, one clear message each (file, entity, field).</summary>
    public IReadOnlyList<string> LoadErrors { get; }

    public GameSession(World world, IReadOnlyList<string> loadErrors, ContentLibrary content)
    {
        World = world;
        LoadErrors = loadErrors;
        Content = content;
    }

    public GameSession(World world, IReadOnlyList<string> loadErrors)
        : this(world, loadErrors, new ContentLibrary(GameOptions.DefaultContentFolder())) { }

    /// <summary>True when the build list gave no scene that loads: a run would show an empty world.</summary>
    public bool NothingToOpen => World.Scenes.Count == 0 && LoadErrors.Count > 0;

    public void Dispose() => World.Dispose();
}
