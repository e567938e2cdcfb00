/*
 * Converts between window pixels and canvas units: Fit derives the scale and offsets, and ToCanvas
 * and ToWindow apply them in opposite directions.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.Rendering;

/// <summary>The portrait canvas fitted into the window: uniform scale, centred, bars on the long sides.</summary>
public readonly record struct CanvasViewport(float X, float Y, float Scale)
{
    public float Width => UiLayout.CanvasSize.X * Scale;
    public float Height => UiLayout.CanvasSize.Y * Scale;

    public static CanvasViewport Fit(float windowWidth, float windowHeight)
    {
        var c = UiLayout.CanvasSize;
        // The smaller ratio keeps the whole canvas inside the window; the floor keeps Scale, which
        // ToCanvas divides by, above zero.
        float s = MathF.Max(1e-4f, MathF.Min(windowWidth / c.X, windowHeight / c.Y));
        return new CanvasViewport((windowWidth - c.X * s) / 2f, (windowHeight - c.Y * s) / 2f, s);
    }

    public Vector2 ToCanvas(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
    public Vector2 ToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + canvas.Y * Scale);
}
