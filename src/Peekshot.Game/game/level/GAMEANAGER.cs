using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The level director: counts the standing enemies, draws the level colour, hands the win and the loss to the HUD once each, and steers crowd followers.</summary>
public class GAMEANAGER : Component, IPlansCopies
{
    /// <summary>The palette the level colour is drawn from.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>The listed enemies in the order they are fought: the player's n-th cover stop engages enemies[n].</summary>
    public List<Entity> enemies = new();
    /// <summary>Listed enemies still standing; the level is won at zero.</summary>
    public int enemiecount;
    /// <summary>A crowd level: enemies that follow the player chase the side of it that is not leaning out.</summary>
    public bool activecrowd;
    /// <summary>Once-only guard of the win: 0 until the win has been handled.</summary>
    public int i;
    /// <summary>True from the win until the player grabs the helicopter: the helicopter comes down for the pick-up.</summary>
    public bool HELICOPTERPICKUP;
    /// <summary>True while the player walks to the helicopter after the win.</summary>
    public bool playerrun;
    /// <summary>The entity tagged "Player", found on start.</summary>
    public Entity player = null!;
    /// <summary>Hit-effect templates; an enemy that is hit shows one of them, picked at random.</summary>
    public Template[] PE = Array.Empty<Template>();
    /// <summary>Index of the level colour in <see cref="colors"/>, drawn when the director is created.</summary>
    public int randomcolor;
    /// <summary>The HUD and result panels.</summary>
    public UIMANAGER UIM = null!;
    /// <summary>The player, found on start.</summary>
    public PLAYER PP = null!;
    /// <summary>The player's head hitbox, which holds its health; found on start.</summary>
    public HEADSHOT head = null!;
    /// <summary>Once-only guard of the loss: 0 until the loss has been handled.</summary>
    public int k;

    /// <summary>
    /// Hit effects: one per hit, gone after a tenth of a second, while the player's shots come at most one per 0.15 s;
    /// two of each allow for two shots landing in one frame.
    /// </summary>
    public void PlanCopies(CopyPlan plan)
    {
        foreach (var t in PE) plan.Alive(t, 2);
    }

    bool WinHandled => i != 0;
    bool LossHandled => k != 0;

    /// <summary>
    /// colors[randomcolor]; white when the palette is empty, so a badly authored level still plays. With the colour-blind
    /// setting on, the safe palette's colour at the same index (<see cref="LevelPalette"/>).
    /// </summary>
    public Color LevelColor => LevelPalette.Choose(World, colors, randomcolor);

    // Start-up order: every create hook of a scene runs before any start hook, so drawing the colour here
    // makes it ready for everyone who reads it when they start (player body, bystanders, effects).
    protected override void OnCreate()
    {
        enemiecount = enemies.Count;
        randomcolor = World.Random.Range(0, colors.Length);
    }

    // Made when the level starts, so the win allocates nothing in play: the result panel's delayed call and the
    // sequence that sends the player to the helicopter.
    (Action call, string name) showWon;
    IEnumerator<Wait>? runToPickUp;

    protected override void OnStart()
    {
        head = FindFirst<HEADSHOT>()!;
        PP = FindFirst<PLAYER>()!;
        UIM = FindFirst<UIMANAGER>()!;
        player = FindWithTag("Player")!;
        showWon = CallBinding.ResolveAction(UIM, nameof(UIMANAGER.LC));
        runToPickUp = HH();
    }

    protected override void OnUpdate()
    {
        if (enemiecount == 0 && !WinHandled)
        {
            if (showWon.call?.Target != UIM) showWon = CallBinding.ResolveAction(UIM, nameof(UIMANAGER.LC));
            UIM.Invoke(showWon, 3f);
            var path = PP.GetComponent<PathFollower>();
            if (path != null) path.Enabled = false;
            HELICOPTERPICKUP = true;
            PP.lookatenemies = false;
            StartSequence(runToPickUp ?? HH());
            runToPickUp = null;
            CombatFeedback.LastTakeDown(World);
            i++;
        }

        // Won and lost are checked independently: a shot already in flight can still lose a won level.
        if (head.playerkilled && !LossHandled)
        {
            UIM.LF();
            PP.GetComponent<PathFollower>()?.Pause();
            k++;
        }

        if (activecrowd)
        {
            sightLine = SightLine();
            if (!PP.LeftStanceOpen) moveonleft();
            if (!PP.RightStanceOpen) moveonright();
        }
    }

    public IEnumerator<Wait> HH()
    {
        yield return Wait.Seconds(0.2f);
        playerrun = true;
    }

    /// <summary>How high above the ground a follower's head reaches (with a margin), for the camera line it keeps off.</summary>
    public const float FollowerTop = 1.95f;
    /// <summary>How far from the camera's line to the player a follower keeps its middle: its own radius and a margin.</summary>
    public const float SightClearance = 0.65f;
    /// <summary>
    /// How far ahead, in seconds of the player's movement, the line is kept clear too: a follower cannot overtake a
    /// running player (they run as fast), so it crosses behind the low stretch instead of in front, where the player
    /// would run it over.
    /// </summary>
    public const float SightLead = 0.6f;
    /// <summary>Height of the player's chest above its feet: the point of the player the camera must see.</summary>
    const float Chest = 0.9f;

    NavKeepOff sightLine;
    Vector3 playerWas;
    bool playerSeen;

    /// <summary>
    /// The ground under the camera's line to the player's chest, from the player back toward the camera as far as the
    /// line passes lower than a follower's head. The followers plan around it (ahead of the player, or behind the
    /// stretch where the line is low), so none runs across the player in the picture; without a camera, none.
    /// </summary>
    NavKeepOff SightLine()
    {
        var camera = Camera.Drawing(World);
        if (camera == null) return default;
        var eye = camera.Transform.Position;
        var feet = player.Transform.Position;
        float dt = Time.DeltaTime;
        var moved = playerSeen && dt > 0f ? (feet - playerWas) / dt * SightLead : Vector3.Zero;
        playerWas = feet;
        playerSeen = true;
        moved.Y = 0;
        var back = new Vector3(eye.X - feet.X, 0, eye.Z - feet.Z);
        float ground = back.Length();
        float rise = eye.Y - (feet.Y + Chest), headroom = FollowerTop - Chest;
        // Past this far back the line passes over a follower's head.
        float low = rise > headroom ? ground * headroom / rise : ground;
        // A jump of the player (a warp, a new scene) is no movement to lead.
        if (moved.LengthSquared() > 100f) moved = Vector3.Zero;
        return new NavKeepOff(feet + moved, feet + (ground > 1e-4f ? back / ground * low : Vector3.Zero), SightClearance);
    }

    // The director's destination for a follower; the follower plans its way there off the camera's line to the player.
    void Steer(Entity follower, Vector3 destination)
    {
        var agent = follower.GetComponent<NavAgent>();
        if (agent == null) return;
        agent.SetKeepOff(sightLine);
        agent.SetDestination(destination);
    }

    public void moveonleft()
    {
        var side = player.Transform.Find("LEFT");
        for (int n = 0; n < enemies.Count; n++)
        {
            var en = enemies[n];
            var e = en.GetComponent<ENEMY>();
            if (e == null || !e.followplayer) continue;
            if (!e.gunplay || e.navfollow)
                Steer(en, side!.Position + new Vector3(-n / 5f, 0, 0));
            if (e.movingenemy)
            {
                var mover = en.GetComponent<Movingenemy>();
                if (mover != null) mover.Enabled = false;
                en.GetComponent<Animator>()?.SetBool("stopshoot", false);
                var path = en.GetComponent<PathFollower>();
                if (path != null) path.LoopMode = PathLoopMode.None;
            }
        }
    }

    public void moveonright()
    {
        var side = player.Transform.Find("right");
        for (int n = 0; n < enemies.Count; n++)
        {
            var en = enemies[n];
            var e = en.GetComponent<ENEMY>();
            if (e == null || !e.followplayer) continue;
            if (!e.gunplay || e.navfollow)
                Steer(en, side!.Position + new Vector3(n / 5f, 0, 0));
        }
    }
}
