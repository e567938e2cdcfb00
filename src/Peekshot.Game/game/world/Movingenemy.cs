using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Companion of an enemy on a path: every other stop call halts it, turns it and lets it shoot for 1.5 s.</summary>
[Expects(typeof(ENEMY), typeof(PathFollower), typeof(Animator))]
public class Movingenemy : Component
{
    /// <summary>The enemy on this entity, found on start.</summary>
    public ENEMY EN = null!;
    /// <summary>The character's animation controller, found on start.</summary>
    public Animator anim = null!;
    /// <summary>True while halted at a stop of its route, shooting.</summary>
    public bool reachedCP;
    /// <summary>Seconds of the halt left at a stop.</summary>
    public float timer;
    /// <summary>Stop calls seen since the last halt: every other call halts it (0 halts, 1 is a pass).</summary>
    public int m;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>()!;
        EN = GetComponent<ENEMY>()!;
    }

    protected override void OnUpdate()
    {
        var path = GetComponent<PathFollower>();
        anim.SetBool("stopshoot", false);
        anim.SetBool("RUN", true);
        if (reachedCP)
        {
            anim.SetBool("stopshoot", false);
            anim.SetBool("stopshoot", true);
            timer -= Time.DeltaTime;
            path?.Pause();
        }
        if (timer <= 0f)
        {
            EN.movingenemy = true;
            EN.moveandshoot = false;
            path?.Resume();
            reachedCP = false;
        }
    }

    public void stopandshoot(float angle)
    {
        if (EN.enemykill) return;
        int taken = m++;
        if (taken == 0)
        {
            Log.Info("test");
            EN.movingenemy = true;
            EN.moveandshoot = true;
            reachedCP = true;
            Transform.Rotation = MathX.Euler(0, angle, 0);
            timer = 1.5f;
        }
        if (taken == 1)
        {
            // A pass: the timer is not counted down, so the resume step stays quiet until the next stop.
            EN.moveandshoot = false;
            reachedCP = false;
            timer = 1.5f;
            m = 0;
        }
    }
}
