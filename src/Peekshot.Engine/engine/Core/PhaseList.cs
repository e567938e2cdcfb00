namespace Peekshot.Engine;

/// <summary>Components taking part in one phase; removal leaves a hole that is compacted between frames, so iteration never allocates.</summary>
internal sealed class PhaseList
{
    internal Component?[] items = new Component?[64];
    internal int count;
    int holes;
    readonly Func<Component, int> getSlot;
    readonly Action<Component, int> setSlot;

    public PhaseList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        setSlot(c, count);
        items[count++] = c;
    }

    /// <summary>Makes room for this many more components, so adding them later (in play) allocates nothing.</summary>
    public void Reserve(int more)
    {
        if (more > 0 && count + more > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, count + more));
    }

    public void Remove(Component c)
    {
        int s = getSlot(c);
        if (s < 0) return;
        items[s] = null;
        setSlot(c, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
