using System.Globalization;
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// The level the content rules watch: its parts as found at the start, the props standing after the first frame,
/// the frame's camera and where the player is, and the lines the rules reported.
/// </summary>
public sealed class WatchedLevel
{
    /// <summary>
    /// Height, in canvas units, of the strip along the bottom of the canvas held clear for the banner during play: the
    /// banner itself is 107 of the canvas's 1280 (160 units of the device's 1080-wide layout), so this keeps a margin.
    /// </summary>
    public const float AdStrip = 150f;
    /// <summary>Height of the player's centre above its feet.</summary>
    public const float PlayerCentre = 0.9f;
    /// <summary>Heights of the player's feet and head above the ground it stands on.</summary>
    public const float PlayerFeet = 0.05f, PlayerHead = 1.75f;
    /// <summary>Anything whose top is this low is ground or a kerb: it is walked on and stood on, not through.</summary>
    const float GroundTop = 0.3f;

    readonly List<string> broken = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly List<Collider> colliders = new();
    readonly List<ENEMY> allEnemies = new();
    readonly List<Body> props = new();
    readonly List<string> stopNames = new();
    readonly List<string> runNames = new();
    float startedAt;

    public World World { get; private set; } = null!;
    public GAMEANAGER? Director { get; private set; }
    public PLAYER? Player { get; private set; }
    public HELI? Heli { get; private set; }
    /// <summary>Every enemy of the level at its start, listed or not.</summary>
    public IReadOnlyList<ENEMY> AllEnemies => allEnemies;
    /// <summary>Solid bodies standing above the ground that belong to no character (collected after the first frame).</summary>
    public IReadOnlyList<Body> Props => props;
    /// <summary>The camera drawing this frame, if any.</summary>
    public Camera? Camera { get; private set; }
    /// <summary>The last listed enemy is down.</summary>
    public bool IsWon { get; private set; }
    /// <summary>The player stands at a cover stop (not running between stops).</summary>
    public bool AtCover { get; private set; }
    /// <summary>Where the player is this frame: "at stop 2", "on the run to stop 3", "during the extraction"...</summary>
    public string Where { get; private set; } = "";
    /// <summary>What the rules reported, one line per rule and subject.</summary>
    public IReadOnlyList<string> Broken => broken;

    internal void Start(World world)
    {
        World = world;
        broken.Clear();
        reported.Clear();
        props.Clear();
        allEnemies.Clear();
        startedAt = world.Time.TimeSinceStart;
        IsWon = false;
        Director = world.FindFirst<GAMEANAGER>();
        Player = world.FindFirst<PLAYER>();
        Heli = world.FindFirst<HELI>();
        world.FindAll(allEnemies);
    }

    /// <summary>Reads the frame; true on the frame the level is won.</summary>
    internal bool BeginFrame()
    {
        Camera = Camera.Drawing(World);
        bool nowWon = Director!.enemiecount <= 0;
        bool justWon = nowWon && !IsWon;
        IsWon = nowWon;
        AtCover = !Player!.RIGHT || !Player.LEFT;
        Where = IsWon ? "during the extraction" : AtCover ? StopName(Player.j) : RunName(Player.j);
        return justWon;
    }

    /// <summary>One line per rule and subject: a fault that lasts many frames is reported once, where it began.</summary>
    internal void Report(string rule, string subject, string detail)
    {
        if (reported.Add(rule + "|" + subject)) broken.Add($"{rule}: {detail}");
    }

    /// <summary>Time since the level started, for a line ("12.5 s").</summary>
    public string Seconds() => Span(World.Time.TimeSinceStart - startedAt);
    public static string Span(float s) => s.ToString("F1", CultureInfo.InvariantCulture) + " s";

    string StopName(int j)
    {
        while (stopNames.Count <= j) stopNames.Add($"at stop {stopNames.Count}");
        return j < 0 ? "before the first stop" : stopNames[j];
    }

    string RunName(int j)
    {
        while (runNames.Count <= j) runNames.Add($"on the run to stop {runNames.Count + 1}");
        return j < 0 ? "before the first stop" : runNames[j];
    }

    /// <summary>A point this high above the transform's position.</summary>
    public static Vector3 At(Transform t, float height) => t.Position + new Vector3(0, height, 0);

    /// <summary>The root of the entity's tree.</summary>
    public static Entity Root(Entity e)
    {
        var t = e.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.Entity;
    }

    // A root that holds a character or the helicopter is not a prop (a limb's collider is part of its character).
    static bool IsPropRoot(Entity root)
    {
        if (root.GetComponentInChildren<ENEMY>(true) != null || root.GetComponentInChildren<PEDESTRIAN>(true) != null) return false;
        if (root.GetComponentInChildren<PLAYER>(true) != null || root.GetComponentInChildren<HELI>(true) != null) return false;
        return true;
    }

    internal void CollectProps()
    {
        colliders.Clear();
        World.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.Entity.ActiveInHierarchy) continue;
            if (!IsPropRoot(Root(c.Entity))) continue;
            if (!Body.TryFrom(c, out var body) || body.Top <= GroundTop) continue;
            props.Add(body);
        }
        colliders.Clear();
    }

    /// <summary>The standing body of a character: its own capsule, whether or not it is switched on now.</summary>
    public static bool CharacterBody(Entity e, out Body body)
    {
        var capsule = e.GetComponent<CapsuleCollider>();
        if (capsule != null && Body.TryFrom(capsule, out body)) return true;
        body = default;
        return false;
    }
}
