using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>No enemy outside the list shoots at the player once the last listed one is down.</summary>
public sealed class ShotsAfterWin() : ContentRule(Rule)
{
    public const string Rule = "enemy shoots at the player after the last listed one is down";

    /// <summary>A shot whose line passes this close to the player's head can hit it (head volume, bullet, a step of the walk).</summary>
    const float HitReach = 1f;

    readonly List<float> lastShots = new();

    public override void Started(WatchedLevel level)
    {
        lastShots.Clear();
        foreach (var e in level.AllEnemies) lastShots.Add(e.lastshot);
    }

    public override void Won(WatchedLevel level)
    {
        var all = level.AllEnemies;
        for (int i = 0; i < all.Count; i++) lastShots[i] = all[i].IsAlive() ? all[i].lastshot : 0;
    }

    public override void Frame(WatchedLevel level)
    {
        if (!level.IsWon) return;
        var list = level.Director!.enemies;
        var all = level.AllEnemies;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (!e.IsAlive() || e.lastshot == lastShots[i]) continue;
            lastShots[i] = e.lastshot;
            if (list.Contains(e.Entity) || !CanHitPlayer(e, level.Player!)) continue;
            Report(level, e.Entity.Name, $"'{e.Entity.Name}' fires at the player at {level.Seconds()}");
        }
    }

    /// <summary>
    /// Whether the enemy's shot can reach the player: it aims at the player, or its line of fire passes within
    /// <see cref="HitReach"/> of the player's head. A shot down a line the player has left cannot hit it.
    /// </summary>
    static bool CanHitPlayer(ENEMY e, PLAYER player)
    {
        if (e.posdown) return true;
        var head = e.head != null ? e.head.Position : player.Transform.Position + new Vector3(0, 1.5f, 0);
        var muzzle = e.enemybulletpos;
        var to = head - muzzle.Position;
        float along = Vector3.Dot(to, muzzle.Forward);
        return along > 0 && (to - muzzle.Forward * along).Length() < HitReach;
    }
}
