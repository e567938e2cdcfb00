#pragma warning disable CS8981 // the component keeps the name the scenes use
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The main camera's view: in crowd levels it narrows while the player stops and widens while it runs; once the helicopter
/// flies off it turns to the helicopter (or the first enemy), opens toward 90 degrees and hands over to the second camera.
/// </summary>
[Expects(typeof(Camera))]
public class camfollow : Component
{
    /// <summary>The player, as authored; the view follows it through the camera rig, so the camera does not read it.</summary>
    public Transform? playerObject;
    /// <summary>An authored offset the camera does not read (the rig keeps its own).</summary>
    public Vector3 offset;
    /// <summary>The helicopter the camera turns to once it flies off.</summary>
    public Entity? heli;
    /// <summary>An authored position the camera does not read.</summary>
    public Vector3 myset;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;
    /// <summary>This entity's camera, whose field of view (degrees) eases here.</summary>
    public Camera fov = null!;
    /// <summary>An authored material the camera does not read.</summary>
    public Material? OldMat;
    /// <summary>An authored material the camera does not read.</summary>
    public Material? CurrentMat;
    /// <summary>The camera that takes over once the helicopter flies off (the chase camera).</summary>
    public Camera? secondcam;
    /// <summary>The player, found on start.</summary>
    public PLAYER player = null!;
    /// <summary>True until the helicopter flies off: the crowd-level zoom runs only before.</summary>
    public bool ss = true;
    /// <summary>An authored time the camera does not read.</summary>
    public float timer;
    /// <summary>In a crowd level after the take-off, the view turns to the first enemy (the player sets it while walking to the helicopter).</summary>
    public bool enemisfoolow = true;
    /// <summary>Set once the player hangs from the helicopter: the view turns to it and hands over to the second camera.</summary>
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
