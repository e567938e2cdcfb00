namespace Peekshot.Engine;

/// <summary>A camera: the enabled camera tagged "MainCamera", or else the last enabled camera, draws the picture.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 500f;
    public Color Background = new(0.55f, 0.75f, 0.95f, 1f);
    public int Order;
    /// <summary>Offset in the camera's own axes (x right, y up, z forward), in metres, added to where the picture is drawn from; it never moves the transform (a screen shake).</summary>
    public System.Numerics.Vector3 ShakeOffset;
    internal long enabledStamp;
    static long stampCounter;
    protected internal override void OnEnable() => enabledStamp = ++stampCounter;

    /// <summary>The camera that draws: the enabled main camera, else the most recently enabled camera.</summary>
    public static Camera? Drawing(World world)
    {
        Camera? main = null, last = null;
        for (int i = 0; i < world.EntitySlotCount; i++)
        {
            var e = world.EntityAt(i);
            if (e == null || e.state != EntityState.Live || !e.ActiveInHierarchy) continue;
            foreach (var c in e.components)
            {
                if (c is not Camera cam || !cam.enabled || cam.destroyed) continue;
                if (e.Tag == "MainCamera" && main == null) main = cam;
                if (last == null || cam.enabledStamp > last.enabledStamp) last = cam;
            }
        }
        return main ?? last;
    }
}
