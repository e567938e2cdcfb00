using Raylib_cs;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>A blast's flash of light brightens what is lit near it, and only that.</summary>
[Collection(SharedDisplay.Name)]
public sealed class BlastLightTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly ScreenshotRuns runs;

    public BlastLightTests(ITestOutputHelper output)
    {
        this.output = output;
        runs = new ScreenshotRuns(output, TimeSpan.FromSeconds(90));
    }

    public void Dispose() => runs.Dispose();

    // A grey floor seen from above and behind, a flash 1 m over it straight ahead (held at its start), and a grey
    // block 20 m farther on, well out of the flash's reach.
    Picture Shoot(string name, float intensity)
    {
        var content = Path.Combine(runs.Folder, "content-" + name);
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), "{ \"scenes\": [\"scenes/flash\"] }");
        File.WriteAllText(Path.Combine(content, "scenes", "flash.json"), $$"""
            { "name": "flash", "entities": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 4, -6], "rotation": [30, 0, 0],
                "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
              { "name": "Floor", "position": [0, -0.5, 10],
                "components": [ { "type": "MeshRenderer", "Shape": "Box", "Size": [40, 1, 60], "Material": "#808080" } ] },
              { "name": "Block", "position": [0, 1, 22],
                "components": [ { "type": "MeshRenderer", "Shape": "Box", "Size": [6, 2, 1], "Material": "#808080" } ] },
              { "name": "Flash", "position": [0, 1, 1],
                "components": [ { "type": "LightFlash", "Range": 6, "Intensity": {{intensity}}, "Seconds": 100000,
                                  "Material": { "color": "#ffb04a" } } ] }
            ] }
            """);
        return runs.Shoot(name, "--content", content, "--frames", "3").picture;
    }

    static int Warmth(Color c) => c.R + c.G - 2 * c.B;

    [Fact]
    public void The_floor_under_the_flash_turns_warm_and_bright_while_the_far_block_stays_as_it_was()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        var dark = Shoot("none", 0);
        var lit = Shoot("lit", 2.5f);
        // Where the floor under the flash shows (the picture's middle, lower half), and where the far block shows.
        int x = lit.Width / 2, underY = lit.Height * 3 / 5;
        var before = dark.At(x, underY);
        var after = lit.At(x, underY);
        output.WriteLine($"under the flash: {before} -> {after}");
        Assert.True(after.R > before.R + 60 && Warmth(after) > Warmth(before) + 60, $"the floor under the flash went {before} -> {after}");

        int blockY = FindBlock(dark, x);
        Assert.Equal(dark.At(x, blockY), lit.At(x, blockY));
    }

    // The far block: the first row from the top, in the middle column, that is not sky.
    static int FindBlock(Picture pic, int x)
    {
        var sky = pic.At(x, 2);
        for (int y = 2; y < pic.Height / 2; y++)
        {
            var c = pic.At(x, y);
            if (Math.Abs(c.B - sky.B) > 40) return y + 3;
        }
        throw new Xunit.Sdk.XunitException("the far block is not in the picture");
    }
}
