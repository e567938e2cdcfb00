namespace Peekshot.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class Entity
{
    internal World? world;
    internal EntityState state;
    internal bool activeSelf = true;
    internal readonly List<Component> components;
    internal int worldIndex = -1;
    // creation number in its world: entities lie in the world's list in this order
    internal long seq;
    internal bool pendingDestroy;
    // bumped each time the entity's copy goes back to its template's pool: handles of an earlier life read dead
    internal int generation;
    // the copy of a template this entity is part of, when it may go back to the template's pool
    internal PooledCopy? pooled;

    /// <summary>The entity's name; finding by name and child lookup use it.</summary>
    public string Name { get; set; }
    /// <summary>The entity's tag ("Untagged" unless authored).</summary>
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The scene the entity belongs to (the persistent scene once it survives loads).</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>The world this entity lives in; null for template prototypes.</summary>
    public World? World => world;

    internal Entity(string name, int componentCapacity = 4)
    {
        Name = name;
        components = new(componentCapacity);
        Transform = new Transform(this);
    }

    /// <summary>Own active flag, as set by <see cref="SetActive"/>.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and live in a world.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (state != EntityState.Live) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Entity.activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// Which life of the entity this is: 0 when made, one more each time its copy of a template has gone back to the
    /// template's pool (see <see cref="Handle{T}"/>). Presentation uses it to tell one life from the next.
    /// </summary>
    public int Life => generation;

    /// <summary>True once the entity has been destroyed (or its world disposed).</summary>
    public bool IsDestroyed => state == EntityState.Destroyed;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates the entity; enable/disable hooks follow the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (state != EntityState.Live || world == null) { activeSelf = value; return; }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) world.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance; on a live active entity it is created and enabled at once.</summary>
    public Component AddComponent(Component c)
    {
        if (c.entity != null) throw new InvalidOperationException("component already attached");
        c.entity = this;
        components.Add(c);
        world?.ComponentAppended(c);
        if (state == EntityState.Live && world != null) world.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>First component of the type on this entity or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && state == EntityState.Live) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this entity and its descendants, appended to results.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in Transform.children) child.Entity.GetComponentsInChildren(results);
    }

    /// <summary>The names from the root down to this entity, joined by '/' ("Player/Muzzle"), as content references them.</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var tr = Transform; tr != null; tr = tr.Parent) names.Add(tr.Entity.Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    public override string ToString() => Name;
}

internal enum EntityState : byte { Prototype, Building, Live, Destroyed }
