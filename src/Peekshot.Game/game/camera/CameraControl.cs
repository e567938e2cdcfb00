using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// A camera rig that glides to the centre of the player and the enemy being fought, plus an offset, and never lets the
/// player out of the picture of the camera it carries.
/// </summary>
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

    /// <summary>
    /// The player as the picture must hold it: its shield bubble, the widest it is ever drawn, a sphere of this radius
    /// (metres) round a point this high over its feet. The body, leaning out or not, stays inside it.
    /// </summary>
    public const float PlayerRadius = 1.15f, PlayerMiddle = 0.95f;
    /// <summary>
    /// Margins round the player, as shares of the picture's half size: the glide aims to keep the player this far in,
    /// and the rig is held at once where the player would come closer to an edge than the least.
    /// </summary>
    public const float AimMargin = 0.15f, LeastMargin = 0.04f;
    /// <summary>The strip along the bottom of the canvas (canvas units of its 1280) hidden by the banner ad.</summary>
    public const float BannerStrip = 110f;

    Camera? view;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        gm = FindFirst<GAMEANAGER>()!;
        playerScript = FindFirst<PLAYER>()!;
        view = GetComponentInChildren<Camera>();
        enemies = gm.enemies;
        targets.EnsureCapacity(targets.Count + 2);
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
            // The enemies fought before leave the group, or its centre lags ever further behind the player.
            for (int i = 0; i < enemies.Count; i++) targets.Remove(enemies[i].Transform);
            targets.Add(fought);
        }
        var goal = GroupCentre() + offset;
        goal += PlayerInside(goal, AimMargin);
        var from = Transform.Position;
        var at = MathX.SmoothDamp(from, goal, ref velocity, speed, Time.DeltaTime);
        var hold = PlayerInside(at, LeastMargin);
        if (hold != Vector3.Zero)
        {
            // Held at the edge, the rig moves with the player: the glide goes on from that pace, not against it.
            at += hold;
            if (Time.DeltaTime > 0) velocity = (at - from) / Time.DeltaTime;
        }
        Transform.Position = at;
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

    /// <summary>
    /// How far to move the rig, were it at <paramref name="rigAt"/>, so that its camera's picture holds the player's
    /// bubble the given margin inside its sides, its top and the banner's strip; zero when it already does. The move is
    /// across the camera's line of sight, so the player keeps its size in the picture.
    /// </summary>
    public Vector3 PlayerInside(Vector3 rigAt, float margin)
    {
        if (view == null || !playerScript.IsAlive()) return Vector3.Zero;
        var eye = view.Transform;
        var turn = eye.Rotation;
        var middle = playerScript.Transform.Position + new Vector3(0, PlayerMiddle, 0);
        var local = Vector3.Transform(middle - (eye.Position - Transform.Position + rigAt), Quaternion.Inverse(turn));
        // Behind or at the camera there is no picture edge to hold it by.
        if (local.Z <= PlayerRadius) return Vector3.Zero;
        float tanY = MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * (UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y);
        float bottom = -1f + 2f * BannerStrip / UiLayout.CanvasSize.Y;
        float dx = Into(local.X, -local.Z * tanX * (1f - margin), local.Z * tanX * (1f - margin));
        float dy = Into(local.Y, local.Z * tanY * (bottom + margin), local.Z * tanY * (1f - margin));
        if (dx == 0 && dy == 0) return Vector3.Zero;
        return Vector3.Transform(new Vector3(dx, dy, 0), turn);
    }

    // How far the picture's centre must move for a sphere of the player's radius at x to lie inside low..high (to the
    // middle of the room when it cannot).
    static float Into(float x, float low, float high)
    {
        low += PlayerRadius;
        high -= PlayerRadius;
        if (low > high) return x - (low + high) * 0.5f;
        if (x < low) return x - low;
        if (x > high) return x - high;
        return 0;
    }
}
