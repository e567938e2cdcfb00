using System.Globalization;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>The habits a scripted player can have.</summary>
public enum PlayerHabit
{
    /// <summary>Never touches the screen.</summary>
    Idle,
    /// <summary>The level bot.</summary>
    Bot,
    /// <summary>Holds the finger down from the start and never lets go.</summary>
    Hold,
    /// <summary>Holds for a while, lets go for a while, over and over, from the first cover on.</summary>
    Rhythm,
    /// <summary>A reasonable new player: slow to react to a burst, and now and then wrong.</summary>
    Human,
}

/// <summary>
/// A kind of scripted player, as written on the command line: idle, bot, hold, rhythm:ON,OFF or human[:MIN-MAX]
/// (the new player's reaction times, in seconds).
/// </summary>
public sealed record PlayerKind(PlayerHabit Habit, float OnSeconds = 0, float OffSeconds = 0,
    float ReactionMin = HumanPlayer.ReactionMin, float ReactionMax = HumanPlayer.ReactionMax)
{
    public const string Accepted = "idle, bot, hold, rhythm:ON,OFF (seconds, e.g. rhythm:1,0.5) or human[:MIN-MAX] (reaction seconds, e.g. human:0.3-0.45)";
    /// <summary>The slowest reaction a new player may be given, in seconds.</summary>
    public const float SlowestReaction = 2f;

    public static readonly PlayerKind Idle = new(PlayerHabit.Idle);
    public static readonly PlayerKind Bot = new(PlayerHabit.Bot);
    public static readonly PlayerKind Hold = new(PlayerHabit.Hold);
    public static readonly PlayerKind Human = new(PlayerHabit.Human);
    public static PlayerKind Rhythm(float on, float off) => new(PlayerHabit.Rhythm, on, off);
    /// <summary>A new player who reacts between <paramref name="min"/> and <paramref name="max"/> seconds after what it sees or hears.</summary>
    public static PlayerKind HumanReacting(float min, float max) => new(PlayerHabit.Human, ReactionMin: min, ReactionMax: max);

    /// <summary>Reads a kind; null when the text names none (see <see cref="Accepted"/>).</summary>
    public static PlayerKind? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        switch (t)
        {
            case "idle": return Idle;
            case "bot": return Bot;
            case "hold": return Hold;
            case "human": return Human;
        }
        const string human = "human:";
        if (t.StartsWith(human, StringComparison.Ordinal))
        {
            var span = t[human.Length..].Split('-');
            if (span.Length != 2 || !Seconds(span[0], out float min) || !Seconds(span[1], out float max)) return null;
            // A reaction takes some time, and a range reads from the quicker end to the slower.
            if (min <= 0 || max < min || max > SlowestReaction) return null;
            return HumanReacting(min, max);
        }
        const string prefix = "rhythm:";
        if (!t.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var parts = t[prefix.Length..].Split(',');
        if (parts.Length != 2 || !Seconds(parts[0], out float on) || !Seconds(parts[1], out float off)) return null;
        // A rhythm that never holds is the idle player, one that never lets go the holding one; both must be real spans.
        if (on <= 0 || off <= 0) return null;
        return Rhythm(on, off);
    }

    static bool Seconds(string s, out float value) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value <= 3600;

    public override string ToString() => Habit switch
    {
        PlayerHabit.Rhythm => string.Create(CultureInfo.InvariantCulture, $"rhythm:{OnSeconds},{OffSeconds}"),
        PlayerHabit.Human when ReactionMin != HumanPlayer.ReactionMin || ReactionMax != HumanPlayer.ReactionMax =>
            string.Create(CultureInfo.InvariantCulture, $"human:{ReactionMin}-{ReactionMax}"),
        _ => Habit.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Puts this player on the world; from then on it plays whatever level is loaded, through the pointer as a finger
    /// would. The seed makes a human player's reactions repeat from run to run. Nothing is attached for the idle player.
    /// </summary>
    public void Attach(World world, int seed)
    {
        switch (Habit)
        {
            case PlayerHabit.Bot: LevelBot.Attach(world); break;
            case PlayerHabit.Hold: ScriptedFinger.Attach(world, new HoldingPlayer()); break;
            case PlayerHabit.Rhythm: ScriptedFinger.Attach(world, new RhythmPlayer(world, OnSeconds, OffSeconds)); break;
            case PlayerHabit.Human: ScriptedFinger.Attach(world, new HumanPlayer(world, seed, ReactionMin, ReactionMax)); break;
        }
    }
}

/// <summary>One frame's choice of a scripted player: whether its finger is on the screen for the next frame.</summary>
public interface IFingerHabit
{
    bool Decide(float now);
}

/// <summary>Drives the engine's pointer from a habit, once per frame after late update, as <see cref="LevelBot"/> does.</summary>
public sealed class ScriptedFinger : IWorldSystem
{
    static readonly System.Numerics.Vector2 Finger = UiLayout.CanvasSize * 0.5f;
    readonly World world;

    public IFingerHabit Habit { get; }
    public int Order => 10_000;
    /// <summary>Whether the finger is down (what the habit chose at the end of the last frame).</summary>
    public bool Holding { get; private set; }

    ScriptedFinger(World world, IFingerHabit habit)
    {
        this.world = world;
        Habit = habit;
    }

    public static ScriptedFinger Attach(World world, IFingerHabit habit)
    {
        var finger = new ScriptedFinger(world, habit);
        world.AddSystem(finger);
        world.Input.Scripted = true;
        return finger;
    }

    public void LateUpdate(float dt)
    {
        Holding = Habit.Decide(world.Time.TimeSinceStart);
        world.Input.SetPointer(Holding, Finger);
    }
}

/// <summary>Holds the finger down from the first frame and never lets go.</summary>
public sealed class HoldingPlayer : IFingerHabit
{
    public bool Decide(float now) => true;
}

/// <summary>Holds for <c>on</c> seconds, lets go for <c>off</c> seconds, repeating, from the first time the player stands at cover.</summary>
public sealed class RhythmPlayer : IFingerHabit
{
    readonly LevelParts level;
    readonly float on, period;
    float startedAt = -1;

    public RhythmPlayer(World world, float on, float off)
    {
        level = new LevelParts(world);
        this.on = on;
        period = on + off;
    }

    public bool Decide(float now)
    {
        if (startedAt < 0)
        {
            if (!level.Refresh() || !level.AtCover) return false;
            startedAt = now;
        }
        float phase = (now - startedAt) % period;
        return phase < on;
    }
}
