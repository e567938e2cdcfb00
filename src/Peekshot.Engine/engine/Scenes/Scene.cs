namespace Peekshot.Engine;

/// <summary>A loaded scene: its build index (or -1) and name. The persistent scene holds entities that survive loads.</summary>
public sealed class Scene
{
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsPersistent { get; }
    internal Scene(int buildIndex, string name, bool persistent = false)
    {
        BuildIndex = buildIndex;
        Name = name;
        IsPersistent = persistent;
    }
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A scene the game can load: its build index (-1 when reached by name only), its name and how to build it.</summary>
public sealed class SceneEntry
{
    public int BuildIndex { get; }
    public string Name { get; }
    /// <summary>Creates the scene's entities through the builder; throws on content errors.</summary>
    public Action<SceneBuilder> Build { get; }
    public SceneEntry(int buildIndex, string name, Action<SceneBuilder> build)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
    }
}

/// <summary>Handed to a scene's build step: makes entities whose hooks run only once the whole scene exists.</summary>
public sealed class SceneBuilder
{
    public World World { get; }
    public Scene Scene { get; }
    internal SceneBuilder(World world, Scene scene) { World = world; Scene = scene; }

    /// <summary>A new entity in the scene (under the parent when given); its hooks wait for the end of the load.</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = World.NewEntity(name, parent);
        e.Scene = Scene;
        return e;
    }

    /// <summary>A copy of a template in the scene; its hooks wait for the end of the load.</summary>
    public Entity Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
}
