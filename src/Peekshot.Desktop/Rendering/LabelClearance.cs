using Peekshot.Engine;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// World-space labels (an enemy's counter, its tell) give way to the screen's own UI: a label that would draw over
/// the level's label, its progress dots, a button, the banner strip or a panel fades out as it comes near, so two
/// texts never lie on top of each other. The fade follows the distance on screen, so a label slides out of sight
/// as the camera carries it under the UI and back as it leaves.
/// </summary>
public static class LabelClearance
{
    /// <summary>How near to a UI element, in canvas units, a label starts to fade (gone where they touch).</summary>
    public const float Margin = 12f;

    /// <summary>Width of a label's character against the height of its digits (the game font's digits, a little wide).</summary>
    const float CharWidth = 0.8f;

    /// <summary>
    /// Whether a shown UI element keeps labels off the part of the screen it covers: every text, button and drawn
    /// image, but not a vignette (the hit flash's edge) nor a backdrop over the whole canvas, which dims the world
    /// and its labels alike.
    /// </summary>
    public static bool KeepsClear(UiRect element) => element switch
    {
        UiText t => t.Text.Length > 0 && t.Color.A > 0,
        UiButton => true,
        UiImage i => i.Color.A > 0 && i.EdgeGlow <= 0 && !(i.Filled && i.FillAmount <= 0) && !Backdrop(i.Bounds),
        UiLogView => true,
        _ => false,
    };

    static bool Backdrop(in UiBounds b) =>
        b.Width >= UiLayout.CanvasSize.X - 1 && b.Height >= UiLayout.CanvasSize.Y * 0.9f;

    /// <summary>
    /// The screen rectangle a label's text takes: <paramref name="characters"/> characters with digits
    /// <paramref name="pixelSize"/> high, centred on <paramref name="centreX"/>, <paramref name="centreY"/>, rim included.
    /// </summary>
    public static UiBounds LabelRect(float centreX, float centreY, float pixelSize, int characters)
    {
        float w = (characters * CharWidth + 0.2f) * pixelSize, h = 1.3f * pixelSize;
        return new UiBounds(centreX - w / 2, centreY - h / 2, w, h);
    }

    /// <summary>
    /// The opacity a label keeps beside the given UI rectangles (all in the same units): 1 at
    /// <paramref name="margin"/> or further from every one of them, down to 0 where it touches or overlaps one.
    /// </summary>
    public static float Opacity(in UiBounds label, List<UiBounds> clear, float margin)
    {
        float opacity = 1f;
        for (int i = 0; i < clear.Count && opacity > 0; i++)
        {
            var r = clear[i];
            float gap = MathF.Max(
                MathF.Max(r.X - (label.X + label.Width), label.X - (r.X + r.Width)),
                MathF.Max(r.Y - (label.Y + label.Height), label.Y - (r.Y + r.Height)));
            opacity = MathF.Min(opacity, margin <= 0 ? (gap > 0 ? 1 : 0) : MathX.Clamp01(gap / margin));
        }
        return opacity;
    }
}
