using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>Every partner starts with its capsule off (it is switched on when its enemy falls).</summary>
public sealed class PartnerCapsuleOn() : ContentRule(Rule)
{
    public const string Rule = "partner starts with its capsule on";

    public override void Started(WatchedLevel level)
    {
        foreach (var e in level.AllEnemies)
        {
            if (!e.team.IsAlive()) continue;
            var capsule = e.team!.GetComponent<CapsuleCollider>();
            if (capsule != null && capsule.Enabled) Report(level, e.team.Name, $"'{e.team.Name}', partner of '{e.Entity.Name}'");
        }
    }
}
