using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Desktop.Tests.Rendering;

/// <summary>Effects take few draw calls: a burst's cubes go in one batch and its puffs in another.</summary>
public sealed class ParticleBatchTests
{
    [Fact]
    public void A_blast_at_its_height_takes_two_draw_calls_however_many_pieces_it_throws()
    {
        using var host = new HeadlessHost(1f / 60f);
        var world = host.World;
        var eye = world.CreateEntity("Main Camera");
        eye.Tag = "MainCamera";
        eye.Transform.LocalPosition = new Vector3(0, 2, -8);
        var camera = eye.AddComponent<Camera>();
        var content = new ContentLibrary(GameOptions.DefaultContentFolder());
        world.Instantiate(content.LoadTemplate("templates/explosion"), Vector3.Zero, Quaternion.Identity);
        host.RunFrames(20); // a third of a second in: sparks, debris, fire and the first smoke all show

        var renderer = new SceneRenderer(gpu: false);
        renderer.Collect(world, CameraFrame.For(camera, 0, 0, 540, 960));
        // The template's sparks and debris: every one of their cubes is in the batch, none a draw of its own.
        var bursts = new List<ParticleSystem>();
        world.FindAll(bursts);
        int cubes = 0;
        foreach (var b in bursts) if (!b.Puffs && b.Age <= b.Lifetime) cubes += b.Count;
        Assert.True(cubes >= 20, $"the blast throws {cubes} cubes");
        Assert.Equal(cubes, renderer.BatchedCubes);
        Assert.Empty(renderer.TransparentItems);
        Assert.Equal(2, renderer.DrawCallsPlanned);
    }
}
