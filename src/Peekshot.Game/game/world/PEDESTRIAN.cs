using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A bystander: walks to its goal in the level colour; a player shot makes it collapse and loses the level.</summary>
[Expects(typeof(Animator), typeof(NavAgent), typeof(RAGDOL))]
public class PEDESTRIAN : Component
{
    /// <summary>Where the bystander walks to.</summary>
    public Entity target = null!;
    /// <summary>Its navigation agent, found on start.</summary>
    public NavAgent? NAV;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;
    /// <summary>An authored list of bystanders the game does not read (it finds them by tag).</summary>
    public Entity[] peds = Array.Empty<Entity>();

    protected override void OnStart()
    {
        GM = FindFirst<GAMEANAGER>()!;
        NAV = GetComponent<NavAgent>();
        var all = new List<Entity>();
        World.FindAllWithTag("PEDESTRIANS", all);
        foreach (var p in all)
        {
            if (p.Transform.ChildCount == 0) continue;
            var body = p.Transform.GetChild(0).Entity.GetComponent<Renderer>();
            if (body != null) body.Material.Color = GM.LevelColor;
        }
    }

    protected override void OnUpdate()
    {
        if (NAV.IsAlive()) NAV!.SetDestination(target.Transform.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "PLAYERBULLET") return;
        var anim = GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        GetComponent<RAGDOL>()?.ACTIVERAGDOL();
        FindFirst<UIMANAGER>()?.LF();
        if (NAV != null) NAV.Enabled = false;
        Enabled = false;
    }
}
