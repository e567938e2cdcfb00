using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The player character: cover stops and peek stances, shooting with cadence, engaging the listed enemies one at a time,
/// and the walk to the helicopter after the win.
/// </summary>
[Expects(typeof(PathFollower), typeof(Animator))]
public class PLAYER : Component, IPlansCopies
{
    /// <summary>
    /// The rigid body of the shot fired last (the bullet template's before the first), pushed forward each physics
    /// step while that shot lives: a handle, since the shot's copy goes back to the template's pool once it is gone.
    /// </summary>
    public Handle<Rigidbody> ab;
    /// <summary>The character's animation controller, found on start.</summary>
    public Animator anim = null!;
    /// <summary>The template each shot is copied from.</summary>
    public Template bullets = null!;
    /// <summary>The muzzle: shots start here and fly along its forward axis.</summary>
    public Transform bulletpos = null!;
    /// <summary>Least time between two shots while leaning out, in seconds.</summary>
    [Positive]
    public float firerate = 0.15f;
    /// <summary>Game time of the last shot, in seconds since start.</summary>
    public float lastshot;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;
    /// <summary>False while the player stands at a right-peek stop (the right stance is open); true otherwise.</summary>
    public bool RIGHT;
    /// <summary>False while the player stands at a left-peek stop (the left stance is open); true otherwise.</summary>
    public bool LEFT = true;
    /// <summary>The helicopter, found on start; null in a level without one.</summary>
    public HELI? HE;
    /// <summary>True once the player has grabbed the helicopter and hangs from it.</summary>
    public bool hang;
    /// <summary>True since the last right-peek stop: crowd followers make for the player's "LEFT" point.</summary>
    public bool hideleft;
    /// <summary>True since the last left-peek stop: crowd followers make for the player's "right" point.</summary>
    public bool hideright;
    /// <summary>True while the player runs along its path between stops.</summary>
    public bool playerRunning;
    /// <summary>Shots aim at the targeted enemy's body, up or down as needed (a level with a barrel to hit).</summary>
    public bool aimupdown;
    /// <summary>True while the finger holds the player leaning out: enemies then aim at its head.</summary>
    public bool shoottohead;
    /// <summary>The player's head hitbox, which holds its health; found on start.</summary>
    public HEADSHOT head = null!;
    /// <summary>The helicopter (the same as <see cref="HE"/>), found on start.</summary>
    public HELI? heli;
    /// <summary>The follow camera, found on start.</summary>
    public camfollow? camm;
    /// <summary>True once the lean-out animation reaches its shooting pose (its event "SHOOTAT"); shots fire only then.</summary>
    public bool animevent;
    /// <summary>The engaged enemy's index in the director's list, which is also the number of cover stops reached.</summary>
    public int j;
    /// <summary>Shots aim level at the targeted enemy (turned off by the director when the level is won).</summary>
    public bool lookatenemies;
    /// <summary>The world point the last aimed shot was aimed at.</summary>
    public Vector3 lookatpo;

    /// <summary>At a right-peek stop: holding the finger leans out to the right.</summary>
    public bool RightStanceOpen => !RIGHT;
    /// <summary>At a left-peek stop: holding the finger leans out to the left.</summary>
    public bool LeftStanceOpen => !LEFT;
    /// <summary>Standing at a cover stop, either stance open.</summary>
    public bool AtCover => RightStanceOpen || LeftStanceOpen;
    /// <summary>Index of the engaged enemy in the director's list (the stops reached so far).</summary>
    public int EngagedIndex => j;

    /// <summary>Opens one peek stance (the other closes): holding the finger then leans out that way.</summary>
    void OpenStance(bool right)
    {
        RIGHT = !right;
        LEFT = right;
    }

    /// <summary>Closes both peek stances: the player no longer leans out (running on, or down).</summary>
    public void CloseStances()
    {
        RIGHT = true;
        LEFT = true;
    }

    /// <summary>Arriving at a stop engages the next listed enemy.</summary>
    void ReachStop() => j++;

    protected override void OnStart()
    {
        ab = bullets.GetComponent<Rigidbody>()!;
        heli = HE = FindFirst<HELI>();
        // The player hangs from the helicopter's first part at the pick-up: its room is made now, not in play.
        if (heli.IsAlive() && heli!.Transform.ChildCount > 0) heli.Transform.GetChild(0).ReserveChildren(1);
        head = FindFirst<HEADSHOT>()!;
        camm = FindFirst<camfollow>();
        GM = FindFirst<GAMEANAGER>()!;
        anim = GetComponent<Animator>()!;
        // The director drew the level colour when it was created, before any start hook.
        var body = Transform.GetChild(0).Entity.GetComponent<Renderer>();
        if (body != null) body.Material.Color = GM.LevelColor;
    }

    protected override void OnUpdate()
    {
        if (RightStanceOpen) PeekStance("PEAK");
        if (LeftStanceOpen) PeekStance("LEFTPEAK");
        Engage();
        if (HE.IsAlive()) Extraction();
    }

    void PeekStance(string peek)
    {
        anim.SetBool("RUN", false);
        if (Input.Held)
        {
            shoottohead = true;
            anim.SetBool(peek, true);
            anim.SetBool("RUN", false);
            if (animevent && Time.TimeSinceStart > lastshot + firerate && HasAim())
            {
                var sound = SOUNDMAN.instance;
                if (sound.IsAlive()) sound!.AS?.PlayOneShot(sound.shootaudio);
                shoot();
                lastshot = Time.TimeSinceStart;
                World.Platform.Haptics.Impact(HapticStrength.Medium);
            }
        }
        if (Input.ReleasedThisFrame)
        {
            shoottohead = false;
            anim.SetBool("RUN", false);
            anim.SetBool(peek, false);
            animevent = false;
        }
    }

    /// <summary>Only the engaged enemy is armed and hittable; when it is down, run on to the next cover stop.</summary>
    void Engage()
    {
        var list = GM.enemies;
        if (enemyParts.Length != list.Count) enemyParts = new (ENEMY?, CapsuleCollider?)[list.Count];
        for (int n = 0; n < list.Count; n++)
        {
            var en = list[n];
            ref var parts = ref enemyParts[n];
            var e = Part(ref parts.Item1, en);
            var capsule = Part(ref parts.Item2, en);
            if (e != null) { e.fire = false; e.gunplay = false; }
            if (capsule != null) capsule.Enabled = false;
            if (n != EngagedIndex || e == null) continue;

            if (e.hideandshoot) e.gunplay = true;
            if (!e.movingenemy) e.fire = true;
            var mover = en.GetComponent<Movingenemy>();
            if (mover != null)
            {
                mover.Enabled = true;
                var enemyPath = en.GetComponent<PathFollower>();
                if (enemyPath != null) enemyPath.Enabled = true;
            }
            if (capsule != null) capsule.Enabled = true;
            if (e.enemykill)
            {
                animevent = false;
                // Shots still in flight can take the engaged enemy down after the player fell: a downed player stays down.
                if (!IsDown)
                {
                    var path = GetComponent<PathFollower>();
                    if (path != null) { path.Enabled = true; path.Resume(); }
                    anim.SetBool("RUN", true);
                    playerRunning = true;
                }
                CloseStances();
                shoottohead = false;
            }
        }
    }

    // The listed enemies' own parts, looked up again only when the one found before is gone or belongs elsewhere
    // (every enemy's are asked for every frame).
    (ENEMY?, CapsuleCollider?)[] enemyParts = [];

    static T? Part<T>(ref T? seen, Entity en) where T : Component
    {
        if (seen.IsAlive() && seen!.Entity == en) return seen;
        return seen = en.GetComponent<T>();
    }

    void Extraction()
    {
        float dt = Time.DeltaTime;
        var pick = HE!.pickpos.Position;
        if (GM.playerrun && !IsDown)
        {
            var point = new Vector3(pick.X, Transform.Position.Y, pick.Z);
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(point - Transform.Position), 300f * dt);
            Transform.Position = MathX.MoveTowards(Transform.Position, point, 1f * dt);
            anim.SetBool("RUN", true);
            if (camm != null) camm.enemisfoolow = true;
        }

        var here = Transform.Position;
        if (!IsDown && MathX.ApproximatelyEqual(here, new Vector3(pick.X, here.Y, pick.Z)))
        {
            GM.playerrun = false;
            GM.HELICOPTERPICKUP = false;
            Transform.SetParent(heli!.Transform.GetChild(0));
            anim.SetBool("RUN", false);
            hang = true;
            anim.SetBool("JUMP", true);
            if (camm != null) camm.enemisfoolow = false;
        }

        if (hang)
        {
            if (camm != null) camm.helifollow = true;
            Transform.Position = MathX.MoveTowards(Transform.Position, heli!.pivot.Position, 5f * dt);
            var bar = head.healthbar.Entity.GetComponent<SpriteRenderer>();
            if (bar != null) bar.Enabled = false;
            if (Transform.ChildCount > 2) Transform.GetChild(2).Entity.SetActive(false);
        }
    }

    /// <summary>The player's health ran out: it lies as a ragdoll and never runs, walks or grabs the helicopter again.</summary>
    public bool IsDown => head.IsAlive() && head.playerkilled;

    /// <summary>The targeted enemy: the first one still standing when enemies go down in list order.</summary>
    bool TryTargeted(out Vector3 position)
    {
        int q = GM.enemies.Count - GM.enemiecount;
        if (q >= 0 && q < GM.enemies.Count)
        {
            position = GM.enemies[q].Transform.Position;
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>An aimed shot needs someone to aim at; with every enemy down it is skipped.</summary>
    bool HasAim() => !(lookatenemies || aimupdown) || TryTargeted(out _);

    public void shoot()
    {
        if (!HasAim()) return;
        if (lookatenemies && TryTargeted(out var flat))
        {
            lookatpo = new Vector3(flat.X, bulletpos.Position.Y, flat.Z);
            bulletpos.LookAt(lookatpo);
        }
        if (aimupdown && TryTargeted(out var target))
        {
            lookatpo = target + new Vector3(0, 0.1f, 0);
            bulletpos.LookAt(lookatpo);
        }
        var copy = Instantiate(bullets, bulletpos.Position, bulletpos.Rotation);
        muzzle ??= GetComponentInChildren<MuzzleFlash>();
        muzzle?.Fire();
        var shot = copy.GetComponent<Rigidbody>()!;
        ab = shot;
        var look = copy.GetComponent<Renderer>();
        if (look != null) look.Material.Color = GM.LevelColor;
        // The shot stops moving after 2.5 s and stays where it is until something it touches removes it.
        Destroy(shot, 2.5f);
    }

    MuzzleFlash? muzzle;

    /// <summary>
    /// Its shots stay in the level once fired (a stopped one is only hidden), so all it fires in the level are alive at
    /// once: the hits the level's enemies take, half as many again for misses, and one for each barrel.
    /// </summary>
    public void PlanCopies(CopyPlan plan)
    {
        var found = new List<ENEMY>();
        World.FindAll(found);
        long shots = 0;
        foreach (var e in found) shots += Math.Max(1, e.ENEMYKILLCOUNT);
        shots += shots / 2;
        var barrels = new List<bomb>();
        World.FindAll(barrels);
        shots += barrels.Count;
        plan.Alive(bullets, (int)Math.Min(shots, int.MaxValue));
    }

    protected override void OnPhysicsStep()
    {
        if (ab.TryGet(out var shot)) shot.AddForce(bulletpos.Forward * Time.DeltaTime * 50f, ForceMode.Impulse);
    }

    /// <summary>Animation event of the lean-out: the shooting pose is reached.</summary>
    public void SHOOTAT() => animevent = true;

    /// <summary>Path event at a right-peek cover stop; <paramref name="MYROT"/> is the facing there, in degrees about the vertical.</summary>
    public void stopanim(float MYROT) => StopAtCover(right: true, MYROT);

    /// <summary>Path event at a left-peek cover stop; <paramref name="MYROT"/> is the facing there, in degrees about the vertical.</summary>
    public void LEFTstopanim(float MYROT) => StopAtCover(right: false, MYROT);

    // Both stops alike but for the side they hide and open toward; only the right-peek stop writes its log line.
    void StopAtCover(bool right, float facing)
    {
        playerRunning = false;
        hideleft = right;
        hideright = !right;
        anim.SetBool("RUN", false);
        anim.SetBool("LEFTPEAK", false);
        anim.SetBool("PEAK", false);
        OpenStance(right);
        if (right) Log.Info("KKI");
        GetComponent<PathFollower>()?.Pause();
        ReachStop();
        Transform.Rotation = MathX.Euler(0, facing, 0);
    }

    public void jump() => anim.SetBool("JUMP", true);

    public void camrot(float camr) { }
}
