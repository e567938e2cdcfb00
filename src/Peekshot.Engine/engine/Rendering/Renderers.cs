using System.Numerics;

namespace Peekshot.Engine;

/// <summary>Built-in mesh shapes.</summary>
public enum MeshShape : byte { Box, Sphere, Capsule, Cylinder, Plane, Custom }

/// <summary>Draws something of its entity with a material; disabling it hides it.</summary>
public abstract class Renderer : Component
{
    public Material Material = new();
}

/// <summary>Draws a mesh shape of the given size, centred on the entity (times its scale).</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    /// <summary>Name of an authored mesh asset when Shape is Custom.</summary>
    public string? Mesh;
}

/// <summary>Draws a character rig: every rig part below the rig root, in this one material.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The rig root whose parts are drawn; null means the parent of this renderer's entity.</summary>
    public Transform? RootBone;
}

/// <summary>One drawn part of a character rig (a limb, the head, the gun), coloured by the rig's skinned renderer.</summary>
public sealed class RigPart : Component
{
    public MeshShape Shape = MeshShape.Capsule;
    public Vector3 Size = new(0.2f, 0.4f, 0.2f);
    public Vector3 Offset;
    /// <summary>Parts with their own colour (the gun) ignore the body material.</summary>
    public bool OwnColor;
    public Color Color = Color.Black;
}

/// <summary>A flat picture that faces the camera (the health bar over the player).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Vector2 Size = new(1, 0.12f);
    /// <summary>Anchors the sprite at its left edge so scaling x shrinks it toward the left.</summary>
    public bool PivotLeft;
    public Color Color { get => Material.Color; set => Material.Color = value; }
}

/// <summary>A world-space text that faces the camera (the hit counter over each enemy).</summary>
public sealed class TextLabel3D : Renderer
{
    public string Text = "";
    public float FontSize = 0.5f;
}

/// <summary>A burst of particles in its renderer's colour (hit sparks, explosions).</summary>
public sealed class ParticleSystem : Renderer
{
    public int Count = 16;
    public float Speed = 3f;
    public float Lifetime = 0.5f;
    public float ParticleSize = 0.08f;
    public float Gravity = 4f;
    /// <summary>Time since the effect began (the renderer advances it).</summary>
    public float Age;
    protected internal override void OnUpdate() => Age += Time.DeltaTime;
}

/// <summary>A camera: the enabled camera tagged "MainCamera", or else the last enabled camera, draws the picture.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 500f;
    public Color Background = new(0.55f, 0.75f, 0.95f, 1f);
    public int Order;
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
