using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Tests.Feedback;

/// <summary>The rules of the feedback a player sees, on small fixtures: the take-down knock-back, the shake, the flash.</summary>
public sealed class FeedbackRulesTests
{
    [Fact]
    public void The_knock_back_pushes_only_dynamic_parts_along_the_shot_and_more_at_the_top()
    {
        using var host = new HeadlessHost(0.02f);
        var world = host.World;
        var enemy = world.CreateEntity("Enemy");
        enemy.Transform.Position = new Vector3(2, 1, 3); // standing on a floor 1 m up
        var ragdoll = enemy.AddComponent<RAGDOL>();
        Rigidbody Part(string name, float height, bool kinematic)
        {
            var rb = world.CreateEntity(name).AddComponent<Rigidbody>();
            rb.Transform.SetParent(enemy.Transform, false);
            rb.Transform.LocalPosition = new Vector3(0, height, 0);
            rb.UseGravity = false;
            rb.IsKinematic = kinematic;
            return rb;
        }
        var feet = Part("Feet", 0f, false);
        var hips = Part("Hips", 0.85f, false);
        var head = Part("Head", 1.7f, false);
        var held = Part("Held", 1.7f, true); // still kinematic: not part of the fall
        ragdoll.RAGS = new[] { feet, hips, head, held };

        // The shot's climb or drop does not matter, only its heading.
        CombatFeedback.EnemyDown(world, enemy.Transform.Position, ragdoll, new Vector3(3, -5, 4));

        var along = new Vector3(0.6f, 0, 0.8f);
        float Push(Rigidbody rb) => Vector3.Dot(rb.Velocity, along);
        Assert.Equal(0f, Push(feet), 3);
        Assert.Equal(CombatFeedback.KnockBackSpeed, Push(head), 3);
        Assert.Equal(CombatFeedback.KnockBackSpeed / 4, Push(hips), 3); // grows with the square of the height
        foreach (var rb in new[] { feet, hips, head })
        {
            var sideways = rb.Velocity - along * Push(rb) - new Vector3(0, rb.Velocity.Y, 0);
            Assert.True(sideways.Length() < 1e-4f, $"{rb.Entity.Name} pushed sideways by {sideways}");
            Assert.True(rb.Velocity.Y >= 0);
        }
        Assert.Equal(Vector3.Zero, held.Velocity);
    }

    static (HeadlessHost host, ScreenFeedback screen, UiImage flash) Screen()
    {
        var host = new HeadlessHost(0.05f);
        var hud = host.World.CreateEntity("HUD");
        var flash = host.World.CreateEntity("Flash").AddComponent<UiImage>();
        flash.Color = new Color(1, 0, 0, 1);
        var screen = hud.AddComponent<ScreenFeedback>();
        screen.flash = flash;
        host.Step();
        return (host, screen, flash);
    }

    [Theory]
    [InlineData(0.12f, 0.4f, 0f, 0.06f, 0.1f, 0.3f, true)]   // a weaker one does not cut a stronger one short
    [InlineData(0.06f, 0.1f, 0f, 0.12f, 0.4f, 0.3f, true)]   // a stronger one takes over
    [InlineData(0.12f, 0.4f, 0.3f, 0.06f, 0.25f, 0.5f, true)] // the first has faded below the second: the second runs
    [InlineData(0.12f, 0.4f, 0.1f, 0.06f, 0.1f, 0.45f, false)] // still stronger: it keeps its own end, not lengthened
    public void A_weaker_shake_never_replaces_a_stronger_one_still_running(
        float firstAmount, float firstSeconds, float after, float secondAmount, float secondSeconds, float lookAt, bool shaking)
    {
        var (host, screen, _) = Screen();
        using var _ = host;
        float start = host.World.Time.TimeSinceStart;
        screen.Shake(firstAmount, firstSeconds);
        host.RunSeconds(after);
        screen.Shake(secondAmount, secondSeconds);
        host.RunSeconds(lookAt - after);
        Assert.Equal(lookAt, host.World.Time.TimeSinceStart - start, 3);
        Assert.Equal(shaking, screen.Shaking);
    }

    [Fact]
    public void The_red_flash_fades_out_over_its_time()
    {
        var (host, screen, flash) = Screen();
        using var _ = host;
        screen.PlayerHit();
        Assert.Equal(screen.FlashAlpha, flash.Color.A, 4);
        var alphas = new List<float>();
        for (int n = 0; n < 10; n++) { host.Step(); alphas.Add(flash.Color.A); }
        // 0.35 s at 0.05 s a frame: falling every frame, gone after the seventh, and red throughout.
        for (int n = 1; n < 7; n++) Assert.True(alphas[n] < alphas[n - 1], $"alpha {alphas[n]} after {alphas[n - 1]}");
        Assert.True(alphas[2] is > 0.1f and < 0.5f, $"alpha {alphas[2]} at 0.15 s");
        Assert.All(alphas.Skip(6), a => Assert.Equal(0f, a));
        Assert.Equal((1f, 0f, 0f), (flash.Color.R, flash.Color.G, flash.Color.B));
    }
}
