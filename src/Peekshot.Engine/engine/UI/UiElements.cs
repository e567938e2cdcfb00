using System.Numerics;

namespace Peekshot.Engine;

/// <summary>A screen-space rectangle anchored to its parent (or the canvas): anchors in 0..1, offsets in canvas units.</summary>
public class UiRect : Component
{
    /// <summary>Anchor of the rectangle's centre within the parent rectangle (0,0 top-left; 1,1 bottom-right).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);
    /// <summary>Offset of the centre from the anchor, in canvas units.</summary>
    public Vector2 Offset;
    public Vector2 Size = new(200, 80);
    /// <summary>Draw order among siblings; higher draws on top.</summary>
    public int Layer;
}

/// <summary>A text label.</summary>
public sealed class UiText : UiRect
{
    public string Text = "";
    public float FontSize = 40f;
    public Color Color = Color.White;
    /// <summary>0 left, 1 centre, 2 right.</summary>
    public int Align = 1;
}

public enum FillMethod : byte { Horizontal, Vertical, Radial }

/// <summary>An image with a colour; a filled image shows only its fill amount.</summary>
public sealed class UiImage : UiRect
{
    public Color Color = Color.White;
    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;
    float fillAmount = 1f;
    /// <summary>Shown fraction, kept within 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = MathX.Clamp01(float.IsNaN(value) ? 0 : value); }
    /// <summary>Corner rounding in canvas units.</summary>
    public float Rounding = 12f;
    /// <summary>Name of a picture asset, drawn instead of a plain rectangle when set.</summary>
    public string? Sprite;
}

/// <summary>A button: press handlers run when it is pressed while interactable.</summary>
public sealed class UiButton : UiRect
{
    public bool Interactable = true;
    public string Label = "";
    public Color Color = new(1f, 0.78f, 0.2f, 1f);
    public Color LabelColor = Color.Black;
    public float FontSize = 40f;
    /// <summary>Operations bound in content ("Entity.operation" or an operation on this entity); resolved when the scene loads.</summary>
    public List<string> OnPress = new();
    List<Action> handlers = new();
    [NotCopied] internal List<Action>? boundFromContent;

    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    /// <summary>Adds a press handler (in code).</summary>
    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Presses the button as a player would: nothing happens unless it is interactable and shown.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        if (boundFromContent != null) foreach (var h in boundFromContent.ToArray()) h();
        foreach (var h in handlers.ToArray()) h();
        return true;
    }

    internal void BindContent(List<Action> bound) => boundFromContent = bound;

    protected internal override void OnCopied() { handlers = new List<Action>(); boundFromContent = null; }
}
