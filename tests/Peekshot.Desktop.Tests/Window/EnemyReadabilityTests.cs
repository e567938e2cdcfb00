using Peekshot.Game;
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>
/// With the framing camera the engaged enemy and the count over it read at a glance in the default window: on a
/// screenshot of each authored level filmed by the framing rig, and of a generated one in each generated set, taken at
/// its first stop (the player hides there and the level waits for it), the enemy seen over its cover is at least
/// 40 px tall and its counter's digits at least 20 px high.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class EnemyReadabilityTests : IDisposable
{
    /// <summary>Least heights in pixels of the default window (540 x 960).</summary>
    public const int LeastEnemy = 40, LeastCounter = 20;

    readonly ITestOutputHelper output;
    readonly ScreenshotRuns runs;

    public EnemyReadabilityTests(ITestOutputHelper output)
    {
        this.output = output;
        runs = new ScreenshotRuns(output, TimeSpan.FromSeconds(120));
    }

    public void Dispose() => runs.Dispose();

    /// <summary>A generated level filmed by the framing rig in each of the generated sets: the first from level 13 on.</summary>
    public static TheoryData<int> GeneratedFramingLevels()
    {
        var levels = new TheoryData<int>();
        for (int set = 0; set < LevelGenerator.Sets.Count; set++)
        {
            int level = 13;
            while (LevelGenerator.SetOf(level) != set || LevelGenerator.IsCrowdLevel(level)) level++;
            levels.Add(level);
        }
        return levels;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(12)]
    [MemberData(nameof(GeneratedFramingLevels))]
    public void The_engaged_enemy_and_its_counter_read_at_the_first_stop(int level)
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var (pic, _) = runs.Shoot($"framing-{level}", "--level", level.ToString(), "--frames", "240");
        Assert.Equal(960, pic.Height);
        var found = Figures.Engaged(pic);
        Assert.True(found != null, "no enemy head with a counter over it was found");
        var (enemy, counter) = found.Value;
        output.WriteLine($"level {level}: enemy {enemy} px tall, counter {counter} px high");
        Assert.True(enemy >= LeastEnemy, $"the engaged enemy is {enemy} px tall");
        Assert.True(counter >= LeastCounter, $"its counter is {counter} px high");
    }
}

/// <summary>
/// Finds enemies on a screenshot by their red heads with a white counter above, and measures the nearest one: its
/// figure from the top of the head down through the dark body to where the body stops (a cover or its feet), and its
/// counter's digits.
/// </summary>
static class Figures
{
    record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
    }

    // Red, in sun or shade (a head lit warm runs to pale red), not pink or orange.
    static bool Head(Color c) => c.R > 150 && c.R - c.G > 80 && Math.Abs(c.G - c.B) < 40;
    static bool Digit(Color c) => c.R >= 235 && c.G >= 235 && c.B >= 235;
    // The enemies' dark grey, lit warm or cold, or in shade.
    static bool Body(Color c) =>
        Math.Max(c.R, Math.Max(c.G, c.B)) < 130 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 50;

    /// <summary>The enemy with the tallest counter: its figure's height and its counter's, in pixels.</summary>
    public static (int enemy, int counter)? Engaged(Picture pic)
    {
        // Between the HUD along the top and the ad strip along the bottom.
        int top = pic.Height * 12 / 100, bottom = pic.Height * 88 / 100;
        (int, int)? best = null;
        int bestCounter = 0;
        foreach (var head in Blobs(pic, Head, 0, pic.Width, top, bottom))
        {
            // A head is round; a red car or a red player is not this shape or size.
            if (head.Height < 3 || head.Width > head.Height * 1.6 || head.Height > head.Width * 1.6 || head.Height > 60) continue;
            var counter = CounterOver(pic, head, top);
            if (counter == null || counter.Value.Height <= bestCounter) continue;
            bestCounter = counter.Value.Height;
            best = (FigureHeight(pic, head, bottom), bestCounter);
        }
        return best;
    }

    // The digits just over the head: the white mark (narrower than tall) nearest above it, with the marks beside it
    // on the same line (a count of two digits).
    static Box? CounterOver(Picture pic, Box head, int top)
    {
        int reach = head.Height * 6 + 20;
        int x0 = Math.Max(0, head.Left - reach / 2), x1 = Math.Min(pic.Width, head.Right + reach / 2);
        var marks = Blobs(pic, Digit, x0, x1, Math.Max(top, head.Top - reach), head.Top);
        // A digit stands free of the edges of the search; a pale ground (snow) meets them.
        marks.RemoveAll(d => d.Height < 3 || d.Width > d.Height * 1.2 || d.Height > head.Height * 6
            || d.Left == x0 || d.Right == x1 - 1 || d.Top == Math.Max(top, head.Top - reach));
        if (marks.Count == 0) return null;
        var first = marks[0];
        foreach (var d in marks) if (d.Bottom > first.Bottom) first = d;
        var counter = first;
        foreach (var d in marks)
            if (d.Top <= first.Bottom && d.Bottom >= first.Top && Math.Abs(d.Left - first.Left) <= first.Height * 1.5)
                counter = new Box(Math.Min(counter.Left, d.Left), Math.Min(counter.Top, d.Top),
                    Math.Max(counter.Right, d.Right), Math.Max(counter.Bottom, d.Bottom));
        return counter;
    }

    // From the top of the head down while rows under it hold the head or the body (a gap of two rows is allowed).
    static int FigureHeight(Picture pic, Box head, int bottom)
    {
        int x0 = Math.Max(0, head.Left - head.Width * 2), x1 = Math.Min(pic.Width - 1, head.Right + head.Width * 2);
        int last = head.Bottom, gap = 0;
        for (int y = head.Bottom + 1; y < bottom && gap <= 2; y++)
        {
            bool any = false;
            for (int x = x0; x <= x1 && !any; x++) any = Body(pic.At(x, y)) || Head(pic.At(x, y));
            if (any) { last = y; gap = 0; }
            else gap++;
        }
        return last - head.Top + 1;
    }

    // Connected areas (8 neighbours) of matching pixels in a region, as boxes.
    static List<Box> Blobs(Picture pic, Func<Color, bool> match, int x0, int x1, int y0, int y1)
    {
        int w = x1 - x0, h = y1 - y0;
        var boxes = new List<Box>();
        if (w <= 0 || h <= 0) return boxes;
        var seen = new bool[w * h];
        var stack = new Stack<(int, int)>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (seen[(y - y0) * w + x - x0] || !match(pic.At(x, y))) continue;
                var box = new Box(x, y, x, y);
                seen[(y - y0) * w + x - x0] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    box = new Box(Math.Min(box.Left, px), Math.Min(box.Top, py), Math.Max(box.Right, px), Math.Max(box.Bottom, py));
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = px + dx, ny = py + dy;
                            if (nx < x0 || ny < y0 || nx >= x1 || ny >= y1) continue;
                            int k = (ny - y0) * w + nx - x0;
                            if (seen[k] || !match(pic.At(nx, ny))) continue;
                            seen[k] = true;
                            stack.Push((nx, ny));
                        }
                }
                boxes.Add(box);
            }
        return boxes;
    }
}
