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
        var camera = CameraBehindOrigin(world);
        world.Instantiate(Blast(), Vector3.Zero, Quaternion.Identity);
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

    [Fact]
    public void A_blast_made_again_from_its_pool_throws_its_pieces_another_way()
    {
        using var host = new HeadlessHost(1f / 60f);
        var world = host.World;
        var camera = CameraBehindOrigin(world);
        var blast = Blast();

        List<Vector3> Pieces(out Entity made)
        {
            made = world.Instantiate(blast, Vector3.Zero, Quaternion.Identity);
            host.RunFrames(20);
            var renderer = new SceneRenderer(gpu: false);
            renderer.Collect(world, CameraFrame.For(camera, 0, 0, 540, 960));
            var at = new List<Vector3>();
            for (int i = 0; i < renderer.BatchedCubes; i++) at.Add(renderer.BatchedCubeAt(i));
            world.Destroy(made);
            host.RunFrames(1);
            return at;
        }

        var first = Pieces(out var a);
        var second = Pieces(out var b);
        Assert.Same(a, b); // the same objects, out of the template's pool
        Assert.NotEmpty(first);
        Assert.Equal(first.Count, second.Count);
        Assert.NotEqual(first, second);
    }

    static Template Blast() => new ContentLibrary(GameOptions.DefaultContentFolder()).LoadTemplate("templates/explosion");

    // The main camera 8 m behind and 2 m above the origin, where the blasts are made.
    static Camera CameraBehindOrigin(World world)
    {
        var eye = world.CreateEntity("Main Camera");
        eye.Tag = "MainCamera";
        eye.Transform.LocalPosition = new Vector3(0, 2, -8);
        return eye.AddComponent<Camera>();
    }
}
