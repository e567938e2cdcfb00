using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Peekshot.Engine;

/// <summary>Copies entity trees: components are member-wise copied and references inside the tree are re-pointed to the copies.</summary>
internal static class EntityCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    // MemberwiseClone as a delegate: invoking it through reflection costs an allocation per call.
    static readonly Func<object, object> clone = (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);
    // The map of originals to copies, reused by every copy made on the thread (shots and hits are copied at a high rate).
    [ThreadStatic] static Dictionary<object, object>? sharedMap;

    public static Entity Copy(World world, Entity source, Transform? parent, Scene scene)
    {
        var map = sharedMap ?? new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        sharedMap = null; // a copy made from inside a hook below gets its own map
        try
        {
            var root = CopyTree(world, source, parent, scene, map);
            foreach (var kv in map)
                if (kv.Value is Component c) FixFields(c, map);
            return root;
        }
        finally
        {
            map.Clear();
            sharedMap = map;
        }
    }

    static Entity CopyTree(World world, Entity src, Transform? parent, Scene scene, Dictionary<object, object> map)
    {
        // Sized for the source's components: a copy rarely gains one, and a grown list would allocate twice.
        var e = world.NewEntity(src.Name, parent, src.components.Count);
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
            var c = (Component)clone(sc);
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
