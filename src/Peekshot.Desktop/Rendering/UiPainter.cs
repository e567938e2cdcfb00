/*
 * Turns the UI elements of a world into raylib draw calls, in the order that DrawOrder gives, so a
 * later element covers an earlier one. Draw maps each element's bounds from canvas units to screen
 * pixels, then picks a helper by the element's type. The helpers get that screen rectangle, but
 * lengths such as rounding, outlines and font sizes are still in canvas units until multiplied by
 * the view's scale. Button labels and plain texts share DrawText, while log views lay out their
 * own lines. The calls belong inside an open raylib drawing frame.
 */
using System.Numerics;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Rendering;

/// <summary>Draws the UI model (images, filled images, texts, buttons, log views) onto the letterboxed canvas.</summary>
public sealed class UiPainter
{
    readonly FontSet fonts;
    /// <summary>
    /// Scratch list that DrawLog fills and empties on each call, to save an allocation per frame.
    /// 32 is only the starting capacity, not a limit on lines.
    /// </summary>
    readonly List<LogLine> logLines = new(32);

    public UiPainter(FontSet fonts) => this.fonts = fonts;

    public void Draw(World world, in CanvasViewport view)
    {
        var order = world.Ui.DrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            var b = r.Bounds;
            // With view.X 100 and a scale of 0.5, an element at X 40 and 200 wide lands at 120 and
            // is 100 wide.
            var rect = new Rectangle(view.X + b.X * view.Scale, view.Y + b.Y * view.Scale, b.Width * view.Scale, b.Height * view.Scale);
            switch (r)
            {
                case UiImage img: DrawImage(img, rect, view.Scale); break;
                case UiButton btn: DrawButton(btn, rect, view.Scale); break;
                case UiText txt:
                    DrawText(txt.Text, rect, txt.FontSize * view.Scale, txt.Align, SceneRenderer.ToRaylib(txt.Color),
                        SceneRenderer.ToRaylib(txt.Outline), txt.OutlineWidth * view.Scale);
                    break;
                case UiLogView log: DrawLog(log, rect, view.Scale); break;
            }
        }
    }

    /// <summary>
    /// Converts a corner radius in pixels to raylib's 0 to 1 roundness, a fraction of half the
    /// shorter side. A radius of 10 on a 100 by 40 rectangle gives 2 * 10 / 40 = 0.5; a radius of
    /// 30 gives 1.5, clamped to 1, which makes fully round ends. An empty rectangle returns 0 to
    /// avoid dividing by zero.
    /// </summary>
    static float Roundness(float rounding, Rectangle r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * rounding / m, 0, 1);
    }

    static void DrawImage(UiImage img, Rectangle rect, float scale)
    {
        var color = SceneRenderer.ToRaylib(img.Color);
        // A fully transparent image is skipped whole, so its outline isn't drawn either.
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        if (img.EdgeGlow > 0)
        {
            // The band stops at half the shorter side, so opposite bands meet in the middle
            // instead of crossing. A glowing image returns after this: fill, rounding and outline
            // don't apply to it.
            DrawEdgeGlow(rect, MathF.Min(img.EdgeGlow * scale, MathF.Min(rect.Width, rect.Height) / 2), color);
            if (img.Jagged) DrawTeeth(rect, img.EdgeGlow * scale * 0.45f, color);
            return;
        }
        if (img.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0) return;
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal: rect.Width *= f; break;
                // Y grows downward, so the top moves down to make the bar rise from the bottom:
                // height 100 at 0.25 starts 75 lower and is 25 high. The rectangle is a copy, and
                // the outline further down follows the shrunken size.
                case FillMethod.Vertical: rect.Y += rect.Height * (1 - f); rect.Height *= f; break;
                case FillMethod.Radial:
                    var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                    // Clockwise from twelve o'clock.
                    Raylib.DrawCircleSector(c, MathF.Min(rect.Width, rect.Height) / 2, -90, -90 + 360 * f, 36, color);
                    return;
            }
        }
        float rounding = img.Rounding * scale;
        var outline = SceneRenderer.ToRaylib(img.Outline);
        if (outline.A > 0 && img.OutlineWidth > 0)
        {
            // A rim behind the image: the image reads against any background the game draws under it.
            float w = img.OutlineWidth * scale;
            // The rim is a solid shape, not a line, so a translucent image lets its colour show
            // through. Adding the width to the radius keeps the rim even round the corners.
            var rim = new Rectangle(rect.X - w, rect.Y - w, rect.Width + 2 * w, rect.Height + 2 * w);
            Raylib.DrawRectangleRounded(rim, Roundness(rounding + w, rim), 6, outline);
        }
        if (rounding > 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(rounding, rect), 6, color);
        else Raylib.DrawRectangleRec(rect, color);
    }

    /// <summary>
    /// Teeth pointing inward all round the edges, of two depths in turn: a cracked frame that tells a hit by its shape
    /// as well as its colour (red fades toward grey for a red-green colour-blind player).
    /// </summary>
    static void DrawTeeth(Rectangle r, float depth, Raylib_cs.Color color)
    {
        if (depth < 1) return;
        float tooth = depth * 0.9f;
        // Whole teeth are counted, then stretched to fill the side exactly. A depth of 18 gives a
        // tooth of 16.2, so a width of 400 takes 24 teeth of about 16.7. At least two keeps both
        // depths present.
        int across = Math.Max(2, (int)(r.Width / tooth)), down = Math.Max(2, (int)(r.Height / tooth));
        float w = r.Width / across, h = r.Height / down;
        for (int i = 0; i < across; i++)
        {
            float x = r.X + i * w, d = depth * ((i & 1) == 0 ? 1f : 0.55f);
            Tooth(new(x, r.Y), new(x + w / 2, r.Y + d), new(x + w, r.Y), color);
            Tooth(new(x, r.Y + r.Height), new(x + w / 2, r.Y + r.Height - d), new(x + w, r.Y + r.Height), color);
        }
        for (int i = 0; i < down; i++)
        {
            // The sides start with the shallow tooth where the top and bottom start with the deep
            // one.
            float y = r.Y + i * h, d = depth * ((i & 1) == 0 ? 0.55f : 1f);
            Tooth(new(r.X, y), new(r.X + d, y + h / 2), new(r.X, y + h), color);
            Tooth(new(r.X + r.Width, y), new(r.X + r.Width - d, y + h / 2), new(r.X + r.Width, y + h), color);
        }
    }

    // raylib fills only counter-clockwise triangles: both windings, so the tooth shows whichever way it is given.
    static void Tooth(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>Four bands along the edges, full colour at the edge fading to clear inward.</summary>
    static void DrawEdgeGlow(Rectangle r, float band, Raylib_cs.Color color)
    {
        // Only the alpha changes, so the fade keeps its hue instead of darkening toward black.
        var clear = color with { A = 0 };
        // The gradient calls take whole pixels: positions are cut down, sizes rounded up. The four
        // bands overlap in the corners, where a translucent glow looks stronger.
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height), b = (int)MathF.Ceiling(band);
        Raylib.DrawRectangleGradientV(x, y, w, b, color, clear);
        Raylib.DrawRectangleGradientV(x, y + h - b, w, b, clear, color);
        Raylib.DrawRectangleGradientH(x, y, b, h, color, clear);
        Raylib.DrawRectangleGradientH(x + w - b, y, b, h, clear, color);
    }

    void DrawButton(UiButton btn, Rectangle rect, float scale)
    {
        var color = SceneRenderer.ToRaylib(btn.CurrentColor());
        // A pressed button shifts and loses its shadow, so it looks pushed in. The shift comes
        // first so that the body, ring and label move together.
        if (btn.Pressed) { rect.X += 2 * scale; rect.Y += 3 * scale; }
        else Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + 5 * scale, rect.Width, rect.Height), Roundness(btn.Rounding * scale, rect), 6, new Raylib_cs.Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(rect, Roundness(btn.Rounding * scale, rect), 6, color);
        if (btn.Focused)
        {
            // The gamepad's focus: a white ring a little outside the button, dark-edged so it shows on any colour.
            float gap = 6 * scale;
            var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
            float roundness = Roundness((btn.Rounding + 6) * scale, ring);
            // The wider dark stroke must come first, since the white one covers part of it and
            // leaves the dark edge.
            Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 6, 7 * scale, new Raylib_cs.Color(20, 24, 36, 200));
            Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 6, 4 * scale, new Raylib_cs.Color(255, 255, 255, 255));
        }
        if (!string.IsNullOrEmpty(btn.Label))
        {
            var lc = btn.LabelColor;
            if (!btn.Interactable) lc = lc with { A = lc.A * 0.6f };
            DrawText(btn.Label, rect, btn.FontSize * scale, 1, SceneRenderer.ToRaylib(lc));
        }
    }

    /// <summary>Text in a rectangle: lines split at '\n', centred vertically, aligned 0 left / 1 centre / 2 right.</summary>
    void DrawText(string text, Rectangle rect, float size, int align, Raylib_cs.Color color,
        Raylib_cs.Color outline = default, float outlineWidth = 0)
    {
        if (string.IsNullOrEmpty(text) || size < 1 || color.A == 0) return;
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float lineH = size * 1.2f;
        // Centres the block of lines, then each line within its spacing. In a height of 100, two
        // lines of size 20 have lineH 24, so the first starts at (100 - 48) / 2 + 2 = 28 and the
        // second at 52.
        float y = rect.Y + (rect.Height - lineH * lines) / 2 + (lineH - size) / 2;
        int start = 0;
        // Runs one step past the last character so the final line, which has no '\n' after it, is
        // drawn too. An empty line still moves y down.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = text.AsSpan(start, i - start);
            float w = fonts.Measure(line, size);
            float x = align switch { 0 => rect.X, 2 => rect.X + rect.Width - w, _ => rect.X + (rect.Width - w) / 2 };
            if (outline.A > 0 && outlineWidth > 0)
            {
                // The letters drawn eight times round their place in the rim's colour: an outline on every side.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    fonts.Draw(line, new Vector2(x + MathF.Cos(a) * outlineWidth, y + MathF.Sin(a) * outlineWidth), size, outline);
                }
            }
            fonts.Draw(line, new Vector2(x, y), size, color);
            y += lineH;
            start = i + 1;
        }
    }

    void DrawLog(UiLogView log, Rectangle rect, float scale)
    {
        var bg = SceneRenderer.ToRaylib(log.Background);
        if (bg.A > 0) Raylib.DrawRectangleRec(rect, bg);
        log.GetLines(logLines);
        float size = log.FontSize * scale, lineH = size * 1.25f, pad = 6 * scale;
        // Clips lines that stick out of the box. The matching EndScissorMode must run, or whatever
        // is drawn next is clipped as well.
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        // Newest line at the bottom; older ones scroll off the top.
        float y = rect.Y + rect.Height - pad - lineH;
        // Goes on until a line would lie wholly above the box, so a partly visible one is still
        // drawn and cut. For a box at Y 0, 100 high, with lineH 20 and pad 6, lines land at 74,
        // 54, 34, 14 and -6.
        for (int i = logLines.Count - 1; i >= 0 && y > rect.Y - lineH; i--, y -= lineH)
        {
            var l = logLines[i];
            fonts.Draw(l.Text, new Vector2(rect.X + pad, y), size, SceneRenderer.ToRaylib(l.Level == LogLevel.Error ? log.ErrorColor : log.Color));
        }
        Raylib.EndScissorMode();
        logLines.Clear();
    }
}
