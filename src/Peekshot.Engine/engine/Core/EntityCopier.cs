using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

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

    public static Entity Copy(World world, Entity source, Transform? parent, Scene? scene, object? poolKey = null, bool ahead = false)
    {
        var map = sharedMap ?? new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        sharedMap = null; // a copy made from inside a hook below gets its own map
        try
        {
            var root = CopyTree(world, source, parent, scene, map, ahead);
            foreach (var kv in map)
                if (kv.Value is Component c) FixFields(c, map);
            if (poolKey != null)
            {
                root.pooled = new PooledCopy(poolKey, root);
                // What making it again will need, prepared now while a new copy is being made anyway: the first reuse
                // of a type (a level's one blast) must not compile its field copy in play.
                foreach (var own in root.pooled.Components)
                    foreach (var c in own)
                    {
                        ResetOf(c.GetType());
                        ReusedFieldsOf(c.GetType());
                    }
            }
            return root;
        }
        finally
        {
            map.Clear();
            sharedMap = map;
        }
    }

    /// <summary>
    /// A copy of the template made ahead of play straight into its pool: outside the world's list, with no creation
    /// number and no hook run, so making it changes nothing a level sees. Taken in play, it is made into a fresh copy as
    /// any pooled one is, and lives from there exactly as a new copy would.
    /// </summary>
    public static PooledCopy CopyAhead(World world, Template template) =>
        Copy(world, template.Root, null, null, template.PoolKey, ahead: true).pooled!;

    static Entity CopyTree(World world, Entity src, Transform? parent, Scene? scene, Dictionary<object, object> map, bool ahead)
    {
        // Sized for the source's components: a copy rarely gains one, and a grown list would allocate twice.
        var e = ahead ? world.NewWaitingEntity(src.Name, parent, src.components.Count) : world.NewEntity(src.Name, parent, src.components.Count);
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
        foreach (var child in src.Transform.children) CopyTree(world, child.Entity, e.Transform, scene, map, ahead);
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

    /// <summary>
    /// Makes a copy from its template's pool into a fresh copy of the template: the same entities, components and
    /// field values a new copy would get, with internal references pointed at its own parts. False (and nothing
    /// changed) when the template no longer has the copy's layout.
    /// </summary>
    public static bool Reuse(World world, PooledCopy copy, Entity source, Transform? parent, Scene scene)
    {
        if (!copy.Matches(source)) return false;
        var map = sharedMap ?? new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        sharedMap = null;
        try
        {
            var pairs = sharedPairs ?? new List<(Component, Component)>(16);
            sharedPairs = null;
            int n = 0;
            ReuseTree(world, copy, source, parent, scene, map, pairs, ref n);
            // In the order a new copy's fields are fixed: entities in tree order, each one's components in order.
            foreach (var (c, proto) in pairs) ResetFields(c, proto, map);
            pairs.Clear();
            sharedPairs = pairs;
            return true;
        }
        finally
        {
            map.Clear();
            sharedMap = map;
        }
    }

    // Each reused component beside its prototype, reused as the map is.
    [ThreadStatic] static List<(Component, Component)>? sharedPairs;

    static void ReuseTree(World world, PooledCopy copy, Entity src, Transform? parent, Scene scene, Dictionary<object, object> map, List<(Component, Component)> pairs, ref int n)
    {
        int i = n++;
        var e = copy.Entities[i];
        world.ReuseEntity(e, i == 0 ? parent : null, i == 0);
        e.Scene = scene;
        e.Name = src.Name;
        e.Tag = src.Tag;
        e.activeSelf = src.activeSelf;
        e.Transform.RestoreChildren(copy.Children[i]);
        e.Transform.LocalPosition = src.Transform.LocalPosition;
        e.Transform.LocalRotation = src.Transform.LocalRotation;
        e.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = e;
        map[src.Transform] = e.Transform;
        var own = copy.Components[i];
        e.components.Clear();
        int k = 0;
        foreach (var sc in src.components)
        {
            if (sc.destroyed) continue;
            var c = own[k++];
            c.entity = e;
            c.enabled = sc.enabled;
            c.phases = sc.phases;
            c.created = c.started = c.startQueued = c.destroyed = c.pendingDestroy = c.liveEnabled = false;
            c.slotPhysics = c.slotUpdate = c.slotLate = c.slotFocus = -1;
            c.runningSequences = 0;
            e.components.Add(c);
            map[sc] = c;
            pairs.Add((c, sc));
        }
        foreach (var child in src.Transform.children) ReuseTree(world, copy, child.Entity, null, scene, map, pairs, ref n);
    }

    static void ResetFields(Component c, Component proto, Dictionary<object, object> map)
    {
        ResetOf(c.GetType())(proto, c);
        foreach (var f in ReusedFieldsOf(c.GetType()))
        {
            var v = f.GetValue(proto);
            var old = f.GetValue(c);
            object? nv = v == null ? null : RemapInto(v, old, map);
            if (!ReferenceEquals(nv, old)) f.SetValue(c, nv);
        }
        c.OnCopied();
    }

    // As Remap, but a copy's own material (or list, or array) from its last life is filled again rather than replaced.
    static object RemapInto(object v, object? old, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (old == null || old.GetType() != v.GetType()) return Remap(v, map);
        switch (v)
        {
            case ICopyable copyable: return copyable.CopyForInstance(old);
            case Array arr when IsReferenceElement(arr.GetType().GetElementType()!):
            {
                var into = (Array)old;
                if (into.Length != arr.Length) return Remap(v, map);
                for (int i = 0; i < arr.Length; i++)
                    into.SetValue(arr.GetValue(i) is { } item ? Remap(item, map) : null, i);
                return into;
            }
            case IList list when v.GetType().IsGenericType && IsReferenceElement(v.GetType().GetGenericArguments()[0]):
            {
                var into = (IList)old;
                into.Clear();
                for (int i = 0; i < list.Count; i++) into.Add(list[i] is { } item ? Remap(item, map) : null);
                return into;
            }
        }
        return v;
    }

    static readonly ConcurrentDictionary<Type, Action<Component, Component>> resetCache = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> reusedFieldCache = new();

    // The remapped fields but those an engine layer keeps across the pool (its parked native state).
    static FieldInfo[] ReusedFieldsOf(Type t) => reusedFieldCache.GetOrAdd(t, static type =>
        Array.FindAll(FieldsOf(type), static f => !f.IsDefined(typeof(KeptInPoolAttribute))));

    /// <summary>
    /// Copies every field a member-wise clone copies, below <see cref="Component"/>'s own, from a prototype onto a
    /// copy of the same type, except the reference fields that <see cref="FieldsOf"/> remaps. Compiled once per type:
    /// setting fields through reflection would box each value.
    /// </summary>
    static Action<Component, Component> ResetOf(Type t) => resetCache.GetOrAdd(t, static type =>
    {
        var remapped = new HashSet<FieldInfo>(FieldsOf(type));
        var dm = new DynamicMethod("Reset" + type.Name, null, [typeof(Component), typeof(Component)], typeof(EntityCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        for (var tt = type; tt != null && tt != typeof(Component); tt = tt.BaseType)
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (remapped.Contains(f) || f.IsDefined(typeof(KeptInPoolAttribute))) continue;
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return (Action<Component, Component>)dm.CreateDelegate(typeof(Action<Component, Component>));
    });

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
