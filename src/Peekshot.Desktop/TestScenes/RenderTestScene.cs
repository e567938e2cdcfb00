/*
 * Registers a scene whose builder fills a World with fixed entities, then loads it at once. Load
 * hands Build to the world's scene list as a callback; Build places the camera, the props, the
 * optional crowd and the UI, leaning on Mesh, GreenLabel and Character for the repeated entity
 * set-up. The helpers share no state beyond the World passed to them. Positions depend on one
 * another, since what hides or clears what follows from the camera's place, so moving one object
 * can change what a pixel check sees.
 */
using System.Numerics;
using Peekshot.Engine;
using EColor = Peekshot.Engine.Color;

namespace Peekshot.Desktop.TestScenes;

/// <summary>
/// A small scene built in code that exercises every kind of drawing, laid out so pixels can be checked:
/// a red box straight ahead of the camera (centre of the picture), a blue box to the camera's right,
/// a half-transparent sphere on the left, a character rig, a health bar, a counter, sparks and a HUD.
/// </summary>
public static class RenderTestScene
{
    public const string SceneName = "render-test";

    /// <summary>Registers and loads the scene; <paramref name="crowd"/> adds many props (benchmarks).</summary>
    public static void Load(World world, int crowd = 0)
    {
        // The scene must be registered under index 0 before LoadNow(0) can find it. The builder
        // ignores its own argument and works on the captured world and crowd.
        world.Scenes.Add(0, SceneName, b => Build(world, crowd));
        world.Scenes.LoadNow(0);
    }

    static void GreenLabel(World world, string name, Vector3 at)
    {
        var e = world.CreateEntity(name);
        e.Transform.LocalPosition = at;
        var label = e.AddComponent<TextLabel3D>();
        label.Text = "8";
        label.FontSize = 0.8f;
        label.Material.Color = new EColor(0, 1, 0);
    }

    static void Build(World world, int crowd)
    {
        var cam = world.CreateEntity("Main Camera");
        cam.Tag = "MainCamera";
        // At the red box's x and height, 6 units in front of its centre; the rotation stays at its
        // default, so the view runs along +Z.
        cam.Transform.LocalPosition = new Vector3(0, 1.5f, -6);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;

        Mesh(world, "Ground", MeshShape.Plane, new Vector3(0, 0, 10), new Vector3(40, 1, 60), new EColor(0.45f, 0.62f, 0.38f));
        Mesh(world, "RedBox", MeshShape.Box, new Vector3(0, 1.5f, 0), new Vector3(1.4f, 1.4f, 1.4f), new EColor(0.9f, 0.12f, 0.1f));
        // Its left side is at 1.75 - 0.4 = 1.35 and the red box's right side at 0.7, which leaves
        // a gap of 0.65 between the two colours.
        Mesh(world, "BlueBox", MeshShape.Box, new Vector3(1.75f, 1.5f, 0), new Vector3(0.8f, 0.8f, 0.8f), new EColor(0.12f, 0.25f, 0.95f));
        var shield = Mesh(world, "Shield", MeshShape.Sphere, new Vector3(-1.6f, 1.2f, -1f), new Vector3(1.2f, 1.2f, 1.2f), new EColor(0.3f, 0.9f, 1f, 0.4f));
        // Unlit keeps shading out of the sphere's colour, so its 0.4 alpha is what blends with the
        // background. Mesh has just added the renderer, hence no null check.
        shield.GetComponent<MeshRenderer>()!.Material.Unlit = true;
        Mesh(world, "Barrel", MeshShape.Cylinder, new Vector3(-1.4f, 0.45f, 2.5f), new Vector3(0.7f, 0.9f, 0.7f), new EColor(0.85f, 0.15f, 0.12f))
            .AddComponent<Rigidbody>();

        var rig = Character(world, new Vector3(1.3f, 0, 3.5f), new EColor(0.95f, 0.55f, 0.15f));
        // Parented to the rig, so the offsets count from its feet: the head ends at 1.78 + 0.16 =
        // 1.94, and the bar at 2.3 and the counter at 2.7 clear it.
        var bar = world.CreateEntity("HealthBar", rig.Transform);
        bar.Transform.LocalPosition = new Vector3(-0.5f, 2.3f, 0);
        bar.Transform.LocalScale = new Vector3(0.7f, 1, 1);
        var sr = bar.AddComponent<SpriteRenderer>();
        sr.PivotLeft = true;
        sr.Color = new EColor(0.2f, 0.9f, 0.3f);
        var counter = world.CreateEntity("Counter", rig.Transform);
        counter.Transform.LocalPosition = new Vector3(0, 2.7f, 0);
        var label = counter.AddComponent<TextLabel3D>();
        label.Text = "5";
        label.Material.Color = EColor.White;

        // Two green counters: one high on the right in plain view, one right behind the red box, which must hide it.
        GreenLabel(world, "ShownCounter", new Vector3(1.1f, 3.1f, 0));
        // The box's back face is at z 0.7, so this label stands 0.9 behind it. It shows only if
        // labels ignore depth.
        GreenLabel(world, "HiddenCounter", new Vector3(0, 1.4f, 1.6f));

        var sparks = world.CreateEntity("Sparks");
        sparks.Transform.LocalPosition = new Vector3(-1.2f, 2.6f, 1);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Material.Color = new EColor(1f, 0.85f, 0.2f);
        ps.Lifetime = 1e6f; // held mid-burst so a still picture shows it
        ps.Age = 0.15f;
        ps.Speed = 4f;
        ps.Count = 24;

        for (int i = 0; i < crowd; i++)
        {
            // Rows of ten, 2.2 apart and centred on x 0, each row 2.5 farther back by integer
            // division. For i = 13, x is (3 - 4.5) * 2.2 = -3.3 and z is 8 + 1 * 2.5 = 10.5. A
            // crowd of zero or less adds nothing.
            float x = (i % 10 - 4.5f) * 2.2f, z = 8 + (i / 10) * 2.5f;
            // Ten is a multiple of five, so the characters fill columns 0 and 5 of each row, at x
            // -9.9 and 1.1.
            if (i % 5 == 0) Character(world, new Vector3(x, 0, z), new EColor(0.2f + (i % 7) * 0.1f, 0.4f, 0.7f));
            else Mesh(world, "Crate" + i, i % 3 == 0 ? MeshShape.Sphere : MeshShape.Box, new Vector3(x, 0.5f, z), Vector3.One, new EColor(0.6f, 0.45f, 0.25f + (i % 4) * 0.1f));
        }

        var canvas = world.CreateEntity("Canvas");
        var title = world.CreateEntity("LevelText", canvas.Transform);
        var t = title.AddComponent<UiText>();
        // Chinese for "Level 1"; this and the tip below need glyphs beyond ASCII from the font.
        t.Text = "关卡 1";
        t.Anchor = new Vector2(0.5f, 0f);
        t.Offset = new Vector2(0, 80);
        t.Size = new Vector2(600, 80);
        t.FontSize = 56;
        var tip = world.CreateEntity("Tip", canvas.Transform);
        var tt = tip.AddComponent<UiText>();
        tt.Text = "按住屏幕射击";
        tt.Anchor = new Vector2(0.5f, 1f);
        // The bottom-anchored items use negative offsets to move up from the edge, 90 apart:
        // button -80, gauge -170, tip -260.
        tt.Offset = new Vector2(0, -260);
        tt.Size = new Vector2(600, 60);
        tt.FontSize = 40;
        var gauge = world.CreateEntity("ShieldGauge", canvas.Transform);
        var g = gauge.AddComponent<UiImage>();
        g.Anchor = new Vector2(0.5f, 1f);
        g.Offset = new Vector2(0, -170);
        g.Size = new Vector2(420, 28);
        g.Color = new EColor(0.3f, 0.85f, 1f);
        g.Filled = true;
        // A part-way value, so a gauge drawn full or empty stands out.
        g.FillAmount = 0.6f;
        var button = world.CreateEntity("PlayButton", canvas.Transform);
        var bt = button.AddComponent<UiButton>();
        bt.Label = "Play";
        bt.Anchor = new Vector2(0.5f, 1f);
        bt.Offset = new Vector2(0, -80);
        bt.Size = new Vector2(300, 90);
    }

    static Entity Mesh(World world, string name, MeshShape shape, Vector3 pos, Vector3 size, EColor color)
    {
        // The size goes to the renderer and the transform's scale is left alone; the entity is
        // returned so that callers can add components or change the material.
        var e = world.CreateEntity(name);
        e.Transform.LocalPosition = pos;
        var m = e.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Size = size;
        m.Material.Color = color;
        return e;
    }

    /// <summary>A mannequin of capsules and boxes drawn in one body material; the gun keeps its own colour.</summary>
    public static Entity Character(World world, Vector3 pos, EColor bodyColor)
    {
        var root = world.CreateEntity("Character");
        root.Transform.LocalPosition = pos;
        var body = world.CreateEntity("Body", root.Transform);
        body.AddComponent<SkinnedMeshRenderer>().Material.Color = bodyColor;
        void Part(string name, MeshShape shape, Vector3 at, Vector3 size, bool own = false)
        {
            // Parts hang from the root beside Body, not under it, so their positions are measured
            // from the feet at y 0.
            var p = world.CreateEntity(name, root.Transform);
            p.Transform.LocalPosition = at;
            var rp = p.AddComponent<RigPart>();
            // Each part receives the dark colour, but only the gun sets OwnColor; the rest take
            // the body's material.
            rp.Shape = shape; rp.Size = size; rp.OwnColor = own; rp.Color = new EColor(0.12f, 0.12f, 0.14f);
        }
        Part("Hips", MeshShape.Box, new Vector3(0, 0.95f, 0), new Vector3(0.38f, 0.22f, 0.22f));
        Part("Torso", MeshShape.Box, new Vector3(0, 1.32f, 0), new Vector3(0.46f, 0.5f, 0.26f));
        Part("Head", MeshShape.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.3f, 0.32f, 0.3f));
        Part("LeftLeg", MeshShape.Capsule, new Vector3(-0.12f, 0.45f, 0), new Vector3(0.16f, 0.85f, 0.16f));
        Part("RightLeg", MeshShape.Capsule, new Vector3(0.12f, 0.45f, 0), new Vector3(0.16f, 0.85f, 0.16f));
        Part("LeftArm", MeshShape.Capsule, new Vector3(-0.32f, 1.28f, 0), new Vector3(0.13f, 0.62f, 0.13f));
        Part("RightArm", MeshShape.Capsule, new Vector3(0.32f, 1.28f, 0.1f), new Vector3(0.13f, 0.62f, 0.13f));
        Part("Gun", MeshShape.Box, new Vector3(0.32f, 1.1f, 0.35f), new Vector3(0.08f, 0.14f, 0.45f), own: true);
        return root;
    }
}
