using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The extraction helicopter: closes in on the pick-up point, then flies off with the hanging player.</summary>
public class HELI : Component
{
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;
    /// <summary>Where the helicopter comes down to pick the player up.</summary>
    public Transform pickpos = null!;
    /// <summary>Where it flies off to with the player.</summary>
    public Transform movepos = null!;
    /// <summary>An authored flag the helicopter does not read.</summary>
    public bool HELImove;
    /// <summary>The player, as authored; the helicopter finds it itself.</summary>
    public Entity? PLAYER;
    /// <summary>The main camera, found on start; it is let go of its parent when the player grabs on.</summary>
    public Entity? camera;
    /// <summary>An authored counter the helicopter does not read.</summary>
    public int i;
    /// <summary>The point the player hangs from.</summary>
    public Transform pivot = null!;
    /// <summary>True once the helicopter flies off: the follow camera turns to it.</summary>
    public bool cam;

    protected override void OnStart()
    {
        camera = FindWithTag("MainCamera");
        GM = FindFirst<GAMEANAGER>()!;
    }

    protected override void OnUpdate()
    {
        if (GM.HELICOPTERPICKUP)
        {
            // A fixed fraction of the remaining distance per frame: it slows as it arrives and never overshoots.
            Transform.Position = MathX.Lerp(Transform.Position, pickpos.Position, Time.DeltaTime);
            Log.Info("KKKK");
        }

        var player = FindFirst<PLAYER>();
        if (player != null && player.hang)
        {
            camera?.Transform.DetachFromParent();
            StartSequence(MOVE());
        }
    }

    public IEnumerator<Wait> MOVE()
    {
        cam = true;
        yield return Wait.Seconds(1.5f);
        Transform.Position = MathX.MoveTowards(Transform.Position, movepos.Position, 2f * Time.DeltaTime);
    }
}
