using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The extraction helicopter: closes in on the pick-up point, then flies off with the hanging player.</summary>
public class HELI : Component
{
    public GAMEANAGER GM = null!;
    public Transform pickpos = null!;
    public Transform movepos = null!;
    public bool HELImove;
    public Entity? PLAYER;
    public Entity? camera;
    public int i;
    public Transform pivot = null!;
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
