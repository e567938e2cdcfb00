using Peekshot.Engine;

namespace Corvane.Flinter;

/// <summary>Keeps every global object (and handed-over entities) alive, and can release them all at once.</summary>
public class GlobalObjectManager
{
    static List<IGlobalObject>? _globalObjects;
    static List<Entity>? _gameObjects;

    public GlobalObjectManager() { }

    /// <summary>Keeps a global object alive (no duplicate check).</summary>
    public static void Retain(IGlobalObject go) => (_globalObjects ??= new List<IGlobalObject>()).Add(go);

    /// <summary>Marks the entity to survive scene loads and keeps it (no duplicate check).</summary>
    public static void Retain(Entity go)
    {
        (go.World ?? World.Current).KeepAcrossScenes(go);
        (_gameObjects ??= new List<Entity>()).Add(go);
    }

    /// <summary>Releases every retained object in retention order, destroys the retained entities, then cleans up assets.</summary>
    public static void Release()
    {
        if (_globalObjects != null)
            foreach (var go in _globalObjects.ToArray()) go.Release();
        if (_gameObjects != null)
            foreach (var e in _gameObjects.ToArray())
                if (e.IsAlive()) e.World?.Destroy(e);
        _globalObjects?.Clear();
        _gameObjects?.Clear();
        ResourcesCleanUp();
    }

    /// <summary>Asks the runtime to drop assets nothing references any more.</summary>
    public static void ResourcesCleanUp()
    {
        CleanUpRequests++;
        GC.Collect();
    }

    internal static int CleanUpRequests { get; private set; }
    internal static IReadOnlyList<IGlobalObject> GlobalObjects => (IReadOnlyList<IGlobalObject>?)_globalObjects ?? Array.Empty<IGlobalObject>();
    internal static IReadOnlyList<Entity> GameObjects => (IReadOnlyList<Entity>?)_gameObjects ?? Array.Empty<Entity>();

    /// <summary>Forgets everything without releasing (process-wide state between tests, and between a survey's levels).</summary>
    internal static void Forget()
    {
        _globalObjects = null;
        _gameObjects = null;
        CleanUpRequests = 0;
    }
}
