namespace Peekshot.Engine;

// The per-type index of components behind FindFirst: the components of one type in entity creation order, kept up
// to date as entities are made and components come and go, so finding the one player or helicopter each frame does
// not scan every entity. Whether an entry is live and active is still decided at each call, as a scan would.
public sealed partial class World
{
    abstract class ComponentIndex
    {
        public readonly List<Component> Items = new(4);
        // every entity up to this creation number has been looked at
        public long ScannedSeq;
        // the world's removal count when destroyed entries were last dropped
        public long PrunedAt = -1;
        public abstract bool Accepts(Component c);
    }

    sealed class ComponentIndex<T> : ComponentIndex where T : class
    {
        public override bool Accepts(Component c) => c is T;
    }

    static class IndexSlots
    {
        public static int Count;
    }

    static class IndexSlot<T> where T : class
    {
        public static readonly int Id = Interlocked.Increment(ref IndexSlots.Count) - 1;
    }

    ComponentIndex?[] indices = new ComponentIndex?[16];
    readonly List<ComponentIndex> indexList = new(16);
    long entitySeq;
    long removals;

    ComponentIndex IndexOf<T>() where T : class
    {
        int id = IndexSlot<T>.Id;
        if (id >= indices.Length) Array.Resize(ref indices, Math.Max(id + 1, indices.Length * 2));
        var index = indices[id];
        if (index == null)
        {
            indices[id] = index = new ComponentIndex<T>();
            indexList.Add(index);
        }
        Refresh(index);
        return index;
    }

    void Refresh(ComponentIndex index)
    {
        if (index.PrunedAt != removals)
        {
            index.PrunedAt = removals;
            // A copy made again from its template's pool has a new creation number: it leaves its old place and is
            // found again at the end, where a new copy would be.
            var items = index.Items;
            int w = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c.destroyed || c.entity == null || c.entity.state == EntityState.Destroyed || c.entity.seq > index.ScannedSeq) continue;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
        }
        if (index.ScannedSeq == entitySeq) return;
        // Entities made since the last look lie at the end of the list, in creation order.
        int from = entities.Count;
        while (from > 0 && entities[from - 1].seq > index.ScannedSeq) from--;
        for (int i = from; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.state == EntityState.Destroyed) continue;
            var list = e.components;
            for (int k = 0; k < list.Count; k++)
                if (!list[k].destroyed && index.Accepts(list[k])) index.Items.Add(list[k]);
        }
        index.ScannedSeq = entitySeq;
    }

    /// <summary>A component added to an entity the indices have already looked at goes in after that entity's others.</summary>
    internal void ComponentAppended(Component c)
    {
        var e = c.entity!;
        for (int i = 0; i < indexList.Count; i++)
        {
            var index = indexList[i];
            if (e.seq > index.ScannedSeq || !index.Accepts(c)) continue;
            Refresh(index);
            var items = index.Items;
            int at = items.Count;
            while (at > 0 && items[at - 1].entity!.seq > e.seq) at--;
            items.Insert(at, c);
        }
    }

    /// <summary>The indexed components of the type, in creation order; callers still skip those not live and active.</summary>
    internal List<Component> Indexed<T>() where T : class => IndexOf<T>().Items;

    internal long NextEntitySeq() => ++entitySeq;
    internal void CountRemoval() => removals++;
}
