using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// What a scripted player looks at in the loaded level: director, player, health, shield and HUD, found again
/// whenever the active scene changes, and the few readings every player kind makes of them.
/// </summary>
public sealed class LevelParts
{
    readonly World world;
    Scene? scene;

    public GAMEANAGER? Director { get; private set; }
    public PLAYER? Player { get; private set; }
    public HEADSHOT? Head { get; private set; }
    public SHIELD? Shield { get; private set; }
    public UIMANAGER? Hud { get; private set; }

    public LevelParts(World world) => this.world = world;

    /// <summary>Finds the parts once per scene; false when the active scene is not a playable level.</summary>
    public bool Refresh()
    {
        if (scene != world.Scenes.ActiveScene || !Player.IsAlive() || !Director.IsAlive())
        {
            scene = world.Scenes.ActiveScene;
            Director = world.FindFirst<GAMEANAGER>();
            Player = world.FindFirst<PLAYER>();
            Head = world.FindFirst<HEADSHOT>();
            Shield = world.FindFirst<SHIELD>();
            Hud = world.FindFirst<UIMANAGER>();
        }
        return Director.IsAlive() && Player.IsAlive() && Head.IsAlive() && Player!.bulletpos != null;
    }

    /// <summary>The won or the lost panel is up.</summary>
    public bool PanelShown =>
        Hud.IsAlive() && (Hud!.LEVCOM.IsAlive() && Hud.LEVCOM.ActiveInHierarchy || Hud.LEVFAIL.IsAlive() && Hud.LEVFAIL.ActiveInHierarchy);

    /// <summary>A stance is open: the player stands at a cover stop.</summary>
    public bool AtCover => Player != null && (!Player.RIGHT || !Player.LEFT);

    /// <summary>The enemy the player fights at this stop, while it stands; null otherwise.</summary>
    public ENEMY? Engaged
    {
        get
        {
            var list = Director!.enemies;
            int j = Player!.j;
            if (j < 0 || j >= list.Count) return null;
            var e = list[j].GetComponent<ENEMY>();
            return e == null || e.enemykill ? null : e;
        }
    }

    /// <summary>Whether a walking bystander is within the clearance of the line from the muzzle to the target's body.</summary>
    public bool BystanderNear(ENEMY target, float clearance, List<Entity> scratch)
    {
        world.FindAllWithTag("PEDESTRIANS", scratch);
        if (scratch.Count == 0) return false;
        var from = Player!.bulletpos.Position;
        var to = target.Transform.Position + new Vector3(0, 1f, 0);
        bool near = false;
        for (int i = 0; i < scratch.Count && !near; i++)
        {
            var b = scratch[i];
            var walker = b.GetComponent<PEDESTRIAN>();
            if (walker == null || !walker.Enabled) continue;
            near = DistanceToSegment(b.Transform.Position + new Vector3(0, 1f, 0), from, to) < clearance;
        }
        scratch.Clear();
        return near;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
