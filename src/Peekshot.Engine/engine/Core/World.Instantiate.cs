using System.Numerics;

namespace Peekshot.Engine;

public sealed partial class World
{
    /// <summary>Copies a template into the active scene at a position and rotation; the copy is created at once.</summary>
    public Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.Entity.Scene ?? Scenes.LoadingScene ?? Scenes.ActiveScene;
        var e = EntityCopier.Copy(this, template.Root, parent, scene);
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        if (Scenes.LoadingScene == null) Activate(e);
        return e;
    }

    /// <summary>Copies a live entity tree (like a template) at its own pose.</summary>
    public Entity Instantiate(Entity original)
    {
        var e = EntityCopier.Copy(this, original, original.Transform.Parent, original.Scene ?? Scenes.ActiveScene);
        if (Scenes.LoadingScene == null) Activate(e);
        return e;
    }
}
