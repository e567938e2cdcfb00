/*
 * Runs the real program twice on one settings folder to show that the window's size and place
 * survive between runs. The first run starts with nothing stored and must write the default size;
 * the test then edits the stored JSON, and the second run must open with those values and store
 * them again unchanged.
 */
using System.Text.Json.Nodes;
using Peekshot.Desktop.Window;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>The window opens where and as large as it was left, from the stored settings.</summary>
[Collection(SharedDisplay.Name)]
public sealed class RememberedWindowTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "peekshot-window-" + Guid.NewGuid().ToString("N"));

    public RememberedWindowTests(ITestOutputHelper output) => this.output = output;
    /// <summary>
    /// When no run has created the folder, Delete throws DirectoryNotFoundException, which is an
    /// IOException and is swallowed here too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Single makes the test fail unless exactly one JSON file lies in the settings folder.
    /// </summary>
    JsonObject Stored() => (JsonObject)JsonNode.Parse(File.ReadAllText(Directory.GetFiles(dir, "*.json").Single()))!;

    void Run()
    {
        var (code, text) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--settings", dir, "--frames", "20");
        output.WriteLine(text);
        Assert.Equal(0, code);
    }

    [Fact]
    public void The_size_and_place_of_the_window_are_stored_and_used_by_the_next_run()
    {
        if (!DesktopProgram.HaveDisplay(output)) return;
        Run();
        var first = Stored();
        Assert.Equal(GameWindow.DefaultWidth, (int)first[WindowPlacement.WidthKey]!);
        Assert.Equal(GameWindow.DefaultHeight, (int)first[WindowPlacement.HeightKey]!);
        Assert.NotNull(first[WindowPlacement.XKey]);

        // As if the player had moved and shrunk it: the next run opens it there, and leaves it there.
        first[WindowPlacement.XKey] = 200;
        first[WindowPlacement.YKey] = 50;
        first[WindowPlacement.WidthKey] = 400;
        first[WindowPlacement.HeightKey] = 700;
        // Writes the whole parsed object back, so the other settings from the first run stay as
        // they were.
        File.WriteAllText(Directory.GetFiles(dir, "*.json").Single(), first.ToJsonString());
        Run();
        var second = Stored();
        Assert.Equal((200, 50, 400, 700), ((int)second[WindowPlacement.XKey]!, (int)second[WindowPlacement.YKey]!,
            (int)second[WindowPlacement.WidthKey]!, (int)second[WindowPlacement.HeightKey]!));
    }
}
