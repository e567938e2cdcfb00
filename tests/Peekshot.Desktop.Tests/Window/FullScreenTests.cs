using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Window;
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>
/// Full screen on a 1920×1080 virtual screen: the frame is the screen's size, the portrait canvas is letterboxed as
/// in a resized window (HUD where the canvas puts it, nothing inside it left undrawn), and F11 brings the window back.
/// </summary>
public sealed class FullScreenTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "peekshot-fullscreen-" + Guid.NewGuid().ToString("N"));

    public FullScreenTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    Picture Shoot(string[] screen, string name, string settings, params string[] args)
    {
        var file = Path.Combine(dir, name + ".png");
        var all = args.Concat(new[] { "--screenshot", file, "--settings", Path.Combine(dir, settings) }).ToArray();
        var (code, text) = DesktopProgram.Run(TimeSpan.FromSeconds(120), screen, all);
        output.WriteLine($"{name}: exit {code}\n{text}");
        Assert.Equal(0, code);
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        return new Picture(file);
    }

    static bool White(Color c) => c.R > 200 && c.G > 200 && c.B > 200; // the pill is 90 % white over the sky
    static bool Black(Color c) => c.R + c.G + c.B < 8;

    /// <summary>The level HUD sits where the letterboxed canvas puts it, and the canvas is drawn all over.</summary>
    static void AssertLetterboxedHud(Picture p, string what)
    {
        var view = CanvasViewport.Fit(p.Width, p.Height);
        (int x, int y) At(float cx, float cy)
        {
            var w = view.ToWindow(new Vector2(cx, cy));
            return ((int)w.X, (int)w.Y);
        }
        // The level label: white glyphs in its box at the top centre (canvas 300 × 76 around (360, 70)).
        var (lx0, ly0) = At(220, 40);
        var (lx1, ly1) = At(500, 100);
        Assert.True(p.Count(White, lx0, lx1, ly0, ly1) > 20, $"{what}: no level label where the canvas puts it");
        // RETRY: a white pill at the top right (canvas (626, 70)); above its label it is plain white.
        var (rx, ry) = At(626, 46);
        Assert.True(White(p.At(rx, ry)), $"{what}: no RETRY button where the canvas puts it ({p.At(rx, ry)})");

        int left = (int)MathF.Ceiling(view.X) + 1, right = (int)(view.X + view.Width) - 1;
        int top = (int)MathF.Ceiling(view.Y) + 1, bottom = (int)(view.Y + view.Height) - 1;
        int black = p.Count(Black, left, right, top, bottom);
        int all = ((right - left + 1) / 2) * ((bottom - top + 1) / 2);
        Assert.True(black < all / 200, $"{what}: {black} of {all} sampled canvas pixels are left undrawn");
    }

    [Fact]
    public void Full_screen_fills_the_screen_with_the_canvas_letterboxed_and_F11_brings_the_window_back()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        if (DesktopProgram.VirtualScreen(1920, 1080, output) is not { } screen) return;

        var full = Shoot(screen, "full", "a", "--level", "1", "--fullscreen", "--frames", "90");
        Assert.Equal((1920, 1080), (full.Width, full.Height));
        AssertLetterboxedHud(full, "full screen");
        Assert.True(Black(full.At(10, 540)) && Black(full.At(1910, 540)), "no bars beside the portrait canvas");

        var back = Shoot(screen, "back", "b", "--level", "1", "--fullscreen", "--key", "F11@1", "--frames", "90");
        Assert.Equal((GameWindow.DefaultWidth, GameWindow.DefaultHeight), (back.Width, back.Height));
        AssertLetterboxedHud(back, "back in a window");

        // F11 in a window is the player's choice of full screen, and the next run starts in it unasked.
        var chosen = Shoot(screen, "chosen", "c", "--level", "1", "--key", "F11@0.5", "--frames", "60");
        Assert.Equal((1920, 1080), (chosen.Width, chosen.Height));
        var remembered = Shoot(screen, "remembered", "c", "--level", "1", "--frames", "60");
        Assert.Equal((1920, 1080), (remembered.Width, remembered.Height));
        AssertLetterboxedHud(remembered, "remembered full screen");
    }
}
