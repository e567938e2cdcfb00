using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// No enemy is left on its feet with its counter up once the last listed one is down: the player would take it for an
/// enemy still to beat, and the level is over.
/// </summary>
public sealed class StandingAfterWin() : ContentRule(Rule)
{
    public const string Rule = "enemy stands with its counter after the last listed one is down";

    public override void Frame(WatchedLevel level)
    {
        if (!level.IsWon) return;
        var all = level.AllEnemies;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (!e.IsAlive() || e.enemykill || e.ENEMYKILLCOUNT <= 0 || e.count?.Entity.ActiveInHierarchy != true) continue;
            Report(level, e.Entity.Name, $"'{e.Entity.Name}' stands with {e.ENEMYKILLCOUNT} on its counter at {level.Seconds()}");
        }
    }
}
