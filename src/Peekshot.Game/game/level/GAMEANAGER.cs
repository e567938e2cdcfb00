using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The level director: counts the standing enemies, draws the level colour, hands the win and the loss to the HUD once each, and steers crowd followers.</summary>
public class GAMEANAGER : Component
{
    public Color[] colors = Array.Empty<Color>();
    public List<Entity> enemies = new();
    public int enemiecount;
    public bool activecrowd;
    public int i;
    public bool HELICOPTERPICKUP;
    public bool playerrun;
    public Entity player = null!;
    public Template[] PE = Array.Empty<Template>();
    public int randomcolor;
    public UIMANAGER UIM = null!;
    public PLAYER PP = null!;
    public HEADSHOT head = null!;
    public int k;

    /// <summary>colors[randomcolor]; white when the palette is empty, so a badly authored level still plays.</summary>
    public Color LevelColor => (uint)randomcolor < (uint)colors.Length ? colors[randomcolor] : Color.White;

    // Start-up order: every create hook of a scene runs before any start hook, so drawing the colour here
    // makes it ready for everyone who reads it when they start (player body, bystanders, effects).
    protected override void OnCreate()
    {
        enemiecount = enemies.Count;
        randomcolor = World.Random.Range(0, colors.Length);
    }

    protected override void OnStart()
    {
        head = FindFirst<HEADSHOT>()!;
        PP = FindFirst<PLAYER>()!;
        UIM = FindFirst<UIMANAGER>()!;
        player = FindWithTag("Player")!;
    }

    protected override void OnUpdate()
    {
        if (enemiecount == 0 && i == 0)
        {
            UIM.Invoke(nameof(UIMANAGER.LC), 3f);
            var path = PP.GetComponent<PathFollower>();
            if (path != null) path.Enabled = false;
            HELICOPTERPICKUP = true;
            PP.lookatenemies = false;
            StartSequence(HH());
            i++;
        }

        // Won and lost are checked independently: a shot already in flight can still lose a won level.
        if (head.playerkilled && k == 0)
        {
            UIM.LF();
            PP.GetComponent<PathFollower>()?.Pause();
            k++;
        }

        if (activecrowd)
        {
            if (PP.LEFT) moveonleft();
            if (PP.RIGHT) moveonright();
        }
    }

    public IEnumerator<Wait> HH()
    {
        yield return Wait.Seconds(0.2f);
        playerrun = true;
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
                en.GetComponent<NavAgent>()?.SetDestination(side!.Position + new Vector3(-n / 5f, 0, 0));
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
                en.GetComponent<NavAgent>()?.SetDestination(side!.Position + new Vector3(n / 5f, 0, 0));
        }
    }
}
