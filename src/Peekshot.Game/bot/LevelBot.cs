using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// Scripted input that plays a level as a person would: at cover it holds the finger down to lean out and fire at the
/// engaged enemy, and lets go while that enemy's burst is coming (or, with little health left, while it shoots at all),
/// while a shot already fired is still flying at it, while a bystander is near the line of fire, and whenever a result panel is up. It drives the engine's pointer as a
/// finger on the middle of the screen would; the choice made after one frame applies to the next.
/// </summary>
public sealed class LevelBot : IWorldSystem
{
    /// <summary>Burst-cycle clock values (seconds left in the cycle) between which an armed enemy is about to fire or firing.</summary>
    const float BurstStarts = 2.15f, BurstEnds = 0.9f;
    /// <summary>Hits left at which the bot starts ducking every shot it can see coming.</summary>
    const int LowHealth = 3;
    /// <summary>A bystander closer than this to the line from the muzzle to the target holds the fire.</summary>
    const float BystanderClearance = 1.4f;
    /// <summary>A flying enemy shot whose line passes closer than this to the player's head is one to stay down for.</summary>
    const float ShotClearance = 1.2f;

    static readonly Vector2 Finger = UiLayout.CanvasSize * 0.5f;

    readonly World world;
    readonly List<Entity> bystanders = new();
    readonly List<Entity> shots = new();
    Scene? scene;
    GAMEANAGER? director;
    PLAYER? player;
    HEADSHOT? head;
    SHIELD? shield;
    UIMANAGER? hud;

    LevelBot(World world) => this.world = world;

    public int Order => 10_000;

    /// <summary>Whether the bot's finger is down (what it chose at the end of the last frame).</summary>
    public bool Holding { get; private set; }

    /// <summary>Starts the bot on the world; it plays whatever level is loaded from then on.</summary>
    public static LevelBot Attach(World world)
    {
        var existing = world.GetSystem<LevelBot>();
        if (existing != null) return existing;
        var bot = new LevelBot(world);
        world.AddSystem(bot);
        world.Input.Scripted = true;
        return bot;
    }

    public void LateUpdate(float dt)
    {
        Holding = Decide();
        world.Input.SetPointer(Holding, Finger);
    }

    bool Decide()
    {
        if (!Refresh()) return false;
        if (hud != null && (hud.LEVCOM.IsAlive() && hud.LEVCOM.ActiveInHierarchy || hud.LEVFAIL.IsAlive() && hud.LEVFAIL.ActiveInHierarchy))
            return false;
        if (head!.playerkilled) return false;
        var p = player!;
        bool atCover = p.AtCover;
        if (!atCover) return false;
        var list = director!.enemies;
        if (p.EngagedIndex < 0 || p.EngagedIndex >= list.Count) return false;
        var engaged = list[p.EngagedIndex].GetComponent<ENEMY>();
        if (engaged == null || engaged.enemykill) return false;
        if (BystanderNearLineOfFire(engaged)) return false;
        if (shield.IsAlive() && shield!.filled) return true;
        return !Threatened(engaged) && !ShotIncoming();
    }

    bool Threatened(ENEMY e)
    {
        bool burstCycle = e.fire && !e.gunplay && !e.movingenemy && e.Timer <= BurstStarts && e.Timer >= BurstEnds;
        if (burstCycle || e.startshoot) return true;
        return head!.i <= LowHealth && e.movingenemy && e.moveandshoot;
    }

    // The shots of a burst take the best part of a second to cross the street: a person sees them coming and stays
    // down until they have passed, whoever fired them.
    bool ShotIncoming()
    {
        world.FindAllWithTag("ENEMYBULLET", shots);
        var target = head!.Transform.Position;
        bool coming = false;
        for (int i = 0; i < shots.Count && !coming; i++)
        {
            var body = shots[i].GetComponent<Rigidbody>();
            if (body == null) continue;
            var to = target - shots[i].Transform.Position;
            float speed = body.Velocity.Length();
            if (speed < 0.5f) continue;
            var dir = body.Velocity / speed;
            float along = Vector3.Dot(to, dir);
            coming = along > 0 && (to - dir * along).Length() < ShotClearance;
        }
        shots.Clear();
        return coming;
    }

    bool BystanderNearLineOfFire(ENEMY target)
    {
        world.FindAllWithTag("PEDESTRIANS", bystanders);
        if (bystanders.Count == 0) return false;
        var from = player!.bulletpos.Position;
        var to = target.Transform.Position + new Vector3(0, 1f, 0);
        bool near = false;
        for (int i = 0; i < bystanders.Count && !near; i++)
        {
            var b = bystanders[i];
            var walker = b.GetComponent<PEDESTRIAN>();
            if (walker == null || !walker.Enabled) continue;
            near = DistanceToSegment(b.Transform.Position + new Vector3(0, 1f, 0), from, to) < BystanderClearance;
        }
        bystanders.Clear();
        return near;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Finds the level's parts once per scene; false when the active scene is not a playable level.</summary>
    bool Refresh()
    {
        if (scene != world.Scenes.ActiveScene || !player.IsAlive() || !director.IsAlive())
        {
            scene = world.Scenes.ActiveScene;
            director = world.FindFirst<GAMEANAGER>();
            player = world.FindFirst<PLAYER>();
            head = world.FindFirst<HEADSHOT>();
            shield = world.FindFirst<SHIELD>();
            hud = world.FindFirst<UIMANAGER>();
        }
        return director.IsAlive() && player.IsAlive() && head.IsAlive() && player!.bulletpos != null;
    }
}
