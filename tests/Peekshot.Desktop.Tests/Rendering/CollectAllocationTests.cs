using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Tests.Game;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Desktop.Tests.Rendering;

/// <summary>The renderer gathers a frame of play into lists it keeps: once they have grown, a frame allocates nothing.</summary>
public sealed class CollectAllocationTests : IDisposable
{
    readonly DeviceGame game = new("peekshot-collect-");

    public void Dispose() => game.Dispose();

    [Fact]
    public void Collecting_frames_of_play_again_allocates_nothing()
    {
        game.Start();
        var world = game.World;
        Assert.True(world.Scenes.LoadNow(LevelProgression.BuildIndexOfLevel(1)));
        LevelBot.Attach(world);
        var renderer = new SceneRenderer(gpu: false);
        // A second into the fight: enemies with their counters and outlines, shots, shadows, transparent items to sort.
        game.Host.RunFrames(60);
        renderer.Collect(world, Frame(world));
        Assert.True(renderer.TransparentItems.Count > 1, "nothing transparent to sort");
        Assert.NotEmpty(renderer.OutlineItems);

        long bytes = 0;
        for (int i = 0; i < 30; i++)
        {
            game.Host.RunFrames(1);
            var frame = Frame(world);
            renderer.Collect(world, frame); // the lists grow to this frame's size here
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Collect(world, frame);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
    }

    static CameraFrame Frame(World world) => CameraFrame.For(Camera.Drawing(world)!, 0, 0, 540, 960);
}
