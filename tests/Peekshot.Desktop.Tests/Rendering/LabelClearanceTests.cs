using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Tests.Game;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Desktop.Tests.Rendering;

/// <summary>An enemy's counter never draws over the screen's own UI: it fades out as it nears a label, a button or a strip.</summary>
public sealed class LabelClearanceTests : IDisposable
{
    readonly DeviceGame game = new("peekshot-labels-");

    public void Dispose() => game.Dispose();

    [Theory]
    // label (x, y, w, h) against one UI rectangle at 100..200 × 100..150, with a margin of 10
    [InlineData(120, 110, 20, 20, 0f)]   // inside it
    [InlineData(190, 140, 20, 20, 0f)]   // across its corner
    [InlineData(80, 110, 20, 20, 0f)]    // touching its left edge
    [InlineData(75, 110, 20, 20, 0.5f)]  // 5 to its left
    [InlineData(120, 155, 20, 20, 0.5f)] // 5 below it
    [InlineData(120, 160, 20, 20, 1f)]   // a margin below it
    [InlineData(300, 300, 20, 20, 1f)]   // far off
    [InlineData(83, 85, 10, 10, 0.7f)]   // off on both axes, 7 and 5: the wider gap counts
    public void A_label_fades_with_its_distance_from_the_ui(float x, float y, float w, float h, float expected)
    {
        var clear = new List<UiBounds> { new(100, 100, 100, 50) };
        Assert.Equal(expected, LabelClearance.Opacity(new UiBounds(x, y, w, h), clear, 10), 3);
    }

    [Fact]
    public void The_nearest_of_several_elements_decides_and_none_leaves_it_whole()
    {
        var label = new UiBounds(0, 0, 10, 10);
        Assert.Equal(1f, LabelClearance.Opacity(label, new List<UiBounds>(), 10));
        var clear = new List<UiBounds> { new(40, 0, 10, 10), new(0, 18, 10, 10), new(0, 30, 10, 10) };
        Assert.Equal(0.8f, LabelClearance.Opacity(label, clear, 10), 3);
    }

    [Fact]
    public void Texts_buttons_and_strips_keep_labels_off_but_a_vignette_and_a_backdrop_do_not()
    {
        using var world = new World();
        UiRect Make<T>(Action<T> set) where T : UiRect, new()
        {
            var r = world.CreateEntity("e").AddComponent<T>();
            set(r);
            return r;
        }
        Assert.True(LabelClearance.KeepsClear(Make<UiText>(t => t.Text = "关卡 23")));
        Assert.False(LabelClearance.KeepsClear(Make<UiText>(t => t.Text = "")));
        Assert.True(LabelClearance.KeepsClear(Make<UiButton>(_ => { })));
        Assert.True(LabelClearance.KeepsClear(Make<UiImage>(i => { i.StretchX = true; i.Size = new(0, 107); })));
        Assert.False(LabelClearance.KeepsClear(Make<UiImage>(i => { i.StretchX = i.StretchY = true; i.Size = new(0, 0); })));
        Assert.False(LabelClearance.KeepsClear(Make<UiImage>(i => { i.Size = new(700, 1200); i.EdgeGlow = 40; })));
        Assert.False(LabelClearance.KeepsClear(Make<UiImage>(i => i.Color = Color.Clear)));
        Assert.False(LabelClearance.KeepsClear(Make<UiImage>(i => { i.Filled = true; i.FillAmount = 0; })));
        Assert.False(LabelClearance.KeepsClear(Make<UiRect>(_ => { })));
    }

    // Level 23 opens with far enemies up the street, where their counters come out over the level's label at the top.
    [Fact]
    public void No_counter_is_drawn_over_the_level_label_or_its_progress_dots()
    {
        game.Start();
        var world = game.World;
        Assert.True(world.Scenes.LoadNow(LevelProgression.BuildIndexOfLevel(23)));
        LevelBot.Attach(world);
        var renderer = new SceneRenderer(gpu: false);
        const float width = 540, height = 960, scale = width / 720f;
        var hud = new List<UiBounds>();
        foreach (var name in new[] { "Level", "Kill0", "Kill1", "Kill2", "Kill3", "Kill4", "Kill5" })
        {
            var b = world.Find(name)!.GetComponent<UiRect>()!.Bounds;
            hud.Add(new UiBounds(b.X * scale, b.Y * scale, b.Width * scale, b.Height * scale));
        }

        int shown = 0, faded = 0;
        for (int frame = 0; frame < 300; frame += 10)
        {
            renderer.Collect(world, CameraFrame.For(Camera.Drawing(world)!, 0, 0, width, height));
            foreach (var l in renderer.Labels)
            {
                shown++;
                if (l.Color.A < 255) faded++;
                var rect = LabelClearance.LabelRect(l.Screen.X, l.Screen.Y, l.PixelSize, l.Text.Length);
                Assert.True(LabelClearance.Opacity(rect, hud, 0) > 0,
                    $"frame {frame}: the counter '{l.Text}' at {l.Screen} is drawn over the level's label or dots");
            }
            game.Host.RunFrames(10);
        }
        Assert.True(shown > 0, "no counter was drawn at all");
        Assert.True(faded > 0, "no counter came near the HUD: the level no longer shows the case");
    }
}
