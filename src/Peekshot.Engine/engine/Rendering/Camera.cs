namespace Peekshot.Engine;

/// <summary>A camera: the enabled camera tagged "MainCamera", or else the last enabled camera, draws the picture.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Nearest distance drawn, in metres.</summary>
    public float Near = 0.1f;
    /// <summary>Farthest distance drawn, in metres.</summary>
    public float Far = 500f;
    /// <summary>Colour behind everything drawn (the sky).</summary>
    public Color Background = new(0.55f, 0.75f, 0.95f, 1f);
    /// <summary>Kept for authored content; which camera draws is decided by its tag and when it was enabled.</summary>
    public int Order;
    /// <summary>Offset in the camera's own axes (x right, y up, z forward), in metres, added to where the picture is drawn from; it never moves the transform (a screen shake).</summary>
    public System.Numerics.Vector3 ShakeOffset;
    /// <summary>
    /// A turn round <see cref="ViewPivot"/> given to where the picture is drawn from and the way it looks; like the
    /// shake, it never moves the transform (a view that eases round after its parent's sudden turn). Identity: none.
    /// </summary>
    public System.Numerics.Quaternion ViewTurn { get; private set; } = System.Numerics.Quaternion.Identity;
    /// <summary>The world point <see cref="ViewTurn"/> turns the view round.</summary>
    public System.Numerics.Vector3 ViewPivot { get; private set; }

    /// <summary>Sets the turn given to the drawn view round a world point (identity for none).</summary>
    public void TurnView(System.Numerics.Quaternion turn, System.Numerics.Vector3 pivot)
    {
        ViewTurn = System.Numerics.Quaternion.Normalize(turn);
        ViewPivot = pivot;
    }
    internal long enabledStamp;
    protected internal override void OnEnable() => enabledStamp = ++World.cameraEnables;

    /// <summary>The camera that draws: the enabled main camera, else the most recently enabled camera.</summary>
    public static Camera? Drawing(World world)
    {
        Camera? main = null, last = null;
        // The world's index of cameras, in creation order as a scan of every entity would meet them (positional
        // sounds and the helicopter's rotor ask for it several times a frame).
        var cameras = world.Indexed<Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = (Camera)cameras[i];
            if (cam.entity is not { state: EntityState.Live } e || !e.ActiveInHierarchy || !cam.enabled || cam.destroyed) continue;
            if (e.Tag == "MainCamera" && main == null) main = cam;
            if (last == null || cam.enabledStamp > last.enabledStamp) last = cam;
        }
        return main ?? last;
    }
}
