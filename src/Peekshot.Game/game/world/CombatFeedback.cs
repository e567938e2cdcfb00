using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// What a player sees, hears and feels when combat events happen: sounds, the hit pulse, the screen-edge flash and
/// shake, and the knock-back of a shot-down ragdoll. Presentation only: nothing here changes a rule's outcome or timing,
/// and it never draws from the engine's random source (so the rules' random draws stay the same).
/// </summary>
public static class CombatFeedback
{
    public static readonly AudioClip HitSound = new("hit", "sounds/hit.wav");
    public static readonly AudioClip TakeDownSound = new("takedown", "sounds/takedown.wav");
    public static readonly AudioClip ExplosionSound = new("explosion", "sounds/explosion.wav");
    public static readonly AudioClip RotorSound = new("rotor", "sounds/rotor.wav");
    public static readonly AudioClip ClickSound = new("click", "sounds/click.wav");
    public static readonly AudioClip WonSound = new("won", "sounds/won.wav");
    public static readonly AudioClip LostSound = new("lost", "sounds/lost.wav");
    public static readonly AudioClip HurtSound = new("hurt", "sounds/hurt.wav");

    /// <summary>Speed a shot-down ragdoll is knocked back with along the shot, in metres per second.</summary>
    public const float KnockBackSpeed = 4f;

    static void Play(World world, AudioClip clip, float volume = 1f) => world.Platform.Audio.PlayOneShot(clip, volume);
    static void PlayAt(World world, AudioClip clip, Vector3 at, float volume = 1f) => PositionalSound.Play(world, clip, at, volume);

    /// <summary>An enemy bullet reached the player: the hurt sound, edge flash, a small shake, a heavy pulse.</summary>
    public static void PlayerHit(World world)
    {
        Play(world, HurtSound, 0.9f);
        world.Platform.Haptics.Impact(HapticStrength.Heavy);
        var screen = ScreenFeedback.Current;
        if (screen.IsAlive()) screen!.PlayerHit();
    }

    /// <summary>A player shot counted on an enemy standing at <paramref name="at"/>.</summary>
    public static void EnemyHit(World world, Vector3 at) => PlayAt(world, HitSound, at, 0.8f);

    /// <summary>
    /// A player shot took an enemy down: the take-down sound, and its limbs, already limp, knocked back along the shot.
    /// The push grows with each part's height above the feet, so the body topples backward instead of sliding upright.
    /// </summary>
    public static void EnemyDown(World world, Vector3 at, RAGDOL? ragdoll, Vector3 shotDirection)
    {
        PlayAt(world, TakeDownSound, at);
        if (ragdoll != null) KnockBack(ragdoll, shotDirection);
    }

    /// <summary>
    /// Pushes a collapsing ragdoll over along the ground direction of <paramref name="direction"/>: the upper body
    /// most, the feet not at all, so the figure topples that way.
    /// </summary>
    public static void KnockBack(RAGDOL ragdoll, Vector3 direction)
    {
        var along = new Vector3(direction.X, 0, direction.Z);
        if (along.LengthSquared() < 1e-8f) return;
        along = Vector3.Normalize(along);
        float feet = ragdoll.Transform.Position.Y;
        foreach (var part in ragdoll.RAGS)
        {
            if (!part.IsAlive() || part.IsKinematic) continue;
            float height = MathX.Clamp01((part.Transform.Position.Y - feet) / KnockBackHeight);
            part.AddForce(along * (KnockBackSpeed * height * height) + new Vector3(0, 0.5f * height, 0), ForceMode.VelocityChange);
        }
    }

    /// <summary>Rate of game time in the slow motion after the last take-down.</summary>
    public const float SlowMotionScale = 0.3f;
    /// <summary>Length of that slow motion in real seconds (it covers 0.15 s of game time).</summary>
    public const float SlowMotionSeconds = 0.5f;

    /// <summary>
    /// The last listed enemy went down: a short slow motion lets the moment land. Game time only runs slower, so every
    /// rule keeps its timing in game time.
    /// </summary>
    public static void LastTakeDown(World world) => world.SlowMotion(SlowMotionScale, SlowMotionSeconds);

    /// <summary>Height of a standing enemy's head: parts this high take the full knock-back, the feet none.</summary>
    const float KnockBackHeight = 1.7f;

    /// <summary>A barrel went off at <paramref name="at"/>.</summary>
    public static void Explosion(World world, Vector3 at)
    {
        PlayAt(world, ExplosionSound, at);
        var screen = ScreenFeedback.Current;
        if (screen.IsAlive()) screen!.Shake(0.12f, 0.4f);
    }

    public static void Won(World world) => Play(world, WonSound, 0.8f);
    public static void Lost(World world) => Play(world, LostSound, 0.8f);

    /// <summary>
    /// The body colour of a crowd follower: the level colour greyed by half and darkened, so that the player, in the
    /// full colour and with its outline, stands apart from the followers around it.
    /// </summary>
    public static Color FollowerTint(Color level)
    {
        float grey = 0.3f * level.R + 0.59f * level.G + 0.11f * level.B;
        const float Greyed = 0.5f, Dimmed = 0.62f;
        return new Color((level.R + (grey - level.R) * Greyed) * Dimmed, (level.G + (grey - level.G) * Greyed) * Dimmed,
            (level.B + (grey - level.B) * Greyed) * Dimmed, level.A);
    }

    /// <summary>The direction a player shot flew: its velocity, or from the player toward what it hit once it has stopped.</summary>
    public static Vector3 ShotDirection(Entity shot, Vector3 hitAt, PLAYER? player)
    {
        var body = shot.GetComponent<Rigidbody>();
        if (body != null && body.Velocity.LengthSquared() > 1e-4f) return body.Velocity;
        return player.IsAlive() ? hitAt - player!.Transform.Position : Vector3.Zero;
    }
}
