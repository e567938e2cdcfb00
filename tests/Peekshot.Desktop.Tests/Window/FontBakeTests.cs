using Peekshot.Desktop.Rendering;
using Peekshot.Game;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>The font's atlas is baked without a window (on the program's loading thread), mipmaps included.</summary>
public class FontBakeTests
{
    [Fact]
    public async Task The_shipped_font_bakes_off_the_main_thread_with_box_filtered_mipmaps()
    {
        using var bake = await Task.Run(() => FontSet.Bake(GameOptions.DefaultContentFolder()));
        AssertMipmaps(bake);
    }

    static unsafe void AssertMipmaps(FontBake bake)
    {
        Assert.True(bake.Baked);
        Assert.True(bake.Count > 95, $"{bake.Count} glyphs");
        var atlas = bake.Atlas;
        int w = atlas.Width, h = atlas.Height;
        Assert.Equal(1 + (int)Math.Log2(Math.Max(w, h)), atlas.Mipmaps);
        // Level 1 texel (x, y) is the rounded mean of level 0's 2×2 block, channel by channel.
        var level0 = (byte*)atlas.Data;
        var level1 = level0 + w * h * 2;
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            int x = rng.Next(w / 2), y = rng.Next(h / 2), c = rng.Next(2);
            int sum = level0[((2 * y) * w + 2 * x) * 2 + c] + level0[((2 * y) * w + 2 * x + 1) * 2 + c]
                    + level0[((2 * y + 1) * w + 2 * x) * 2 + c] + level0[((2 * y + 1) * w + 2 * x + 1) * 2 + c];
            Assert.Equal((sum + 2) / 4, level1[(y * (w / 2) + x) * 2 + c]);
        }
    }

    [Fact]
    public void A_missing_font_bakes_nothing_and_does_not_throw()
    {
        using var bake = FontSet.Bake(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N")));
        Assert.False(bake.Baked);
    }
}
