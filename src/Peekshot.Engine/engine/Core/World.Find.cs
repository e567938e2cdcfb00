namespace Peekshot.Engine;

public sealed partial class World
{
    /// <summary>First component of the type on an active entity of the loaded scenes, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        var items = IndexOf<T>().Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.destroyed || c.entity is not { state: EntityState.Live } e || !e.ActiveInHierarchy) continue;
            return (T)(object)c;
        }
        return null;
    }

    /// <summary>Every component of the type on active entities of the loaded scenes, appended to results.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state != EntityState.Live || !e.ActiveInHierarchy) continue;
            foreach (var c in e.components)
                if (c is T t && !c.destroyed) results.Add(t);
        }
    }

    /// <summary>First active entity with the tag, or null.</summary>
    public Entity? FindWithTag(string tag)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state == EntityState.Live && e.Tag == tag && e.ActiveInHierarchy) return e;
        }
        return null;
    }

    /// <summary>Every active entity with the tag, appended to results.</summary>
    public void FindAllWithTag(string tag, List<Entity> results)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state == EntityState.Live && e.Tag == tag && e.ActiveInHierarchy) results.Add(e);
        }
    }

    /// <summary>First active entity with the name, or null. A path "a/b" finds child b of entity a.</summary>
    public Entity? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var root = Find(name[..slash]);
            var t = root?.Transform.Find(name[(slash + 1)..]);
            return t != null && t.Entity.ActiveInHierarchy ? t.Entity : null;
        }
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state == EntityState.Live && e.Name == name && e.ActiveInHierarchy) return e;
        }
        return null;
    }

    /// <summary>
    /// First entity with the name in the loaded scenes, shown or hidden (a panel switched off for a while), or null.
    /// Entities of the active scene come before those kept across scenes.
    /// </summary>
    public Entity? FindIncludingInactive(string name)
    {
        Entity? kept = null;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state != EntityState.Live || e.Name != name) continue;
            if (e.Scene == null || !e.Scene.IsPersistent) return e;
            kept ??= e;
        }
        return kept;
    }
}
