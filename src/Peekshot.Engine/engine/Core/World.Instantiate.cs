using System.Numerics;

namespace Peekshot.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies a template into the active scene at a position and rotation; the copy is created at once. A copy made in
    /// play (not while a scene loads) goes back to the template's pool when destroyed whole, and a later copy is made
    /// from it: keep a <see cref="Handle{T}"/>, not the entity or a component, to know whether a copy still lives.
    /// </summary>
    public Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.Entity.Scene ?? Scenes.LoadingScene ?? Scenes.ActiveScene;
        bool inPlay = Scenes.LoadingScene == null;
        var e = inPlay && !Scenes.Unloading ? TakeFromPool(template, parent, scene) : null;
        if (e == null)
        {
            e = EntityCopier.Copy(this, template.Root, parent, scene, inPlay ? template.PoolKey : null);
            if (inPlay) CopiesMadeInPlay++;
        }
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        if (Scenes.LoadingScene == null) Activate(e);
        return e;
    }

    /// <summary>Copies of templates made anew in play, the pool having none to give (tests and benchmarks).</summary>
    public long CopiesMadeInPlay { get; private set; }

    /// <summary>Copies a live entity tree (like a template) at its own pose.</summary>
    public Entity Instantiate(Entity original)
    {
        var e = EntityCopier.Copy(this, original, original.Transform.Parent, original.Scene ?? Scenes.ActiveScene);
        if (Scenes.LoadingScene == null) Activate(e);
        return e;
    }
}
