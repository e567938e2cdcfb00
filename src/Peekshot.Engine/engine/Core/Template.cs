namespace Peekshot.Engine;

/// <summary>An authored entity tree that is copied into the scene by <see cref="World.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>; it never runs itself.</summary>
public sealed class Template
{
    /// <summary>The prototype root: components on it can be read and changed, and copies inherit the changes.</summary>
    public Entity Root { get; }
    public string Name { get; }

    /// <summary>
    /// What the copies' pool is kept under: the file's path for a template from content (each scene load builds its
    /// templates again, and their copies go on from one level to the next), the template itself for one built in code.
    /// </summary>
    internal object PoolKey { get; set; }

    public Template(string name, Entity root)
    {
        Name = name;
        Root = root;
        PoolKey = this;
        MarkPrototype(root);
    }

    /// <summary>A template built in code: the builder fills the given root entity.</summary>
    public static Template Build(string name, Action<TemplateBuilder> build)
    {
        var root = new Entity(name) { state = EntityState.Prototype };
        build(new TemplateBuilder(root));
        return new Template(name, root);
    }

    static void MarkPrototype(Entity e)
    {
        e.state = EntityState.Prototype;
        e.world = null;
        foreach (var c in e.Transform.children) MarkPrototype(c.Entity);
    }

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();
}
