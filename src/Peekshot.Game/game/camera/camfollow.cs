#pragma warning disable CS8981 // the component keeps the name the scenes use
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The main camera's view: in crowd levels it narrows while the player stops and widens while it runs; once the helicopter
/// flies off it turns to the helicopter (or the first enemy), opens toward 90 degrees and hands over to the second camera.
/// </summary>
public class camfollow : Component
{
    public Transform? playerObject;
    public Vector3 offset;
    public Entity? heli;
    public Vector3 myset;
    public GAMEANAGER GM = null!;
    public Camera fov = null!;
    public Material? OldMat;
    public Material? CurrentMat;
    public Camera? secondcam;
    public PLAYER player = null!;
    public bool ss = true;
    public float timer;
    public bool enemisfoolow = true;
    public bool helifollow;

    protected override void OnStart()
    {
        player = FindFirst<PLAYER>()!;
        GM = FindFirst<GAMEANAGER>()!;
        fov = GetComponent<Camera>()!;
    }

    void Ease(float toward, float degreesPerSecond) =>
        fov.FieldOfView = MathX.MoveTowards(fov.FieldOfView, toward, degreesPerSecond * Time.DeltaTime);

    void TurnTo(Entity? target)
    {
        if (target.IsAlive()) Transform.LookAt(target!.Transform.Position);
    }

    void HandOver()
    {
        if (!secondcam.IsAlive()) return;
        fov.Enabled = false;
        secondcam!.Enabled = true;
        secondcam.FieldOfView = MathX.MoveTowards(fov.FieldOfView, 60f, 2f * Time.DeltaTime);
    }

    protected override void OnLateUpdate()
    {
        if (ss && GM.activecrowd)
        {
            if (!player.playerRunning) fov.FieldOfView = 40f;
            else Ease(60f, 20f);
        }

        var copter = FindFirst<HELI>();
        if (copter == null || !copter.cam) return;
        ss = false;

        if (GM.activecrowd)
        {
            player.playerRunning = false;
            if (enemisfoolow)
            {
                if (GM.enemies.Count > 0) TurnTo(GM.enemies[0]);
                Ease(90f, 20f);
            }
            if (helifollow)
            {
                enemisfoolow = false;
                TurnTo(heli);
                Ease(90f, 20f);
                HandOver();
            }
            return;
        }

        enemisfoolow = false;
        TurnTo(heli);
        Ease(90f, 20f);
        HandOver();
    }
}
