using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>Level 7's barrel in front of its first enemy, set off by a real player shot.</summary>
public sealed class BlastTests
{
    [Fact]
    public void A_barrel_beside_the_engaged_enemy_throws_its_limbs_outward()
    {
        using var run = new LevelRun(8, bot: false);
        run.Host.RunFrames(5);
        var enemy = run.Director.enemies[0];
        var barrel = run.World.Find("Barrel0_0")!;
        var parts = enemy.GetComponent<RAGDOL>()!.RAGS;
        var before = parts.Select(p => p.Transform.Position).ToArray();
        var centre = barrel.Transform.Position;

        // A shot from the player's side, a little short of the barrel, flying at it.
        var shot = run.World.Instantiate(run.Player.bullets, centre + new Vector3(0, 0.6f, -1f), Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20);
        Assert.True(run.Host.RunUntil(() => barrel.IsDestroyed, 30), "the shot did not set the barrel off");
        Assert.True(enemy.GetComponent<ENEMY>()!.enemykill);

        run.Host.RunSeconds(0.25f);
        for (int n = 0; n < parts.Length; n++)
        {
            var away = before[n] - centre;
            away.Y = 0;
            away = Vector3.Normalize(away);
            float moved = Vector3.Dot(parts[n].Transform.Position - before[n], away);
            Assert.True(moved > 0.5f, $"{parts[n].Entity.Name} moved {moved:0.00} m away from the blast in 0.25 s");
        }
    }
}
