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
        var player = FindFirst<PLAYER>();
        // A player who is down never runs to the pick-up (a win that comes after the player fell): the helicopter
        // holds where it is rather than close in, and log a line, every frame until the scene changes.
        if (GM.HELICOPTERPICKUP && !(player != null && player.IsDown))
        {
            // A fixed fraction of the remaining distance per frame: it slows as it arrives and never overshoots.
            Transform.Position = MathX.Lerp(Transform.Position, pickpos.Position, Time.DeltaTime);
            Log.Info("KKKK");
        }

        if (player != null && player.hang)
        {
            camera?.Transform.DetachFromParent();
            StartSequence(MOVE());
        }
    }

    public IEnumerator<Wait> MOVE() => ((spareMoves ??= new Stack<MoveRoutine>()).TryPop(out var r) ? r : new MoveRoutine()).Restart(this);

    void MoveBegins() => cam = true;
    void MoveEnds() => Transform.Position = MathX.MoveTowards(Transform.Position, movepos.Position, 2f * Time.DeltaTime);

    // MOVE is started in every frame while the player hangs, about 90 running at once: reusable routines keep
    // that free of garbage, where an iterator method would allocate one per frame. They are shared by every
    // helicopter on the thread, so each level's helicopter finds the last one's routines waiting.
    [ThreadStatic] static Stack<MoveRoutine>? spareMoves;

    /// <summary>MOVE: sets cam, waits 1.5 s, then takes one step toward movepos.</summary>
    sealed class MoveRoutine : IEnumerator<Wait>
    {
        HELI heli = null!;
        int state;
        bool pooled;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public MoveRoutine Restart(HELI owner)
        {
            heli = owner;
            state = 0;
            pooled = false;
            return this;
        }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    heli.MoveBegins();
                    Current = Wait.Seconds(1.5f);
                    return true;
                case 1:
                    state = 2;
                    heli.MoveEnds();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => state = 0;

        public void Dispose()
        {
            state = 2;
            if (pooled) return;
            pooled = true;
            heli = null!; // a routine waiting for the next helicopter keeps no world alive
            spareMoves?.Push(this);
        }
    }
}
