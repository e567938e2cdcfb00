namespace Peekshot.Engine;

/// <summary>
/// One copy of a template made in play, as it was made: its entities in tree order, each one's children and
/// components. Once destroyed whole it waits in its template's pool, and the next copy of that template is made from it
/// (the same objects, every field set again from the template) instead of new ones.
/// </summary>
internal sealed class PooledCopy
{
    /// <summary>What the pool is kept under: the template's content path, or the template itself when built in code.</summary>
    public readonly object Key;
    /// <summary>The root first, then the rest in tree order (depth first), as the copier walks the template.</summary>
    public readonly Entity[] Entities;
    public readonly int[] Parents;
    public readonly Transform[][] Children;
    public readonly Component[][] Components;

    public PooledCopy(object key, Entity root)
    {
        Key = key;
        var entities = new List<Entity>();
        var parents = new List<int>();
        Walk(root, -1, entities, parents);
        Entities = entities.ToArray();
        Parents = parents.ToArray();
        Children = new Transform[Entities.Length][];
        Components = new Component[Entities.Length][];
        for (int i = 0; i < Entities.Length; i++)
        {
            Children[i] = Entities[i].Transform.children.ToArray();
            Components[i] = Entities[i].components.ToArray();
            Entities[i].pooled = this;
        }
    }

    static void Walk(Entity e, int parent, List<Entity> entities, List<int> parents)
    {
        int at = entities.Count;
        entities.Add(e);
        parents.Add(parent);
        foreach (var child in e.Transform.children) Walk(child.Entity, at, entities, parents);
    }

    public Entity Root => Entities[0];

    /// <summary>The template has this copy's layout: the same tree, and on each entity components of the same types in the same order.</summary>
    public bool Matches(Entity source)
    {
        int n = 0;
        return Matches(source, ref n) && n == Entities.Length;
    }

    bool Matches(Entity src, ref int n)
    {
        if (n >= Entities.Length) return false;
        int i = n++;
        if (src.Transform.children.Count != Children[i].Length) return false;
        var own = Components[i];
        int k = 0;
        foreach (var sc in src.components)
        {
            if (sc.destroyed) continue;
            if (k >= own.Length || own[k].GetType() != sc.GetType()) return false;
            k++;
        }
        if (k != own.Length) return false;
        foreach (var child in src.Transform.children)
            if (!Matches(child.Entity, ref n)) return false;
        return true;
    }

    /// <summary>Every part went with the root, still under the parent it was made under (a part taken out of the tree and destroyed on its own is not).</summary>
    public bool Intact()
    {
        for (int i = 1; i < Entities.Length; i++)
        {
            var e = Entities[i];
            if (e.state != EntityState.Destroyed || e.Transform.Parent != Entities[Parents[i]].Transform) return false;
        }
        return true;
    }
}

public sealed partial class World
{
    // Copies of templates waiting to be made again, under their template's key. A level's shots and effects stay
    // here across scene loads, so the next level's are made without allocating.
    readonly Dictionary<object, Stack<PooledCopy>> pools = new();

    /// <summary>Most copies kept per template: a run that once left thousands lying about does not keep them all.</summary>
    const int MaxPooledPerTemplate = 1024;

    /// <summary>Copies of the template waiting in its pool (tests and benchmarks).</summary>
    public int PooledCount(Template template) => pools.TryGetValue(template.PoolKey, out var stack) ? stack.Count : 0;

    /// <summary>A copy from the template's pool made into a fresh one, or null when the pool has none that fits.</summary>
    Entity? TakeFromPool(Template template, Transform? parent, Scene scene)
    {
        if (!pools.TryGetValue(template.PoolKey, out var stack)) return null;
        while (stack.Count > 0)
        {
            var copy = stack.Pop();
            if (EntityCopier.Reuse(this, copy, template.Root, parent, scene)) return copy.Root;
            // The template's layout changed (its file was reloaded): that copy is left to the collector.
            Drop(copy);
        }
        return null;
    }

    /// <summary>A copy that will not be made again: its entities are plain destroyed ones, and the layers let go of what they kept for it.</summary>
    void Drop(PooledCopy copy)
    {
        for (int i = 0; i < copy.Entities.Length; i++)
        {
            copy.Entities[i].pooled = null;
            foreach (var c in copy.Components[i]) Physics.ForgetKept(c);
        }
    }

    /// <summary>The entity is part of a copy that may be made again: engine layers keep their native state for it.</summary>
    internal static bool InPool(Entity? e) => e?.pooled != null;

    /// <summary>A destroyed copy goes back to its template's pool if it is whole; every old handle to it now reads dead.</summary>
    void ReturnToPool(Entity root)
    {
        var copy = root.pooled!;
        if (!copy.Intact())
        {
            Drop(copy);
            return;
        }
        for (int i = 0; i < copy.Entities.Length; i++)
        {
            var e = copy.Entities[i];
            e.generation++;
            // A start still queued from its last life must not run ahead of the starts of the next.
            foreach (var c in copy.Components[i])
                if (c.startQueued) { startQueue.Remove(c); c.startQueued = false; }
        }
        if (!pools.TryGetValue(copy.Key, out var stack)) pools[copy.Key] = stack = new Stack<PooledCopy>(16);
        if (stack.Count < MaxPooledPerTemplate) stack.Push(copy);
        else Drop(copy);
    }

    /// <summary>Most copies made ahead per template at one scene load, whatever the plan asks.</summary>
    internal const int MaxAheadPerTemplate = 256;

    // Components that copy templates but plan nothing: their template fields, one copy ahead of each.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> templateFields = new();

    static System.Reflection.FieldInfo[] TemplateFieldsOf(Type t) => templateFields.GetOrAdd(t, static type =>
    {
        var list = new List<System.Reflection.FieldInfo>();
        for (var tt = type; tt != null && tt != typeof(Component); tt = tt.BaseType)
            foreach (var f in tt.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                           System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(Template) || f.FieldType == typeof(Template[])) list.Add(f);
        return list.ToArray();
    });

    /// <summary>
    /// What the scene's components may copy in play at once (their plans, else one of each template they refer to),
    /// made ahead into the templates' pools where the pools hold fewer. Copies left from earlier levels are taken first;
    /// the pool carries the run's most at once from level to level, so a plan only adds what no earlier level needed.
    /// The scene's colliders that are switched off get their physics entries here too.
    /// </summary>
    internal void FillPoolsAhead(Scene scene)
    {
        var plan = new CopyPlan();
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e == null || e.state != EntityState.Live || e.Scene != scene) continue;
            foreach (var c in e.components)
            {
                if (c.destroyed) continue;
                if (c is Collider col) Physics.PrepareSwitchedOff(col);
                if (c is IPlansCopies planner)
                {
                    try { planner.PlanCopies(plan); }
                    catch (Exception ex) { LogHookFailure(c, "plan copies", ex); }
                    continue;
                }
                foreach (var f in TemplateFieldsOf(c.GetType()))
                    switch (f.GetValue(c))
                    {
                        case Template t: plan.Alive(t, 1); break;
                        case Template[] ts: foreach (var t in ts) plan.Alive(t, 1); break;
                    }
            }
        }
        var room = new RoomForCopies();
        foreach (var (key, (template, count)) in plan.wanted)
        {
            if (!pools.TryGetValue(key, out var stack)) pools[key] = stack = new Stack<PooledCopy>(16);
            int most = Math.Min(Math.Min(count, MaxAheadPerTemplate), MaxPooledPerTemplate);
            room.Add(template.Root, most);
            int make = most - stack.Count;
            if (make <= 0) continue;
            // The copies made ahead go under those of earlier levels, which keep their physics from their last life.
            var kept = stack.ToArray();
            stack.Clear();
            for (int i = 0; i < make; i++)
            {
                var copy = EntityCopier.CopyAhead(this, template);
                foreach (var own in copy.Components)
                    foreach (var c in own) Physics.PrepareAhead(c);
                stack.Push(copy);
            }
            for (int i = kept.Length - 1; i >= 0; i--) stack.Push(kept[i]);
        }
        // The world's list and the phase lists make room for every planned copy alive at once (a level with more
        // effects going at once than any before grew them in play).
        entities.EnsureCapacity(entities.Count + room.Entities);
        physicsList.Reserve(room.Physics);
        updateList.Reserve(room.Update);
        lateList.Reserve(room.Late);
        focusList.Reserve(room.Focus);
        Physics.PrepareIslands();
    }

    /// <summary>The entities and phase-list places that copies of templates take while alive.</summary>
    struct RoomForCopies
    {
        public int Entities, Physics, Update, Late, Focus;

        public void Add(Entity prototype, int copies)
        {
            Entities += copies;
            foreach (var c in prototype.components)
            {
                var p = PhaseTable.For(c.GetType());
                if ((p & ComponentPhases.PhysicsStep) != 0) Physics += copies;
                if ((p & ComponentPhases.Update) != 0) Update += copies;
                if ((p & ComponentPhases.LateUpdate) != 0) Late += copies;
                if ((p & ComponentPhases.Focus) != 0) Focus += copies;
            }
            foreach (var child in prototype.Transform.children) Add(child.Entity, copies);
        }
    }

    /// <summary>An entity of a copy made ahead into its template's pool: outside the world's list until the copy is taken.</summary>
    internal Entity NewWaitingEntity(string name, Transform? parent, int componentCapacity)
    {
        var e = new Entity(name, componentCapacity) { world = this, state = EntityState.Destroyed };
        if (parent != null) e.Transform.SetParent(parent, false);
        return e;
    }

    /// <summary>Puts a pooled entity back in the world's list as a newly made one (the end of the list, a new creation number).</summary>
    internal void ReuseEntity(Entity e, Transform? parent, bool root)
    {
        // Its slot from its last life may still be a hole in the list: close the holes first, so it is listed once.
        if (e.worldIndex >= 0 && e.worldIndex < entities.Count && entities[e.worldIndex] == e) CompactEntities(force: true);
        e.world = this;
        e.state = EntityState.Building;
        e.pendingDestroy = false;
        if (root)
        {
            if (e.Transform.Parent is { } old)
            {
                old.RemoveChildLink(e.Transform);
                e.Transform.ClearParentLink();
            }
            if (parent != null) e.Transform.SetParent(parent, false);
        }
        e.worldIndex = entities.Count;
        e.seq = NextEntitySeq();
        entities.Add(e);
    }
}
