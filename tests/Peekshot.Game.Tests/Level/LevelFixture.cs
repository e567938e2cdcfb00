/*
 * Builds a small playable level in code, so that tests can drive the game's components without
 * scene assets. The constructor registers a scene whose builder runs Build and then the test's own
 * extra step, and loads it at once. Build wires the components to each other in place of an editor
 * and leaves them in public fields for the tests. After that a test steps frames, changes fields,
 * or delivers contacts through Hit and Collide. A reload of the scene runs the builder again.
 */
using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Game.Tests;

/// <summary>What a fixture level holds besides the player and the director.</summary>
public sealed class LevelOptions
{
    public int Enemies = 3;
    /// <summary>
    /// Goes to every enemy alike as its ENEMYKILLCOUNT.
    /// </summary>
    public int KillCount = 3;
    public bool Crowd;
    public bool Helicopter;
    public bool Progress;
    public bool Sound;
    public int BuildIndex = 3;
    /// <summary>
    /// Null names the scene after its build index, so index 3 is called "3". Set it when name and
    /// index have to differ.
    /// </summary>
    public string? SceneName;
    public float FrameTime = 1f / 60f;
    /// <summary>
    /// An empty array is a valid choice and leaves the director without a colour to pick.
    /// </summary>
    public Color[] Colors = { new(0.1f, 0.8f, 0.3f, 1f), new(0.9f, 0.2f, 0.7f, 1f) };
}

/// <summary>A small level built in code: director, player (body, head, side points, muzzle), shield, HUD, camera, enemies.</summary>
public sealed class LevelFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// These fields start as null and are filled by Build during the constructor's load, so a test
    /// never sees them unset. A reload puts the new scene's objects into them.
    /// </summary>
    public GAMEANAGER Director = null!;
    public PLAYER Player = null!;
    public HEADSHOT Head = null!;
    public SHIELD Shield = null!;
    public SHIELDCOLL Sphere = null!;
    public UIMANAGER Hud = null!;
    public camfollow CamFollow = null!;
    public Camera MainCamera = null!;
    public Camera SecondCamera = null!;
    /// <summary>
    /// Stay null unless the matching option is switched on.
    /// </summary>
    public HELI? Heli;
    public fillcount? Progress;
    public SOUNDMAN? Sound;
    /// <summary>
    /// In the same order as the director's own list, so an index here names the same enemy there.
    /// </summary>
    public readonly List<ENEMY> Enemies = new();
    public Template PlayerBullet = null!, EnemyBullet = null!, HitEffect = null!;
    public Rigidbody[] PlayerRagdollParts = null!;

    /// <summary>
    /// LoadNow builds the scene before the constructor returns, but no frame has run yet. Tests
    /// call Frame first when they need the components started. The extra step sees the finished
    /// fixture and can still add to the scene.
    /// </summary>
    public LevelFixture(LevelOptions? options = null, Action<LevelFixture, SceneBuilder>? extra = null)
    {
        var o = options ?? new LevelOptions();
        Host = new HeadlessHost(o.FrameTime);
        World.Scenes.Add(o.BuildIndex, o.SceneName ?? o.BuildIndex.ToString(), b => { Build(b, o); extra?.Invoke(this, b); });
        Assert.True(World.Scenes.LoadNow(o.BuildIndex));
    }

    /// <summary>
    /// The tag decides which script the bullet carries: "PLAYERBULLET" gets PLAYERBULL and any
    /// other tag gets enebull. The collider is a trigger, so hits arrive as trigger contacts.
    /// </summary>
    static Template BulletTemplate(string name, string tag, Color colour) => Template.Build(name, t =>
    {
        t.Entity.Tag = tag;
        t.Add<Rigidbody>();
        t.Add<SphereCollider>().IsTrigger = true;
        t.Add<MeshRenderer>().Material = new Material(colour);
        if (tag == "PLAYERBULLET") t.Add<PLAYERBULL>(); else t.Add<enebull>();
    });

    void Build(SceneBuilder b, LevelOptions o)
    {
        PlayerBullet = BulletTemplate("PlayerBullet", "PLAYERBULLET", Color.White);
        EnemyBullet = BulletTemplate("EnemyBullet", "ENEMYBULLET", Color.Black);
        HitEffect = Template.Build("Hit", t =>
        {
            t.Add<MeshRenderer>();
            t.Child("Sparks").Add<ParticleSystem>();
        });

        // Player
        var p = b.CreateEntity("Player");
        p.Tag = "Player";
        Player = p.AddComponent<PLAYER>();
        p.AddComponent<Animator>();
        p.AddComponent<PathFollower>();
        p.AddComponent<CapsuleCollider>();
        var ragdoll = p.AddComponent<RAGDOL>();
        Shield = p.AddComponent<SHIELD>();
        var body = b.CreateEntity("Body", p.Transform);
        body.AddComponent<SkinnedMeshRenderer>();
        var head = b.CreateEntity("Head", p.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        head.AddComponent<Rigidbody>();
        head.AddComponent<SphereCollider>();
        Head = head.AddComponent<HEADSHOT>();
        b.CreateEntity("Gear", p.Transform);
        // These four points are found by name, so the mixed spelling of LEFT and right has to
        // match what the game looks up. The first two lie one unit to either side of the player
        // and are the base for the followers' destinations.
        b.CreateEntity("LEFT", p.Transform).Transform.LocalPosition = new Vector3(-1, 0, 0);
        b.CreateEntity("right", p.Transform).Transform.LocalPosition = new Vector3(1, 0, 0);
        b.CreateEntity("LEFTAIM", p.Transform).Transform.LocalPosition = new Vector3(-0.5f, 1, 0);
        b.CreateEntity("rightAIM", p.Transform).Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        var muzzle = b.CreateEntity("Muzzle", p.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 1.2f, 0.5f);
        Player.bullets = PlayerBullet;
        Player.bulletpos = muzzle.Transform;
        // The same array goes to the ragdoll and to a public field, so tests can check the very
        // bodies the ragdoll acts on.
        PlayerRagdollParts = new[] { Part(b, p, "Hips"), Part(b, p, "Torso") };
        ragdoll.RAGS = PlayerRagdollParts;

        var bar = b.CreateEntity("HealthBar", p.Transform);
        bar.AddComponent<SpriteRenderer>().Color = new Color(0, 1, 0, 1);
        Head.healthbar = bar.Transform;

        var sphere = b.CreateEntity("ShieldSphere", p.Transform);
        sphere.Tag = "SHIELD";
        Sphere = sphere.AddComponent<SHIELDCOLL>();
        sphere.AddComponent<MeshRenderer>();
        sphere.AddComponent<SphereCollider>();

        // Enemies, in engagement order
        var enemyList = new List<Entity>();
        // Enemies stand in a row 2 units apart at z = 10, so three of them are at x = 0, 2 and 4.
        // With Enemies = 0 the loop is skipped and the director gets an empty list, not null.
        for (int n = 0; n < o.Enemies; n++)
        {
            var en = b.CreateEntity("Enemy" + n);
            en.Tag = "ENEMY";
            en.Transform.LocalPosition = new Vector3(n * 2f, 0, 10);
            var e = en.AddComponent<ENEMY>();
            en.AddComponent<Animator>();
            en.AddComponent<CapsuleCollider>();
            en.AddComponent<NavAgent>();
            var enemyRagdoll = en.AddComponent<RAGDOL>();
            // A new material for each enemy, so that recolouring one body leaves the others as
            // they are.
            b.CreateEntity("Body", en.Transform).AddComponent<MeshRenderer>().Material = new Material(new Color(0.2f, 0.2f, 0.2f, 1));
            var eMuzzle = b.CreateEntity("Muzzle", en.Transform);
            eMuzzle.Transform.LocalPosition = new Vector3(0, 1.2f, -0.5f);
            // Turned half round, with the muzzle on the near side, so that shots leave towards the
            // player, who stands at lower z.
            eMuzzle.Transform.LocalRotation = MathX.Euler(0, 180, 0);
            var label = b.CreateEntity("Count", en.Transform).AddComponent<TextLabel3D>();
            enemyRagdoll.RAGS = new[] { Part(b, en, "Hips") };
            e.ENEMYBULLET = EnemyBullet;
            e.enemybulletpos = eMuzzle.Transform;
            e.count = label;
            e.ENEMYKILLCOUNT = o.KillCount;
            Enemies.Add(e);
            enemyList.Add(en);
        }

        // Director
        var d = b.CreateEntity("Director");
        Director = d.AddComponent<GAMEANAGER>();
        Director.colors = o.Colors;
        Director.enemies = enemyList;
        // Both lists were filled in the same loop, and this hand-over comes after it because the
        // director takes its count from the list size.
        Director.activecrowd = o.Crowd;
        Director.PE = new[] { HitEffect };

        // HUD
        var hud = b.CreateEntity("HUD");
        Hud = hud.AddComponent<UIMANAGER>();
        Hud.lev = b.CreateEntity("Level", hud.Transform).AddComponent<UiText>();
        var gauge = b.CreateEntity("ShieldFill", hud.Transform).AddComponent<UiImage>();
        gauge.Filled = true;
        // Empty at the start, so any fill a test sees was put there by the game.
        gauge.FillAmount = 0;
        Hud.shieldfill = gauge;
        // Built hidden, so that an active panel in a test means the game opened it.
        Hud.LEVCOM = Inactive(b, "LevelComplete", hud);
        Hud.LEVFAIL = Inactive(b, "LevelFailed", hud);
        Hud.retrybutton = b.CreateEntity("Retry", hud.Transform);
        Hud.retrybutton.AddComponent<UiButton>();
        Hud.tipText = Inactive(b, "Tip", hud);
        if (o.Progress)
        {
            var row = b.CreateEntity("Progress", hud.Transform);
            Progress = row.AddComponent<fillcount>();
            // One sprite per enemy, made in list order, which the fill relies on when it pairs
            // them by index.
            for (int n = 0; n < o.Enemies; n++)
                b.CreateEntity("Sprite" + n, row.Transform).AddComponent<UiImage>();
        }

        // Cameras
        var cam = b.CreateEntity("Main Camera");
        cam.Tag = "MainCamera";
        // Parented without keeping the world position; the local position set next puts the camera
        // 3 above and 5 behind the player.
        cam.Transform.SetParent(p.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 3, -5);
        MainCamera = cam.AddComponent<Camera>();
        MainCamera.FieldOfView = 50;
        CamFollow = cam.AddComponent<camfollow>();
        var second = b.CreateEntity("Second Camera");
        SecondCamera = second.AddComponent<Camera>();
        // Off at the start, which leaves the main camera as the one enabled camera.
        SecondCamera.Enabled = false;
        CamFollow.secondcam = SecondCamera;

        // The helicopter comes with its own pivot, pick-up point and way out, and the camera is
        // told about it here as well. Without the option the camera's heli field isn't set.
        if (o.Helicopter)
        {
            var h = b.CreateEntity("Helicopter");
            h.Transform.LocalPosition = new Vector3(0, 20, 40);
            Heli = h.AddComponent<HELI>();
            b.CreateEntity("Grip", h.Transform);
            var pivot = b.CreateEntity("Pivot", h.Transform);
            pivot.Transform.LocalPosition = new Vector3(0, -2, 0);
            Heli.pivot = pivot.Transform;
            var pick = b.CreateEntity("PickUp");
            pick.Transform.LocalPosition = new Vector3(3, 5, 4);
            Heli.pickpos = pick.Transform;
            var away = b.CreateEntity("FlyAway");
            away.Transform.LocalPosition = new Vector3(0, 50, 100);
            Heli.movepos = away.Transform;
            CamFollow.heli = h;
        }

        if (o.Sound)
        {
            // Without this entity the level has no SOUNDMAN of its own, so tests that need the
            // shot sound must ask for it.
            var s = b.CreateEntity("Sound");
            s.AddComponent<AudioSource>();
            Sound = s.AddComponent<SOUNDMAN>();
            Sound.shootaudio = new AudioClip("shot");
        }
    }

    /// <summary>
    /// Kinematic from the start, so physics doesn't move the part until something releases it.
    /// Tests can then tell a released ragdoll from a resting one.
    /// </summary>
    static Rigidbody Part(SceneBuilder b, Entity owner, string name)
    {
        var rb = b.CreateEntity(name, owner.Transform).AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }

    static Entity Inactive(SceneBuilder b, string name, Entity parent)
    {
        var e = b.CreateEntity(name, parent.Transform);
        e.SetActive(false);
        return e;
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Frame() => Host.Step();

    /// <summary>A live copy of a bullet template, as if it had just reached something.</summary>
    public Collider Shot(Template template, Color? colour = null)
    {
        // The copy is placed at z = 5, between the player and the enemies, and nothing is hit by
        // creating it: the contact follows when the collider is passed to Hit. With a null colour
        // the template's own colour stays.
        var e = World.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        if (colour is { } c) e.GetComponent<Renderer>()!.Material.Color = c;
        return e.GetComponent<Collider>()!;
    }

    /// <summary>The bullet's trigger contact reaches the target's entity as in the physics step.</summary>
    public void Hit(Component target, Collider bullet) => World.Physics.DeliverTrigger(target.Entity, bullet);

    /// <summary>A solid contact with the collider reaches the entity as in the physics step.</summary>
    public void Collide(Component target, Collider other) => World.Physics.DeliverCollision(target.Entity, other);

    /// <summary>
    /// Returns 0 when nothing carries the tag. The list is new on each call, so counts don't add up
    /// across calls.
    /// </summary>
    public int Count(string tag)
    {
        var list = new List<Entity>();
        World.FindAllWithTag(tag, list);
        return list.Count;
    }

    /// <summary>
    /// Ends the host along with its world, so tests hold the fixture in a `using`.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
