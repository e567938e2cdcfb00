using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The cues of an enemy's fire, for a player learning when to duck: a mark over the enemy shown a moment before each
/// of its bursts (the burst clock about to open, a hider about to pop up, a runner about to halt and shoot), and the
/// sound of each shot it fires, placed where the shooter stands. Presentation only: it reads the enemy and never
/// changes a rule's outcome or timing.
/// </summary>
public class BurstTell : Component
{
    /// <summary>How long before a burst the mark shows, in seconds.</summary>
    public const float Lead = 0.4f;
    /// <summary>The burst clock fires while it reads between this and 1 (seconds left of its cycle).</summary>
    const float BurstOpens = 2f;
    /// <summary>Where a hider's pop-up calls the burst open (its "popup" clip's event), and how long its crouch lasts.</summary>
    const float PopUpToBurst = 0.25f, CrouchLength = 1f;

    public static readonly AudioClip GunfireSound = new("gunfire", "sounds/gunfire.wav");

    /// <summary>The mark over the enemy, shown while a burst is coming.</summary>
    public Entity? mark;
    /// <summary>Loudness of the enemy's gunfire before distance lowers it.</summary>
    public float Volume = 0.55f;

    /// <summary>True while a burst of this enemy is due within <see cref="Lead"/> seconds (the mark shows).</summary>
    public bool Showing { get; private set; }

    ENEMY? enemy;
    Movingenemy? mover;
    PathFollower? route;
    float shotHeard;

    protected override void OnStart()
    {
        enemy = GetComponent<ENEMY>();
        mover = GetComponent<Movingenemy>();
        route = GetComponent<PathFollower>();
        shotHeard = enemy?.lastshot ?? 0f;
        if (mark.IsAlive()) mark!.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (enemy == null) return;
        if (enemy.lastshot != shotHeard)
        {
            shotHeard = enemy.lastshot;
            PositionalSound.Play(World, GunfireSound, enemy.enemybulletpos.Position, Volume);
        }
        bool coming = BurstComing();
        if (coming == Showing) return;
        Showing = coming;
        if (mark.IsAlive()) mark!.SetActive(coming);
    }

    bool BurstComing()
    {
        var e = enemy!;
        if (e.enemykill) return false;
        // The repeating burst clock of an armed enemy.
        if (e.fire && !e.gunplay && !e.movingenemy) return e.Timer > BurstOpens && e.Timer - BurstOpens <= Lead;
        // A hider at the end of its crouch, and rising until its burst opens.
        if (e.hideandshoot && e.anim != null && !e.startshoot)
        {
            string state = e.anim.CurrentState;
            if (state == "popup" || state == "popup2") return true;
            if (state == "gunplay" || state == "gunplay2")
                return (1f - e.anim.NormalizedTime) * CrouchLength + PopUpToBurst <= Lead;
            return false;
        }
        // A runner whose next stop halts it to shoot.
        if (e.movingenemy && mover != null && mover.Enabled && route != null && route.Enabled && !route.Paused
            && !mover.reachedCP && mover.m == 0 && route.Speed > 0 && route.DistanceToNextEvent(out float metres))
            return metres / route.Speed <= Lead;
        return false;
    }
}
