// The scripted new player draws from its own source, seeded by the survey, so its mistakes repeat without
// touching the world's draws.
#pragma warning disable RS0030
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// A model of a reasonable new player. At cover it leans out and fires; it sees an enemy's shots (any enemy's, the
/// muzzle flash) and ducks a human reaction time later (0.25 to 0.4 s), waits until the shooting has stopped for a moment,
/// and leans out again after another reaction. It does not read the enemy's burst clock, so it always takes the
/// first shots of a burst it did not see coming. Now and then it misjudges: it reacts late, or leans out again before
/// the burst is over, or does not notice a bystander walking into its line of fire. It trusts a raised shield.
/// Its choices come from its own random source, seeded, so a run repeats and the level's own randomness is left alone.
/// </summary>
public sealed class HumanPlayer : IFingerHabit
{
    /// <summary>Reaction time to something seen, in seconds.</summary>
    public const float ReactionMin = 0.25f, ReactionMax = 0.4f;
    /// <summary>How long the shooting must have stopped before the player believes the burst is over.</summary>
    public const float QuietBeforeLeaningOut = 0.3f;
    /// <summary>Chances, per burst seen, of reacting late and of leaning out again too soon.</summary>
    public const float LateChance = 0.12f, EarlyChance = 0.08f;
    /// <summary>Chance, per bystander walking into the line of fire, of not noticing it.</summary>
    public const float MissBystanderChance = 0.15f;
    const float BystanderClearance = 1.4f;

    readonly LevelParts level;
    readonly Random random;
    readonly List<ENEMY> enemies = new();
    readonly List<float> lastShots = new();
    readonly List<Entity> scratch = new();
    Scene? scene;

    bool hidden;
    float hideAt = float.PositiveInfinity;     // a seen shot makes the player duck at this time
    float leanOutAt = float.PositiveInfinity;  // hidden: the player leans out again at this time
    bool earlyPeek;                            // this time it will not wait for the shooting to stop
    float lastShotSeen = float.NegativeInfinity;
    int stopSeen = -1;
    float readyAt;                             // at a new stop, the player starts firing once it has taken the scene in
    bool bystanderWasNear, ignoresBystander;
    float bystanderNoticedAt = float.PositiveInfinity;

    public HumanPlayer(World world, int seed)
    {
        level = new LevelParts(world);
        random = new Random(seed);
    }

    float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
    bool Chance(float p) => random.NextDouble() < p;
    float Reaction() => Between(ReactionMin, ReactionMax);

    public bool Decide(float now)
    {
        if (!level.Refresh() || level.PanelShown || level.Head!.playerkilled) return false;
        FindEnemies();
        bool shotSeen = SeeShots();
        if (shotSeen) lastShotSeen = now;

        var player = level.Player!;
        if (!level.AtCover) { stopSeen = -1; return false; }
        if (player.j != stopSeen)
        {
            // A new stop: look first, then start shooting.
            stopSeen = player.j;
            readyAt = now + Reaction() + 0.1f;
            hidden = false;
            hideAt = float.PositiveInfinity;
        }
        var engaged = level.Engaged;
        if (engaged == null) return false;

        if (BystanderInTheWay(engaged, now)) return false;
        if (level.Shield.IsAlive() && level.Shield!.filled) return now >= readyAt;

        if (!hidden)
        {
            // A shot seen while leaning out: duck after a reaction, late now and then.
            if (shotSeen && float.IsPositiveInfinity(hideAt))
                hideAt = now + (Chance(LateChance) ? Between(0.6f, 1.0f) : Reaction());
            if (now >= hideAt)
            {
                hidden = true;
                hideAt = float.PositiveInfinity;
                earlyPeek = Chance(EarlyChance);
                leanOutAt = earlyPeek ? now + Between(0.1f, 0.2f) : float.PositiveInfinity;
            }
        }
        else if (!earlyPeek)
        {
            // Wait until the shooting has stopped for a moment, then lean out a reaction later; a new shot starts the wait again.
            if (shotSeen) leanOutAt = float.PositiveInfinity;
            else if (float.IsPositiveInfinity(leanOutAt) && now - lastShotSeen >= QuietBeforeLeaningOut) leanOutAt = now + Reaction();
        }
        if (hidden && now >= leanOutAt)
        {
            hidden = false;
            leanOutAt = float.PositiveInfinity;
        }
        return !hidden && now >= readyAt;
    }

    bool BystanderInTheWay(ENEMY engaged, float now)
    {
        bool near = level.BystanderNear(engaged, BystanderClearance, scratch);
        if (near && !bystanderWasNear)
        {
            ignoresBystander = Chance(MissBystanderChance);
            bystanderNoticedAt = now + Reaction();
        }
        bystanderWasNear = near;
        return near && !ignoresBystander && now >= bystanderNoticedAt;
    }

    void FindEnemies()
    {
        var director = level.Director!;
        var active = director.Entity.Scene;
        if (scene == active) return;
        scene = active;
        enemies.Clear();
        lastShots.Clear();
        director.World.FindAll(enemies);
        for (int i = 0; i < enemies.Count; i++) lastShots.Add(enemies[i].lastshot);
    }

    /// <summary>Whether any enemy fired since the last frame.</summary>
    bool SeeShots()
    {
        bool seen = false;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.IsAlive()) continue;
            if (e.lastshot != lastShots[i]) { seen = true; lastShots[i] = e.lastshot; }
        }
        return seen;
    }
}
