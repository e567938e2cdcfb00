using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>
/// The HUD drawn straight over the game (the level label, the progress dots) carries a rim that reads at 4.5:1 or better
/// against the mark itself, so the mark stands out whatever sky or wall is behind it.
/// </summary>
public sealed class HudLegibilityTests
{
    // Contrast ratio of two colours, as the web's accessibility guidelines define it.
    static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void The_level_label_and_progress_dots_have_a_rim_that_reads_against_them(int buildIndex)
    {
        using var run = new LevelRun(buildIndex, bot: false);
        run.Host.Step();
        var label = run.Hud.lev;
        Assert.True(label.Outline.A >= 0.8f && label.OutlineWidth >= 2f, "the level label has no rim");
        Assert.True(Contrast(label.Color, label.Outline) >= 4.5, $"label contrast {Contrast(label.Color, label.Outline):F1}");

        var dots = run.World.FindFirst<fillcount>()!.spritefill;
        Assert.NotEmpty(dots);
        foreach (var dot in dots)
        {
            var image = dot.GetComponent<UiImage>()!;
            Assert.True(image.Outline.A >= 0.8f && image.OutlineWidth >= 2f, $"{dot.Name} has no rim");
            // Both the dot's own white and the red of a taken-down enemy read against the rim.
            Assert.True(Contrast(image.Color, image.Outline) >= 4.5);
            Assert.True(Contrast(Color.Red, image.Outline) >= 4.5);
        }
    }

    [Fact]
    public void The_hit_flash_has_a_jagged_shape_as_well_as_its_colour()
    {
        using var run = new LevelRun(2, bot: false);
        var flash = run.World.FindFirst<ScreenFeedback>()!.flash!;
        Assert.True(flash.EdgeGlow > 0 && flash.Jagged);
    }

    [Fact]
    public void With_the_colour_blind_setting_the_level_colour_comes_from_the_safe_palette()
    {
        using var run = new LevelRun(2, bot: false);
        var own = run.Director.colors;
        Assert.Contains(run.Director.LevelColor, own);
        LevelPalette.SetColourBlind(run.World, true);
        Assert.Contains(run.Director.LevelColor, LevelPalette.Safe);
        Assert.Equal(1, run.World.Settings.GetInt(LevelPalette.SettingKey, 0));
        LevelPalette.SetColourBlind(run.World, false);
        Assert.Contains(run.Director.LevelColor, own);
    }
}
