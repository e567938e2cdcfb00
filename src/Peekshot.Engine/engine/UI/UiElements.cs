using System.Numerics;

namespace Peekshot.Engine;

/// <summary>A screen-space rectangle anchored to its parent (or the canvas): anchors in 0..1, offsets in canvas units.</summary>
public class UiRect : Component
{
    /// <summary>Anchor of the rectangle's centre within the parent rectangle (0,0 top-left; 1,1 bottom-right).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);
    /// <summary>Offset of the centre from the anchor, in canvas units.</summary>
    public Vector2 Offset;
    /// <summary>Width and height in canvas units (the canvas is 720 × 1280); with a stretch, added to the parent's.</summary>
    public Vector2 Size = new(200, 80);
    /// <summary>Draw order among siblings; higher draws on top.</summary>
    public int Layer;
    /// <summary>Stretches the width to the parent's width plus Size.X (so Size.X = -40 leaves 20 units each side).</summary>
    public bool StretchX;
    /// <summary>Stretches the height to the parent's height plus Size.Y.</summary>
    public bool StretchY;
    /// <summary>A press on this rectangle goes to the UI and not to the game, even when no button is under it (overlay panels).</summary>
    public bool BlocksPointer;

    /// <summary>The rectangle in canvas units (origin top-left), placed in its nearest ancestor rectangle or the canvas.</summary>
    public UiBounds Bounds => UiLayout.BoundsOf(this);
}

/// <summary>A text label.</summary>
public sealed class UiText : UiRect
{
    /// <summary>The text shown; lines break at '\n'.</summary>
    public string Text = "";
    /// <summary>Height of a line of text in canvas units (the canvas is 720 × 1280).</summary>
    public float FontSize = 40f;
    /// <summary>Colour of the text.</summary>
    public Color Color = Color.White;
    /// <summary>0 left, 1 centre, 2 right.</summary>
    public int Align = 1;
    /// <summary>Colour of a rim drawn round every letter, so the text reads over any background; clear for none.</summary>
    public Color Outline = Color.Clear;
    /// <summary>Width of that rim in canvas units.</summary>
    public float OutlineWidth = 3f;
}

public enum FillMethod : byte { Horizontal, Vertical, Radial }

/// <summary>An image with a colour; a filled image shows only its fill amount.</summary>
public sealed class UiImage : UiRect
{
    /// <summary>Colour of the image.</summary>
    public Color Color = Color.White;
    /// <summary>Shows only <see cref="FillAmount"/> of the image, filled as <see cref="FillMethod"/> says.</summary>
    public bool Filled;
    /// <summary>Filled from the left, from the bottom, or round clockwise from the top.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;
    float fillAmount = 1f;
    /// <summary>Shown fraction, kept within 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = MathX.Clamp01(float.IsNaN(value) ? 0 : value); }
    /// <summary>Corner rounding in canvas units.</summary>
    public float Rounding = 12f;
    /// <summary>Name of a picture asset, drawn instead of a plain rectangle when set.</summary>
    public string? Sprite;
    /// <summary>When above 0, only a band this wide (canvas units) along the edges is drawn, fading out inward (a vignette).</summary>
    public float EdgeGlow;
    /// <summary>With <see cref="EdgeGlow"/>: jagged teeth along the edges too, a shape that reads without its colour.</summary>
    public bool Jagged;
    /// <summary>Colour of a rim drawn round the image, so it reads over any background; clear for none.</summary>
    public Color Outline = Color.Clear;
    /// <summary>Width of that rim in canvas units.</summary>
    public float OutlineWidth = 3f;
}

/// <summary>A button: press handlers run when it is pressed while interactable.</summary>
public sealed class UiButton : UiRect, INamedCalls
{
    /// <summary>Takes presses; when false the button is drawn greyed and a press does nothing.</summary>
    public bool Interactable = true;
    /// <summary>The text on the button.</summary>
    public string Label = "";
    /// <summary>Colour of the button at rest.</summary>
    public Color Color = new(1f, 0.78f, 0.2f, 1f);
    /// <summary>Colour of the label.</summary>
    public Color LabelColor = Color.Black;
    /// <summary>Height of the label in canvas units (the canvas is 720 × 1280).</summary>
    public float FontSize = 40f;
    /// <summary>Colour under the pointer; fully transparent means "a little lighter than Color".</summary>
    public Color HoverColor = Color.Clear;
    /// <summary>Colour while held down; fully transparent means "darker than Color".</summary>
    public Color PressedColor = Color.Clear;
    /// <summary>Colour while not interactable; fully transparent means "greyed Color".</summary>
    public Color DisabledColor = Color.Clear;
    /// <summary>Corner rounding in canvas units.</summary>
    public float Rounding = 16f;
    /// <summary>Operations bound in content ("Entity.operation" or an operation on this entity); resolved when the scene loads.</summary>
    public List<string> OnPress = new();
    List<Action> handlers = new();
    [NotCopied] internal List<Action>? boundFromContent;

    /// <summary>A gamepad's focus lands here first when the button's screen shows (the screen's main action).</summary>
    public bool DefaultFocus;
    /// <summary>The screen's way back (a gamepad's B presses it): a back button, an ad's close button.</summary>
    public bool Back;
    /// <summary>A gamepad's (or keyboard's) focus is on the button (set by <see cref="UiFocus"/>), drawn as a ring.</summary>
    public bool Focused { get; internal set; }

    /// <summary>The pointer is over the button (set by the UI system).</summary>
    public bool Hovered { get; internal set; }
    /// <summary>A press that began on the button is still held over it (set by the UI system).</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The colour the button shows now: non-interactable, pressed, hovered or normal look.</summary>
    public Color CurrentColor()
    {
        if (!Interactable) return DisabledColor.A > 0 ? DisabledColor : Greyed(Color);
        if (Pressed) return PressedColor.A > 0 ? PressedColor : Scale(Color, 0.78f);
        if (Hovered) return HoverColor.A > 0 ? HoverColor : Color.Lerp(Color, new Color(1, 1, 1, Color.A), 0.18f);
        return Color;
    }

    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    // Grey but as opaque as the button: a see-through locked button shows the scene through it and reads as broken.
    static Color Greyed(Color c)
    {
        float g = (c.R + c.G + c.B) / 3f * 0.7f + 0.15f;
        return new Color(g, g, g, c.A);
    }

    /// <summary>Adds a press handler (in code).</summary>
    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Presses the button as a player would: nothing happens unless it is interactable and shown.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        var click = World.Ui.PressSound;
        if (click != null) World.Platform.Audio.PlayOneShot(click, World.Ui.PressVolume);
        // Each handler is guarded like a hook: one that throws is logged and the others still run.
        if (boundFromContent != null)
        {
            var bound = boundFromContent.ToArray();
            for (int i = 0; i < bound.Length; i++) Run(bound[i], i);
        }
        foreach (var h in handlers.ToArray()) Run(h, -1);
        return true;
    }

    // A content handler is named by its operation (index in OnPress), a code listener by -1; the name is made
    // only for a failure's line, not on every press.
    void Run(Action handler, int contentIndex)
    {
        try { handler(); }
        catch (Exception ex)
        {
            string what = contentIndex < 0 ? "press listener"
                : contentIndex < OnPress.Count ? $"press handler '{OnPress[contentIndex]}'" : "press handler";
            World.LogHookFailure(this, what, ex);
        }
    }

    /// <summary>Binds each OnPress entry ("operation" on this entity, or "@path:operation") once the load has set every field.</summary>
    void INamedCalls.CheckNamedCalls(NamedCallSite site)
    {
        var bound = new List<Action>(OnPress.Count);
        for (int i = 0; i < OnPress.Count; i++)
        {
            var entry = OnPress[i] ?? "";
            string field = $"OnPress[{i}]";
            Entity? target = site.Entity;
            string op = entry;
            if (entry.StartsWith('@'))
            {
                int colon = entry.LastIndexOf(':');
                if (colon < 0) throw site.Error(field, $"expected \"@path:operation\", got \"{entry}\"");
                op = entry[(colon + 1)..];
                target = site.Resolve(entry[1..colon]) ?? throw site.Error(field, $"no entity at '{entry[..colon]}'");
            }
            if (op.Length == 0) throw site.Error(field, "the operation name is empty");
            if (CallBinding.BindOnEntity(target, op, null) is not Action call)
                throw site.Error(field, $"no operation '{op}' on the components of '{target.Path}'");
            bound.Add(call);
        }
        boundFromContent = bound;
    }

    protected internal override void OnCopied() { handlers = new List<Action>(); boundFromContent = null; }
}
