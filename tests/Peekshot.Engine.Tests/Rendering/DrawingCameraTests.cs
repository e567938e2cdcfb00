/*
 * Checks which camera Camera.Drawing picks as cameras are added, switched off and destroyed in one
 * world. Each assertion builds on the state the earlier ones left, so the steps cannot be
 * reordered.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Rendering;

public class DrawingCameraTests
{
    [Fact]
    public void The_enabled_main_camera_draws_else_the_last_enabled_one()
    {
        using var world = new World();
        Camera Add(string name, string tag = "Untagged")
        {
            var e = world.CreateEntity(name);
            e.Tag = tag;
            return (Camera)e.AddComponent(new Camera());
        }
        Assert.Null(Camera.Drawing(world));
        var first = Add("First");
        var second = Add("Second");
        Assert.Same(second, Camera.Drawing(world));

        // Switching First off and on makes it the latest to be enabled, so it now wins over
        // Second, which was made later.
        first.Enabled = false;
        first.Enabled = true;
        Assert.Same(first, Camera.Drawing(world));

        var main = Add("Main", "MainCamera");
        var later = Add("Later");
        Assert.Same(main, Camera.Drawing(world));
        // Of two main cameras the one made first draws.
        Add("Main2", "MainCamera");
        Assert.Same(main, Camera.Drawing(world));

        main.Entity.SetActive(false);
        Assert.Equal("Main2", Camera.Drawing(world)!.Entity.Name);
        world.Destroy(world.Find("Main2")!);
        world.Step(0.02f);
        Assert.Same(later, Camera.Drawing(world));
        later.Enabled = false;
        // First was enabled again after Second, so it still comes before it here.
        Assert.Same(first, Camera.Drawing(world));
    }
}
