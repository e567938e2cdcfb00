using System.Numerics;

namespace Peekshot.Engine;

/// <summary>A rectangle in canvas units: origin top-left, y down.</summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The portrait canvas all UI is laid out on, and the rules that place rectangles and order their drawing.
/// Rectangles sit in their nearest ancestor rectangle (or the canvas); drawing follows the hierarchy,
/// siblings by Layer and then by child order, a parent before its children.
/// </summary>
public static class UiLayout
{
    /// <summary>Reference resolution of the canvas; the window scales it to fit (letterboxed).</summary>
    public static readonly Vector2 CanvasSize = new(720, 1280);
    public static UiBounds Canvas => new(0, 0, CanvasSize.X, CanvasSize.Y);

    /// <summary>The rectangle of an element in canvas units.</summary>
    public static UiBounds BoundsOf(UiRect rect)
    {
        var parent = ParentRect(rect.Entity);
        var p = parent != null ? BoundsOf(parent) : Canvas;
        float w = rect.StretchX ? p.Width + rect.Size.X : rect.Size.X;
        float h = rect.StretchY ? p.Height + rect.Size.Y : rect.Size.Y;
        float cx = p.X + rect.Anchor.X * p.Width + rect.Offset.X;
        float cy = p.Y + rect.Anchor.Y * p.Height + rect.Offset.Y;
        return new UiBounds(cx - w / 2, cy - h / 2, MathF.Max(0, w), MathF.Max(0, h));
    }

    /// <summary>The first rectangle on the nearest ancestor entity that has one, or null (the canvas).</summary>
    public static UiRect? ParentRect(Entity e)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.Entity.GetComponent<UiRect>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Every shown UI element (active entity, enabled component) in drawing order, bottom first.
    /// Uses the caller's lists so a frame allocates nothing once they have grown.
    /// </summary>
    public static void CollectDrawOrder(World world, List<UiRect> into, List<UiRect> scratch, List<Entity> roots)
    {
        into.Clear();
        scratch.Clear();
        roots.Clear();
        world.FindAll(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var e = scratch[i].Entity;
            if (ParentRect(e) != null) continue;
            // The top-most entity below which this UI tree hangs (a plain parent with no rectangle is fine).
            var root = e.Transform;
            while (root.Parent != null && root.Parent.Entity.ActiveInHierarchy) root = root.Parent;
            if (!roots.Contains(root.Entity)) roots.Add(root.Entity);
        }
        SortByLayer(roots);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], into);
        scratch.Clear();
        roots.Clear();
    }

    static void Visit(Entity e, List<UiRect> into)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiRect r && r.IsActiveAndEnabled) into.Add(r);
        var children = e.Transform.Children;
        int n = children.Count;
        if (n == 0) return;
        if (n == 1) { Visit(children[0].Entity, into); return; }
        // Siblings by layer, stable in child order; visit picks the lowest unvisited layer each round (n is small).
        int lastLayer = int.MinValue;
        int done = 0;
        while (done < n)
        {
            int best = int.MaxValue;
            for (int i = 0; i < n; i++)
            {
                int l = LayerOf(children[i].Entity);
                if (l > lastLayer && l < best) best = l;
            }
            for (int i = 0; i < n; i++)
                if (LayerOf(children[i].Entity) == best) { Visit(children[i].Entity, into); done++; }
            lastLayer = best;
        }
    }

    static int LayerOf(Entity e) => e.GetComponent<UiRect>()?.Layer ?? 0;

    static void SortByLayer(List<Entity> list)
    {
        // Insertion sort: stable, no allocation.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int lx = LayerOf(x);
            int j = i - 1;
            while (j >= 0 && LayerOf(list[j]) > lx) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
