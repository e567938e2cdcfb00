namespace Peekshot.Engine;

/// <summary>Builds prototype entities for templates made in code (tests, generated content).</summary>
public readonly struct TemplateBuilder
{
    public Entity Entity { get; }
    internal TemplateBuilder(Entity e) => Entity = e;
    public T Add<T>() where T : Component, new() => Entity.AddComponent<T>();
    public TemplateBuilder Child(string name)
    {
        var c = new Entity(name) { state = EntityState.Prototype };
        c.Transform.SetParent(Entity.Transform, false);
        return new TemplateBuilder(c);
    }
}
