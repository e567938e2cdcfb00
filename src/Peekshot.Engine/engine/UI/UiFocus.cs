using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// A focus that moves among the buttons on screen, for a player without a pointer (a gamepad's D-pad or stick): it
/// stands on one button a finger could reach now (shown, interactable, not covered by anything above it), moves to
/// the nearest such button in a direction, and lands on the screen's <see cref="UiButton.DefaultFocus"/> button (or its
/// top-most, then upper-left button) when the button it stood on goes. Pressing is left to the caller, which taps the
/// focused button through the one press path so a recorded run holds the press.
/// </summary>
public sealed class UiFocus
{
    readonly World world;
    const float OffLine = 100_000f;
    readonly List<UiButton> reachable = new(32);
    bool moved;

    public UiFocus(World world) => this.world = world;

    /// <summary>The button the focus stands on, or null.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Keeps the focus on a reachable button (a default one when it had none or its button went); call once a frame.</summary>
    public void Refresh()
    {
        Collect();
        // Until the player moves it, the focus follows the screen's main button (one that becomes pressable late,
        // as the title's Play after the login, takes it then).
        if (Focused != null && reachable.Contains(Focused) && (moved || Focused.DefaultFocus)) return;
        moved = false;
        Set(DefaultButton());
    }

    /// <summary>Takes the focus away (a level in play, where the gamepad's buttons are the finger).</summary>
    public void Clear() => Set(null);

    /// <summary>Moves the focus to the nearest reachable button in the direction (canvas axes, y down); true when it moved.</summary>
    public bool Move(Vector2 direction)
    {
        Collect();
        if (Focused == null || !reachable.Contains(Focused)) { Set(DefaultButton()); return Focused != null; }
        var from = Focused.Bounds.Center;
        var dir = Vector2.Normalize(direction);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var b = reachable[i];
            if (b == Focused) continue;
            var to = b.Bounds.Center - from;
            float along = Vector2.Dot(to, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(to.X * dir.Y - to.Y * dir.X);
            if (across > along * 2f) continue;
            // A button in the same row or column (their extents across the move overlap) comes before any other.
            var a = Focused.Bounds;
            var c = b.Bounds;
            float halfWidths = MathF.Abs(dir.Y) > MathF.Abs(dir.X) ? (a.Width + c.Width) / 2 : (a.Height + c.Height) / 2;
            float score = across <= halfWidths ? along : OffLine + along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return false;
        Set(best);
        moved = true;
        return true;
    }

    /// <summary>The screen's reachable back button (<see cref="UiButton.Back"/>), top-most first, or null.</summary>
    public UiButton? BackButton()
    {
        Collect();
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i].Back) return reachable[i];
        return null;
    }

    UiButton? DefaultButton()
    {
        if (reachable.Count == 0) return null;
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i].DefaultFocus) return reachable[i];
        // Of the top-most tree's buttons (drawn last), the upper-left one.
        var top = reachable[^1];
        var root = Root(top);
        UiButton? best = null;
        for (int i = 0; i < reachable.Count; i++)
        {
            var b = reachable[i];
            if (Root(b) != root) continue;
            if (best == null || b.Bounds.Center.Y < best.Bounds.Center.Y - 1f
                || (MathF.Abs(b.Bounds.Center.Y - best.Bounds.Center.Y) <= 1f && b.Bounds.Center.X < best.Bounds.Center.X)) best = b;
        }
        return best;
    }

    static Entity Root(UiButton b)
    {
        var t = b.Entity.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.Entity;
    }

    // The buttons a finger could press now, in drawing order (bottom first).
    void Collect()
    {
        reachable.Clear();
        var order = world.Ui.DrawOrder();
        for (int i = 0; i < order.Count; i++)
            if (order[i] is UiButton b && b.Interactable) reachable.Add(b);
        // The hit test walks the same shared draw list, so the covered ones are taken out after it is read.
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (world.Ui.HitTest(reachable[i].Bounds.Center, out _) != reachable[i]) reachable.RemoveAt(i);
    }

    void Set(UiButton? b)
    {
        if (Focused == b) return;
        if (Focused != null) Focused.Focused = false;
        Focused = b;
        if (b != null) b.Focused = true;
    }
}
