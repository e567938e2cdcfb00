/*
 * Checks the two mappings that place things on screen: the letterboxed fit of the game's canvas
 * into a window, and a camera frame's projection of world points to pixels.
 */
using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;

namespace Peekshot.Desktop.Tests.Rendering;

public sealed class ViewMathTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 0.75f)]       // exact portrait fit
    [InlineData(1280, 960, 370, 0, 0.75f)]    // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 0.75f)]    // tall window: bars above and below
    public void The_canvas_is_letterboxed_into_the_window(float w, float h, float x, float y, float scale)
    {
        // The canvas is 720 x 1280, so the tighter side sets the scale: a 1280 x 960 window gives
        // 960 / 1280 = 0.75, the canvas is drawn 540 wide, and (1280 - 540) / 2 = 370 is left on
        // each side.
        var v = CanvasViewport.Fit(w, h);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(scale, v.Scale, 4);
        var p = new Vector2(123, 456);
        var back = v.ToCanvas(v.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void The_camera_shows_its_right_on_the_right_and_its_up_at_the_top()
    {
        // A camera turned to face +x: its right is world -z.
        var rot = MathX.Euler(0, 90, 0);
        var frame = new CameraFrame(new Vector3(0, 1, 0), rot, 60, 0.1f, 100, 0, 0, 540, 960);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        Assert.True(frame.WorldToScreen(new Vector3(0, 1, 0) + fwd * 5, out var centre));
        Assert.Equal(270, centre.X, 1);
        Assert.Equal(480, centre.Y, 1);
        Assert.True(frame.WorldToScreen(new Vector3(0, 1, 0) + fwd * 5 + right, out var r));
        Assert.True(r.X > 300);
        Assert.True(frame.WorldToScreen(new Vector3(0, 2, 0) + fwd * 5, out var up));
        Assert.True(up.Y < 450);
        // A point behind the camera must be refused, since dividing by its negative depth would
        // mirror it to a plausible place on screen.
        Assert.False(frame.WorldToScreen(new Vector3(0, 1, 0) - fwd * 5, out _));
    }
}
