using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A camera rig that glides to the centre of the player and the enemies being fought, plus an offset.</summary>
public class CameraControl : Component
{
    public static CameraControl? instance;
    /// <summary>What the rig frames: the player and the enemy being fought.</summary>
    public List<Transform> targets = new();
    /// <summary>Where the rig sits from the centre of its targets, in metres.</summary>
    public Vector3 offset;
    /// <summary>Smoothing time of the glide, in seconds (about the time to cover most of the way).</summary>
    public float speed;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER gm = null!;
    /// <summary>The director's listed enemies, taken on start.</summary>
    public List<Entity> enemies = new();
    /// <summary>The player, found on start.</summary>
    public PLAYER playerScript = null!;
    /// <summary>The glide's current velocity, in metres per second (kept between frames by the smoothing).</summary>
    public Vector3 velocity;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        gm = FindFirst<GAMEANAGER>()!;
        playerScript = FindFirst<PLAYER>()!;
        enemies = gm.enemies;
        // Room for every enemy the rig takes on in turn, so the list does not grow in play.
        targets.EnsureCapacity(targets.Count + enemies.Count + 1);
        targets.Add(playerScript.Transform);
        if (enemies.Count > 0) targets.Add(enemies[0].Transform);
    }

    protected override void OnLateUpdate()
    {
        if (targets.Count == 0) return;
        int q = enemies.Count - gm.enemiecount;
        // No enemy left standing: the rig stays where it is.
        if (q < 0 || q >= enemies.Count) return;
        var fought = enemies[q].Transform;
        if (!targets.Contains(fought))
        {
            targets.Remove(enemies[0].Transform);
            targets.Add(fought);
        }
        var goal = GroupCentre() + offset;
        Transform.Position = MathX.SmoothDamp(Transform.Position, goal, ref velocity, speed, Time.DeltaTime);
    }

    /// <summary>Centre of the box that holds every target's position.</summary>
    public Vector3 GroupCentre()
    {
        var first = targets[0].Position;
        if (targets.Count == 1) return first;
        var min = first;
        var max = first;
        foreach (var t in targets)
        {
            var p = t.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min + max) * 0.5f;
    }
}
