using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The player character: cover stops and peek stances, shooting with cadence, engaging the listed enemies one at a time,
/// and the walk to the helicopter after the win.
/// </summary>
public class PLAYER : Component
{
    public Rigidbody ab = null!;
    public Animator anim = null!;
    public Template bullets = null!;
    public Transform bulletpos = null!;
    public float firerate = 0.15f;
    public float lastshot;
    public GAMEANAGER GM = null!;
    public bool RIGHT;
    public bool LEFT = true;
    public HELI? HE;
    public bool hang;
    public bool hideleft;
    public bool hideright;
    public bool playerRunning;
    public bool aimupdown;
    public bool shoottohead;
    public HEADSHOT head = null!;
    public HELI? heli;
    public camfollow? camm;
    public bool animevent;
    public int j;
    public bool lookatenemies;
    public Vector3 lookatpo;

    protected override void OnStart()
    {
        ab = bullets.GetComponent<Rigidbody>()!;
        heli = HE = FindFirst<HELI>();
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
        if (!RIGHT) PeekStance("PEAK");
        if (!LEFT) PeekStance("LEFTPEAK");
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
        for (int n = 0; n < list.Count; n++)
        {
            var en = list[n];
            var e = en.GetComponent<ENEMY>();
            var capsule = en.GetComponent<CapsuleCollider>();
            if (e != null) { e.fire = false; e.gunplay = false; }
            if (capsule != null) capsule.Enabled = false;
            if (n != j || e == null) continue;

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
                RIGHT = true;
                LEFT = true;
                shoottohead = false;
            }
        }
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
        ab = copy.GetComponent<Rigidbody>()!;
        var look = copy.GetComponent<Renderer>();
        if (look != null) look.Material.Color = GM.LevelColor;
        // The shot stops moving after 2.5 s and stays where it is until something it touches removes it.
        Destroy(ab, 2.5f);
    }

    protected override void OnPhysicsStep()
    {
        if (ab.IsAlive()) ab.AddForce(bulletpos.Forward * Time.DeltaTime * 50f, ForceMode.Impulse);
    }

    public void SHOOTAT() => animevent = true;

    public void stopanim(float MYROT)
    {
        playerRunning = false;
        hideleft = true;
        hideright = false;
        anim.SetBool("RUN", false);
        anim.SetBool("LEFTPEAK", false);
        anim.SetBool("PEAK", false);
        RIGHT = false;
        LEFT = true;
        Log.Info("KKI");
        GetComponent<PathFollower>()?.Pause();
        j++;
        Transform.Rotation = MathX.Euler(0, MYROT, 0);
    }

    public void LEFTstopanim(float MYROT)
    {
        playerRunning = false;
        hideleft = false;
        hideright = true;
        anim.SetBool("RUN", false);
        anim.SetBool("LEFTPEAK", false);
        anim.SetBool("PEAK", false);
        RIGHT = true;
        LEFT = false;
        GetComponent<PathFollower>()?.Pause();
        j++;
        Transform.Rotation = MathX.Euler(0, MYROT, 0);
    }

    public void jump() => anim.SetBool("JUMP", true);

    public void camrot(float camr) { }
}
