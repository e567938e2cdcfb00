using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// An enemy: burst fire, shooting while stopped, hide-and-shoot bursts, the hit counter with its tint,
/// the take-down, and following the player in crowd mode.
/// </summary>
[Expects(typeof(Animator), typeof(CapsuleCollider), typeof(Rigidbody), typeof(NavAgent), typeof(RAGDOL))]
public class ENEMY : Component, IPlansCopies
{
    /// <summary>Seconds a shot flies before it is removed (unless it meets the shield first).</summary>
    const float ShotLife = 3f;
    static readonly string[] Dances = { "DANCE1", "DANCE2", "DANCE3", "DANCE4" };

    /// <summary>
    /// The rigid body of the shot fired last (the bullet template's before the first), pushed forward each physics
    /// step while that shot lives: a handle, since the shot's copy goes back to the template's pool once it is gone.
    /// </summary>
    public Handle<Rigidbody> ab;
    /// <summary>The template each shot is copied from.</summary>
    public Template ENEMYBULLET = null!;
    /// <summary>The muzzle: shots start here and fly along its forward axis.</summary>
    public Transform enemybulletpos = null!;
    /// <summary>The player's transform, found on start.</summary>
    public Transform playerpos = null!;
    /// <summary>The hit counter over the enemy, showing the hits it still takes.</summary>
    public TextLabel3D count = null!;
    /// <summary>Hits the enemy still takes before it goes down.</summary>
    [Positive]
    public int ENEMYKILLCOUNT;
    /// <summary>Burst clock, in seconds left of a 5 s cycle (it fires while between 2 and 1); in a stop-and-shoot, the seconds of fire left.</summary>
    public float Timer = 5f;
    /// <summary>Least time between two shots of a burst, in seconds.</summary>
    [Positive]
    public float firerate = 0.15f;
    /// <summary>Game time of the last shot, in seconds since start.</summary>
    public float lastshot;
    /// <summary>The body's material, tinted toward the shot colour with each hit.</summary>
    public Material MAT = null!;
    /// <summary>The character's animation controller, found on start.</summary>
    public Animator anim = null!;
    /// <summary>An authored colour the game does not read.</summary>
    public Color ecolor;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;
    /// <summary>How fast a hit tints the body: 100 divided by the hits it takes at the start (times frame time per hit).</summary>
    public float perc;
    /// <summary>True once the enemy is down.</summary>
    public bool enemykill;
    /// <summary>The main camera's transform: hit effects turn to it, and crowd followers face it.</summary>
    public Transform targert = null!;
    /// <summary>A hide-and-shoot enemy's turn: the burst clock stops and the hide timer runs (the player sets it for the engaged enemy).</summary>
    public bool gunplay;
    /// <summary>Hides and shoots in turns with its partner (<see cref="team"/>).</summary>
    public bool hideandshoot;
    /// <summary>Armed: the burst clock runs (the player arms only the engaged enemy).</summary>
    public bool fire = true;
    /// <summary>In a crowd level, chases the side of the player that is not leaning out.</summary>
    public bool followplayer;
    /// <summary>Distance to the player, in metres, measured each frame.</summary>
    public float mydist;
    /// <summary>A runner: it moves along its own path and shoots at its stops instead of running the burst clock.</summary>
    public bool movingenemy;
    /// <summary>A runner at one of its stops: it fires with cadence (set by its mover).</summary>
    public bool moveandshoot;
    /// <summary>Seconds of a hide-and-shoot turn before the enemy hides and hands the turn to its partner.</summary>
    [Positive]
    public float hidetimer;
    /// <summary>The hide-and-shoot partner, which takes the turn when this enemy hides and falls when it falls.</summary>
    public Entity? team;
    /// <summary>Checks its line of fire each frame and holds fire while a bystander is in it.</summary>
    public bool raycastfire;
    /// <summary>Aims every shot: at the player's aim point on the side of its stance, or at its head while it leans out.</summary>
    public bool posdown;
    /// <summary>In a crowd level, walks to the player's side on the navigation grid even in its shooting turn, and keeps following once down instead of falling.</summary>
    public bool navfollow;
    /// <summary>The player, found on start.</summary>
    public PLAYER pp = null!;
    /// <summary>The player's head, found on start.</summary>
    public Transform head = null!;
    /// <summary>True during a stop-and-shoot (opened by the animation event "HIDEANDSHOOT"): it fires until the clock runs out.</summary>
    public bool startshoot;

    /// <summary>
    /// Takes the partner (<see cref="team"/>) down with this enemy: it collapses, its counter goes, it stops firing and
    /// no later shot reaches it. It is not counted as defeated: it was never one of the level's enemies.
    /// </summary>
    internal void StandDownPartner()
    {
        if (!team.IsAlive()) return;
        var mate = team!;
        // Parted for good: the hide timer would otherwise call the partner in again each frame.
        team = null;
        var ragdoll = mate.GetComponent<RAGDOL>();
        if (ragdoll != null)
        {
            ragdoll.ACTIVERAGDOL();
            // Away from its crate, which stands in front of it: left to fall where it crouched, it lay across the top.
            CombatFeedback.KnockBack(ragdoll, -mate.Transform.Forward);
        }
        var capsule = mate.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        var anim = mate.GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        var partner = mate.GetComponent<ENEMY>();
        if (partner == null) return;
        partner.fire = false;
        partner.gunplay = false;
        partner.startshoot = false;
        if (partner.count != null) partner.count.Entity.SetActive(false);
    }

    protected override void OnCreate()
    {
        if (GetComponent<Rigidbody>() == null) Entity.AddComponent<Rigidbody>();
    }

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;

        var partner = team.IsAlive() ? team!.GetComponent<ENEMY>() : null;
        if (partner != null) { partner.gunplay = false; partner.fire = false; }

        head = FindFirst<HEADSHOT>()!.Transform;
        pp = FindFirst<PLAYER>()!;
        ab = ENEMYBULLET.GetComponent<Rigidbody>()!;
        targert = FindWithTag("MainCamera")?.Transform!;
        anim = GetComponent<Animator>()!;
        GM = FindFirst<GAMEANAGER>()!;
        playerpos = pp.Transform;

        count.Text = NumberText.Of(ENEMYKILLCOUNT);
        MAT = Transform.GetChild(0).Entity.GetComponent<Renderer>()!.Material;
        // A counter authored below 1 would divide by zero; it then tints as a one-hit enemy does.
        perc = 100 / Math.Max(1, ENEMYKILLCOUNT);
    }

    void FireWithCadence()
    {
        if (Time.TimeSinceStart > lastshot + firerate)
        {
            eneshoot();
            lastshot = Time.TimeSinceStart;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        mydist = Vector3.Distance(Transform.Position, playerpos.Position);

        if (fire && !gunplay && !movingenemy)
        {
            Timer -= dt;
            if (Timer >= 1f && Timer <= 2f) FireWithCadence();
            else if (Timer <= 0f) Timer = 5f;
        }

        if (movingenemy && moveandshoot) FireWithCadence();

        if (GM.activecrowd)
        {
            if (followplayer)
            {
                anim.SetBool("stopshoot", false);
                anim.Enabled = true;
                if (mydist >= 0.5f) anim.SetBool("RUN", true);
                else if (mydist <= 0.4f)
                {
                    if (targert != null) Transform.LookAt(targert.Position);
                    anim.SetBool("RUN", false);
                }
            }
            if (pp.hang) randomanims();
        }

        if (hideandshoot && gunplay)
        {
            hidetimer -= dt;
            if (hidetimer <= 0f)
            {
                if (team.IsAlive())
                {
                    var partner = team!.GetComponent<ENEMY>();
                    if (partner != null) partner.gunplay = true;
                    var capsule = team.GetComponent<CapsuleCollider>();
                    if (capsule != null) capsule.Enabled = true;
                }
                fire = false;
                anim.SetBool("GUNPLAY", true);
            }
        }

        if (startshoot)
        {
            FireWithCadence();
            Timer -= dt;
            if (Timer <= 0f)
            {
                anim.SetBool("STOPSHOOT", true);
                startshoot = false;
            }
        }

        if (raycastfire && World.Physics.Raycast(enemybulletpos.Position, enemybulletpos.Forward, out var hit))
        {
            if (hit.Tag == "PEDESTRIANS")
            {
                Log.Info("hitting");
                fire = false;
            }
            else fire = true;
        }

        // Bullets made from now on strike the raised shield, or pass as triggers into the head hit volume.
        var shield = PlayerShield();
        if (shield != null)
        {
            var sphere = BulletSphere();
            if (sphere != null) sphere.IsTrigger = !shield.filled;
        }
    }

    // Looked up again only when the one found before is gone or belongs elsewhere (every enemy asks every frame).
    SHIELD? shieldSeen;
    SphereCollider? sphereSeen;
    Template? sphereOf;

    SHIELD? PlayerShield()
    {
        if (shieldSeen.IsAlive() && shieldSeen!.Entity == pp.Entity) return shieldSeen;
        return shieldSeen = pp.GetComponent<SHIELD>();
    }

    SphereCollider? BulletSphere()
    {
        if (sphereOf == ENEMYBULLET && sphereSeen.IsAlive()) return sphereSeen;
        sphereOf = ENEMYBULLET;
        return sphereSeen = ENEMYBULLET.GetComponent<SphereCollider>();
    }

    void AimAt(string child)
    {
        var point = pp.Transform.Find(child);
        if (point == null) return;
        var target = pp.shoottohead ? head.Position : point.Position + new Vector3(0, 0.18f, 0);
        enemybulletpos.LookAt(target);
    }

    public void eneshoot()
    {
        if (posdown)
        {
            if (!pp.RightStanceOpen) AimAt("LEFTAIM");
            if (!pp.LeftStanceOpen) AimAt("rightAIM");
        }
        var copy = Instantiate(ENEMYBULLET, enemybulletpos.Position, Quaternion.Identity);
        ab = copy.GetComponent<Rigidbody>()!;
        if (enemykill) DestroyImmediate(copy);
        else
        {
            Destroy(copy, ShotLife);
            muzzle ??= GetComponentInChildren<MuzzleFlash>();
            muzzle?.Fire();
        }
    }

    MuzzleFlash? muzzle;

    /// <summary>
    /// The shots it can have in the air at once: one per cadence over its longest run of fire (a 1 s burst of the 5 s
    /// cycle, a 2 s hide-and-shoot turn, or without end while it moves and shoots), each gone after its life.
    /// </summary>
    public void PlanCopies(CopyPlan plan)
    {
        float run = movingenemy && moveandshoot ? ShotLife : Math.Min(2f, ShotLife);
        // The cadence is checked once a frame, so a rate above the frame rate fires once a frame.
        float cadence = float.IsFinite(firerate) ? Math.Max(firerate, 1f / 60f) : 1f / 60f;
        plan.Alive(ENEMYBULLET, (int)MathF.Ceiling(run / cadence) + 1);
    }

    protected override void OnPhysicsStep()
    {
        if (ab.TryGet(out var shot)) shot.AddForce(enemybulletpos.Forward * Time.DeltaTime * 50f, ForceMode.Impulse);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var bullet = other.Entity;
        if (bullet.Tag != "PLAYERBULLET") return;
        var colour = GM.LevelColor;

        if (GM.PE.Length > 0)
        {
            int k = World.Random.Range(0, GM.PE.Length);
            var fx = Instantiate(GM.PE[k], Transform.Position + new Vector3(0, 0.2f, 0), targert != null ? targert.Rotation : Quaternion.Identity);
            if (fx.Transform.ChildCount > 0)
            {
                var sparks = fx.Transform.GetChild(0).Entity.GetComponent<ParticleSystem>();
                if (sparks != null) sparks.Material.Color = colour;
            }
            var own = fx.GetComponent<Renderer>();
            if (own != null) own.Material.Color = colour;
            Destroy(fx, 0.1f);
        }

        ENEMYKILLCOUNT -= 1;
        count.Text = NumberText.Of(ENEMYKILLCOUNT);
        CombatFeedback.EnemyHit(World, Transform.Position);
        var shot = bullet.GetComponent<Renderer>();
        if (shot != null) MAT.Color = Color.Lerp(MAT.Color, shot.Material.Color, Time.DeltaTime * perc);
        Destroy(bullet);

        // An enemy already down (a blast got it first) is not counted a second time.
        if (ENEMYKILLCOUNT == 0 && !enemykill)
        {
            GM.enemiecount -= 1;
            count.Entity.SetActive(false);
            anim.Enabled = false;
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = false;
            var ragdoll = GetComponent<RAGDOL>();
            if (!GM.activecrowd) ragdoll?.ACTIVERAGDOL();
            enemykill = true;
            fire = false;
            followplayer = true;
            if (GM.activecrowd && !navfollow)
            {
                followplayer = false;
                ragdoll?.ACTIVERAGDOL();
                anim.Enabled = false;
            }
            // A follower keeps its feet: it wears a tint of its own, never the player's colour.
            else if (GM.activecrowd) MAT.Color = CombatFeedback.FollowerTint(colour);
            // A partner outlives its enemy only as a figure the player can never take down, with its counter up
            // after the level is won: it falls with the enemy that called it in, as a blast takes it.
            StandDownPartner();
            CombatFeedback.EnemyDown(World, Transform.Position, ragdoll, CombatFeedback.ShotDirection(bullet, Transform.Position, pp));
        }

        var first = GetComponent<Collider>();
        Log.Info(HitLine(bullet.Tag, first != null && first.Enabled, other.Enabled));
    }

    // The hit line is one of a few texts said over and over: each is made once, not formatted at every hit.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?[]> hitLines = new(StringComparer.Ordinal);

    static string HitLine(string tag, bool ownEnabled, bool otherEnabled)
    {
        var lines = hitLines.GetOrAdd(tag, static _ => new string?[4]);
        int i = (ownEnabled ? 2 : 0) + (otherEnabled ? 1 : 0);
        return lines[i] ??= $"{tag}::{(ownEnabled ? "True" : "False")}::{(otherEnabled ? "True" : "False")}";
    }

    public IEnumerator<Wait> follow()
    {
        yield return Wait.Seconds(0f);
        anim.Enabled = true;
        var agent = GetComponent<NavAgent>();
        if (agent == null) yield break;
        if (pp.hideright) agent.SetDestination(pp.Transform.Find("right")!.Position);
        else if (pp.hideleft) agent.SetDestination(pp.Transform.Find("LEFT")!.Position);
    }

    public void randomanims()
    {
        int r = World.Random.Range(0, 4);
        anim.SetTrigger(Dances[r]);
    }

    public void HIDEANDSHOOT()
    {
        anim.SetBool("STOPSHOOT", false);
        Timer = 2f;
        startshoot = true;
    }

    public void END() => anim.SetBool("STOPSHOOT", false);
}
