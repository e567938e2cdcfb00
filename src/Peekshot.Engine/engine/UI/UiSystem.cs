using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Feeds the pointer to the UI before the game sees it. A press that lands on a shown button (or on a rectangle that
/// blocks the pointer) belongs to the UI: the game does not see that finger until it is lifted. A button is pressed
/// when the finger is lifted over the same button it went down on (so sliding off cancels, as on a phone).
/// Runs at the start of every frame, right after the pointer state is read.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    readonly World world;
    readonly List<UiRect> order = new(64);
    readonly List<UiRect> scratch = new(64);
    readonly List<Entity> roots = new(8);
    UiButton? held;
    UiButton? hovered;
    Vector2 lastPosition = new(float.NaN, float.NaN);

    internal UiSystem(World world) => this.world = world;

    /// <summary>Played through the platform's audio whenever a button is pressed; none when null.</summary>
    public AudioClip? PressSound { get; set; }
    /// <summary>Loudness of <see cref="PressSound"/>, 0..1.</summary>
    public float PressVolume { get; set; } = 0.6f;

    public int Order => -1000;

    void IWorldSystem.FrameStart()
    {
        var input = world.Input;
        bool moved = input.Position != lastPosition;
        lastPosition = input.Position;
        if (input.RawPressedThisFrame)
        {
            var hit = HitTest(input.Position, out bool blocked);
            if (hit != null || blocked)
            {
                input.CaptureByUi();
                held = hit != null && hit.Interactable ? hit : null;
                if (held != null) held.Pressed = true;
            }
            SetHovered(hit);
        }
        else if (held != null)
        {
            bool over = held.IsActiveAndEnabled && held.Bounds.Contains(input.Position);
            if (input.RawReleasedThisFrame || !input.RawHeld)
            {
                var button = held;
                held = null;
                button.Pressed = false;
                if (over) button.Press();
            }
            else held.Pressed = over;
        }
        else if (moved || input.RawReleasedThisFrame)
        {
            SetHovered(HitTest(input.Position, out _));
        }
        if (hovered != null && !hovered.IsActiveAndEnabled) SetHovered(null);
    }

    void SetHovered(UiButton? b)
    {
        if (hovered == b) return;
        if (hovered != null) hovered.Hovered = false;
        hovered = b;
        if (b != null) b.Hovered = true;
    }

    /// <summary>
    /// The top-most shown button under a canvas point, or null. <paramref name="blocked"/> tells whether anything
    /// that takes the pointer (a button, interactable or not, or a blocking rectangle) is under it.
    /// </summary>
    public UiButton? HitTest(Vector2 canvasPoint, out bool blocked)
    {
        UiLayout.CollectDrawOrder(world, order, scratch, roots);
        blocked = false;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var r = order[i];
            if (!r.Bounds.Contains(canvasPoint)) continue;
            if (r is UiButton b) { blocked = true; return b; }
            if (r.BlocksPointer) { blocked = true; return null; }
        }
        return null;
    }

    /// <summary>Shown UI elements in drawing order, bottom first (the list is reused: copy it to keep it).</summary>
    public IReadOnlyList<UiRect> DrawOrder()
    {
        UiLayout.CollectDrawOrder(world, order, scratch, roots);
        return order;
    }

    /// <summary>Presses the top-most interactable button at a canvas point at once, as a tap would; true when one was pressed.</summary>
    public bool PressAt(Vector2 canvasPoint)
    {
        var b = HitTest(canvasPoint, out _);
        return b != null && b.Press();
    }

    /// <summary>Presses the button on the active entity with this name (or "Parent/Child" path); true when it was pressed.</summary>
    public bool Press(string entityName)
    {
        var b = world.Find(entityName)?.GetComponent<UiButton>();
        return b != null && b.Press();
    }

    /// <summary>The button on the active entity with this name, or null.</summary>
    public UiButton? Button(string entityName) => world.Find(entityName)?.GetComponent<UiButton>();

    void IWorldSystem.EntityDestroyed(Entity e)
    {
        if (held != null && held.Entity == e) held = null;
        if (hovered != null && hovered.Entity == e) hovered = null;
    }
}
