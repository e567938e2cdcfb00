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
    readonly LevelParts level;
    // Room from the start: the bot looks these up every frame, and a list growing in play counts as the level's bytes.
    readonly List<Entity> bystanders = new(16);
    readonly List<Entity> shots = new(64);
    readonly UiFocus adFocus;
    /// <summary>The title's play button, which the bot presses when it goes through the menus.</summary>
    const string TitlePlayButton = "PlayBtn";
    bool tapping;
    Vector2 tapAt;
    float panelSince = -1;
    double screenSince = -1;

    LevelBot(World world)
    {
        this.world = world;
        level = new LevelParts(world);
        adFocus = new UiFocus(world);
    }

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

    /// <summary>
    /// The bot also goes through the menus as a player would (<c>--autoplay</c>): presses Play on the title, the won
    /// panel's Next or the lost panel's Retry after a look at it, and closes a full-screen ad after a moment. Off for
    /// the survey and the tests, which stop at the panel.
    /// </summary>
    public bool PressesMenus { get; set; }

    /// <summary>Seconds a result panel or a full-screen ad is looked at before the bot presses its button.</summary>
    public const float MenuLook = 1.5f;

    public void LateUpdate(float dt)
    {
        Holding = Decide();
        if (PressesMenus && TapMenu(MenuButton())) return;
        world.Input.SetPointer(Holding, Finger);
    }

    // Under a full-screen ad the game stands still and only the platform's layers run: the bot closes the ad from here.
    public void HostUpdate(float dt)
    {
        if (!PressesMenus || !world.ScreenInFront) { screenSince = -1; return; }
        if (screenSince < 0) screenSince = world.Time.HostTimeSinceStart;
        bool looked = world.Time.HostTimeSinceStart - screenSince >= MenuLook;
        TapMenu(looked ? Reachable(adFocus.BackButton()) : null);
    }

    // A tap as a finger makes it: down on the button this frame, lifted there the next, through the UI's hit test.
    bool TapMenu(UiButton? button)
    {
        if (tapping)
        {
            tapping = false;
            world.Input.SetPointer(false, tapAt);
            return true;
        }
        if (button == null) return false;
        tapping = true;
        tapAt = button.Bounds.Center;
        world.Input.SetPointer(true, tapAt);
        return true;
    }

    UiButton? MenuButton()
    {
        if (!level.Refresh())
        {
            panelSince = -1;
            return Reachable(world.Ui.Button(TitlePlayButton));
        }
        if (!level.PanelShown || !level.Hud.IsAlive()) { panelSince = -1; return null; }
        if (panelSince < 0) panelSince = world.Time.TimeSinceStart;
        if (world.Time.TimeSinceStart - panelSince < MenuLook) return null;
        var hud = level.Hud!;
        var panel = hud.LEVCOM.ActiveInHierarchy ? hud.LEVCOM : hud.LEVFAIL;
        return Reachable(panel.Transform.FindDeep(hud.LEVCOM.ActiveInHierarchy ? "Next" : "Retry")?.Entity.GetComponent<UiButton>());
    }

    // A button a finger could press now: shown, interactable and not covered (by an ad, say).
    UiButton? Reachable(UiButton? b) =>
        b != null && b.Interactable && b.IsActiveAndEnabled && world.Ui.HitTest(b.Bounds.Center, out _) == b ? b : null;

    bool Decide()
    {
        if (!level.Refresh()) return false;
        if (level.PanelShown) return false;
        if (level.Head!.playerkilled) return false;
        var p = level.Player!;
        bool atCover = p.AtCover;
        if (!atCover) return false;
        var list = level.Director!.enemies;
        if (p.EngagedIndex < 0 || p.EngagedIndex >= list.Count) return false;
        var engaged = list[p.EngagedIndex].GetComponent<ENEMY>();
        if (engaged == null || engaged.enemykill) return false;
        if (level.BystanderNear(engaged, BystanderClearance, bystanders)) return false;
        if (level.Shield.IsAlive() && level.Shield!.filled) return true;
        return !Threatened(engaged) && !ShotIncoming();
    }

    bool Threatened(ENEMY e)
    {
        bool burstCycle = e.fire && !e.gunplay && !e.movingenemy && e.Timer <= BurstStarts && e.Timer >= BurstEnds;
        if (burstCycle || e.startshoot) return true;
        return level.Head!.i <= LowHealth && e.movingenemy && e.moveandshoot;
    }

    // The shots of a burst take the best part of a second to cross the street: a person sees them coming and stays
    // down until they have passed, whoever fired them.
    bool ShotIncoming()
    {
        world.FindAllWithTag("ENEMYBULLET", shots);
        var target = level.Head!.Transform.Position;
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
}
