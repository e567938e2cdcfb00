using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Peekshot.Engine;

/// <summary>An authored entity tree that is copied into the scene by <see cref="World.Instantiate"/>; it never runs itself.</summary>
public sealed class Template
{
    /// <summary>The prototype root: components on it can be read and changed, and copies inherit the changes.</summary>
    public Entity Root { get; }
    public string Name { get; }

    public Template(string name, Entity root)
    {
        Name = name;
        Root = root;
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

/// <summary>Copies entity trees: components are member-wise copied and references inside the tree are re-pointed to the copies.</summary>
internal static class EntityCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly MethodInfo cloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Entity Copy(World world, Entity source, Transform? parent, Scene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(world, source, parent, scene, map);
        foreach (var kv in map)
            if (kv.Value is Component c) FixFields(c, map);
        return root;
    }

    static Entity CopyTree(World world, Entity src, Transform? parent, Scene scene, Dictionary<object, object> map)
    {
        var e = world.NewEntity(src.Name, parent);
        e.Scene = scene;
        e.Tag = src.Tag;
        e.activeSelf = src.activeSelf;
        e.Transform.LocalPosition = src.Transform.LocalPosition;
        e.Transform.LocalRotation = src.Transform.LocalRotation;
        e.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = e;
        map[src.Transform] = e.Transform;
        foreach (var sc in src.components)
        {
            if (sc.destroyed) continue;
            var c = (Component)cloneMethod.Invoke(sc, null)!;
            c.entity = e;
            c.created = c.started = c.startQueued = c.destroyed = c.pendingDestroy = c.liveEnabled = false;
            c.slotPhysics = c.slotUpdate = c.slotLate = c.slotFocus = -1;
            c.runningSequences = 0;
            e.components.Add(c);
            map[sc] = c;
        }
        foreach (var child in src.Transform.children) CopyTree(world, child.Entity, e.Transform, scene, map);
        return e;
    }

    static void FixFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
        c.OnCopied();
    }

    static object Remap(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case ICopyable copyable: return copyable.CopyForInstance();
            case Array arr when IsReferenceElement(arr.GetType().GetElementType()!):
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(Remap(item, map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && IsReferenceElement(v.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item == null ? null : Remap(item, map));
                return copy;
            }
        }
        return v;
    }

    static bool IsReferenceElement(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(Entity) || t == typeof(Transform) || typeof(ICopyable).IsAssignableFrom(t) || t == typeof(object);

    static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var tt = type; tt != null && tt != typeof(Component); tt = tt.BaseType)
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType && f.FieldType != typeof(object)) continue;
                if (f.FieldType == typeof(string)) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                list.Add(f);
            }
        return list.ToArray();
    });
}

/// <summary>A field value that each template copy gets its own copy of (materials, for example).</summary>
public interface ICopyable
{
    object CopyForInstance();
}

/// <summary>A reference field that a template copy must not share; it is left as MemberwiseClone made it (layers reset it in OnCopied).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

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
