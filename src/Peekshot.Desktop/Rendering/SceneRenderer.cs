using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Peekshot.Engine;
using Raylib_cs;
using EColor = Peekshot.Engine.Color;
using RColor = Raylib_cs.Color;
using Transform = Peekshot.Engine.Transform;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// Draws what the engine's rendering components describe, through the camera that draws (<see cref="Camera.Drawing"/>):
/// sky gradient, opaque meshes, blob shadows, then transparent meshes back to front, then world-space text.
/// Each frame's draws are collected into reused lists first (no per-frame allocation once they have grown).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Made with the window; a renderer that only collects (tests) has none.
    readonly MeshLibrary meshes = null!;
    readonly LitShader shader = null!;
    Raylib_cs.Material material;
    readonly List<Renderer> renderers = new(256);
    readonly List<RigPart> parts = new(32);
    readonly List<DrawItem> opaque = new(512);
    readonly List<DrawItem> transparent = new(128);
    readonly List<DrawItem> outlines = new(16);
    readonly List<LabelItem> labels = new(32);
    // The screen's own UI this frame (window pixels): labels fade out rather than draw over it.
    readonly List<UiBounds> keepClear = new(32);
    readonly List<Puff> puffs = new(256);
    readonly List<Cube> cubes = new(256);
    // How far each prop between the camera and the player has faded (1 drawn as authored, toward 0.25 while in the way).
    readonly Dictionary<MeshRenderer, float> fades = new(32);
    // How far each fallen body lying under the banner strip has faded (1 drawn as authored, toward 0).
    readonly Dictionary<Transform, float> stripFades = new(16);
    float frameTime;
    // Props (small groups under one root) found in the way this frame and the last: all their parts fade together.
    HashSet<Transform> inWayNow = new(16), inWayLast = new(16);
    bool haveSubject;
    Vector3 subject;
    Transform? subjectRoot;
    float fadeStep;
    Texture2D puffTexture;
    readonly List<DrawOffset> offsetList = new(64);
    readonly Dictionary<Transform, Matrix4x4> offsets = new(64);

    /// <summary>Direction the sunlight travels, in world space (from upper left behind the camera's usual view).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f));
    /// <summary>Height of the ground blob shadows are cast on.</summary>
    public float GroundHeight { get; set; }
    public float FogDensity { get; set; } = 0.006f;
    public bool Shadows { get; set; } = true;
    /// <summary>
    /// How much of the canvas's height, in canvas units from its bottom edge, the device's banner covers this frame
    /// (0: nothing): a fallen body lying still there fades out.
    /// </summary>
    public float CoveredBottom { get; set; }

    /// <summary>The items of the last collected frame (the benchmark replays them in a bare loop).</summary>
    public IReadOnlyList<DrawItem> OpaqueItems => opaque;
    public IReadOnlyList<DrawItem> TransparentItems => transparent;
    public IReadOnlyList<DrawItem> OutlineItems => outlines;
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>The world-space labels of the last collected frame, far to near, with the opacity each is drawn with.</summary>
    internal IReadOnlyList<LabelItem> Labels => labels;

    public SceneRenderer() : this(gpu: true) { }

    /// <summary>Without <paramref name="gpu"/>, the renderer only collects a frame's draws (no window needed): for tests.</summary>
    internal SceneRenderer(bool gpu)
    {
        if (!gpu) return;
        meshes = new MeshLibrary();
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        if (shader.IsValid) material.Shader = shader.Shader;
    }

    public Raylib_cs.Material Material => material;
    public LitShader Shader => shader;

    /// <summary>Draws the world's scene into the viewport (window pixels, origin top-left). False when no camera draws.</summary>
    public bool Draw(World world, float x, float y, float width, float height, FontSet? fonts)
    {
        var cam = Camera.Drawing(world);
        if (cam == null)
        {
            Raylib.DrawRectangle((int)x, (int)y, (int)width, (int)height, new RColor(20, 22, 28, 255));
            return false;
        }
        var frame = CameraFrame.For(cam, x, y, width, height);
        Collect(world, frame);
        DrawSky(cam.Background, x, y, width, height);
        DrawCollected(frame, cam.Background);
        if (fonts != null) DrawLabels(fonts);
        return true;
    }

    static (RColor top, RColor bottom, Vector3 horizon) SkyColors(EColor bg)
    {
        var top = new EColor(bg.R * 0.62f, bg.G * 0.72f, MathF.Min(1, bg.B * 0.95f + 0.05f), 1);
        var bottom = EColor.Lerp(bg, EColor.White, 0.45f);
        return (ToRaylib(top), ToRaylib(bottom), new Vector3(bottom.R, bottom.G, bottom.B));
    }

    static void DrawSky(EColor bg, float x, float y, float w, float h)
    {
        var (top, bottom, _) = SkyColors(bg);
        Raylib.DrawRectangleGradientV((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), top, bottom);
    }

    // ---------------- collecting ----------------

    /// <summary>Gathers the frame's draws from the world (public for the benchmark's bare loop).</summary>
    public void Collect(World world, in CameraFrame frame)
    {
        opaque.Clear();
        transparent.Clear();
        outlines.Clear();
        labels.Clear();
        puffs.Clear();
        cubes.Clear();
        renderers.Clear();
        flashStrength = 0;
        // Dynamic bodies are drawn between their last two physics poses, so motion is even at any frame rate.
        world.Physics.CollectDrawOffsets(world.Time.StepFraction, offsetList);
        offsets.Clear();
        for (int i = 0; i < offsetList.Count; i++) offsets[offsetList[i].Transform] = offsetList[i].Delta;
        // The player's chest: a prop standing between it and the camera fades out instead of covering the view.
        var player = world.FindWithTag("Player");
        haveSubject = player != null;
        subjectRoot = player?.Transform;
        if (player != null) subject = player.Transform.Position + new Vector3(0, 1f, 0);
        frameTime = world.Time.FrameDeltaTime;
        fadeStep = MathF.Min(1f, frameTime * FadeRate);
        // Entries of props and bodies gone mid-fade (a scene change) are not kept for ever.
        if (fades.Count > 256) fades.Clear();
        if (stripFades.Count > 64) stripFades.Clear();
        (inWayLast, inWayNow) = (inWayNow, inWayLast);
        inWayNow.Clear();
        CollectKeepClear(world, frame);
        world.FindAll(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled) continue;
            switch (r)
            {
                case MeshRenderer m: AddMesh(m, frame); break;
                case SkinnedMeshRenderer s: AddRig(s, frame); break;
                case SpriteRenderer sp: AddSprite(sp, frame); break;
                case TextLabel3D t: AddLabel(t, frame); break;
                case ParticleSystem p: AddParticles(p, frame); break;
                case LightFlash l: ConsiderFlash(l); break;
            }
        }
        renderers.Clear();
        // Far to near. A comparison, not a comparer: sorting a span with a comparer makes a delegate of it each call.
        CollectionsMarshal.AsSpan(transparent).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        CollectionsMarshal.AsSpan(labels).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        CollectionsMarshal.AsSpan(puffs).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        CollectionsMarshal.AsSpan(cubes).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
    }

    /// <summary>Draw calls the collected frame takes: one per mesh item, one for all particle cubes, one for all puffs.</summary>
    public int DrawCallsPlanned =>
        opaque.Count + outlines.Count + transparent.Count + (cubes.Count > 0 ? 1 : 0) + (puffs.Count > 0 ? 1 : 0);

    /// <summary>Particle cubes (sparks, debris) of the collected frame, all drawn in one batch.</summary>
    public int BatchedCubes => cubes.Count;
    internal Vector3 BatchedCubeAt(int i) => cubes[i].Position;

    /// <summary>
    /// The offset of the nearest moving dynamic body at or above <paramref name="t"/>: what hangs under a body is drawn
    /// where the body is drawn.
    /// </summary>
    bool DrawnOffset(Transform t, out Matrix4x4 delta)
    {
        delta = Matrix4x4.Identity;
        if (offsets.Count == 0) return false;
        for (var at = t; at != null; at = at.Parent)
            if (offsets.TryGetValue(at, out delta)) return true;
        return false;
    }

    /// <summary>The world model matrix a transform is drawn with this frame.</summary>
    Matrix4x4 DrawnModel(Transform t)
    {
        var model = t.LocalToWorld;
        return DrawnOffset(t, out var d) ? model * d : model;
    }

    /// <summary>The world point a transform's point is drawn at this frame.</summary>
    Vector3 DrawnPoint(Transform t, Vector3 world) => DrawnOffset(t, out var d) ? Vector3.Transform(world, d) : world;

    /// <summary>How fast an occluding prop fades out and back, in opacity per second.</summary>
    const float FadeRate = 4f;
    /// <summary>The opacity an occluding prop fades to.</summary>
    const float FadedAlpha = 0.25f;

    /// <summary>The opacity a prop is drawn with this frame: lower while it stands between the camera and the player.</summary>
    float Fade(MeshRenderer m, in Matrix4x4 model, in CameraFrame frame)
    {
        bool candidate = haveSubject && m.Entity.GetComponent<Rigidbody>() == null && !UnderSubject(m.Transform);
        var group = Group(m.Transform);
        bool inWay = candidate && (PropInTheWay.Crosses(model, frame.EyeWorld, subject) || PropInTheWay.NearEye(model, frame.EyeWorld));
        if (inWay && group != null) inWayNow.Add(group);
        inWay |= candidate && group != null && (inWayNow.Contains(group) || inWayLast.Contains(group));
        if (!fades.TryGetValue(m, out float alpha))
        {
            if (!inWay) return 1f;
            alpha = 1f;
        }
        alpha = inWay ? MathF.Max(FadedAlpha, alpha - fadeStep) : alpha + fadeStep;
        if (alpha >= 1f) { fades.Remove(m); return 1f; }
        fades[m] = alpha;
        return alpha;
    }

    // A prop's parts share its root when the root holds a few children (a lamp post's pole and globe); a renderer
    // under a big grouping stands alone.
    static Transform? Group(Transform t)
    {
        var root = t;
        while (root.Parent != null) root = root.Parent;
        return root != t && root.ChildCount <= 6 ? root : null;
    }

    // The player's own parts (its shield bubble among them) are never in its way.
    bool UnderSubject(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
            if (at == subjectRoot) return true;
        return false;
    }

    void AddMesh(MeshRenderer m, in CameraFrame frame)
    {
        var world = DrawnModel(m.Transform);
        var local = Matrix4x4.CreateScale(m.Size) * Matrix4x4.CreateTranslation(m.Offset);
        var color = m.Material.Color;
        float fade = Fade(m, local * world, frame);
        if (fade < 1f) color = color with { A = color.A * fade };
        Add(m.Shape, m.Size, local * world, color, m.Material, frame);
        if (Shadows && m.Entity.GetComponent<Rigidbody>() is { IsKinematic: false })
        {
            var s = m.Transform.LossyScale * m.Size;
            AddShadow(Vector3.Transform(m.Offset, world), MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * 1.1f, frame);
        }
    }

    void AddRig(SkinnedMeshRenderer s, in CameraFrame frame)
    {
        var root = s.RootBone ?? s.Transform.Parent ?? s.Transform;
        parts.Clear();
        root.Entity.GetComponentsInChildren(parts);
        float alpha = UnderStripFade(root, frame);
        if (alpha <= 0f) { parts.Clear(); return; }
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (!p.Enabled || !p.Entity.ActiveInHierarchy) continue;
            var local = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Offset);
            var model = DrawnModel(p.Transform);
            var colour = p.OwnColor ? p.Color : s.Material.Color;
            if (alpha < 1f) colour = colour with { A = colour.A * alpha };
            Add(p.Shape, p.Size, local * model, colour, s.Material, frame);
            if (s.Outline.A > 0 && alpha >= 1f)
            {
                // The part grown by the outline's width, drawn inside out behind it: a rim shows round the silhouette.
                var grown = p.Size + new Vector3(2 * s.OutlineWidth);
                var shell = Matrix4x4.CreateScale(grown) * Matrix4x4.CreateTranslation(p.Offset);
                Add(p.Shape, grown, shell * model, s.Outline with { A = 1 }, OutlineMaterial, frame, outlines);
            }
        }
        parts.Clear();
        if (Shadows) AddShadow(DrawnPoint(root, root.Position), 0.9f * MathF.Max(0.5f, root.LossyScale.X), frame, alpha);
    }

    /// <summary>How fast a fallen body under the strip fades out (and back once clear), in opacity per second.</summary>
    const float StripFadeRate = 2f;

    /// <summary>
    /// The opacity a rig is drawn with: lower while it lies still as a ragdoll with a part in the strip the device's
    /// banner covers (<see cref="CoveredBottom"/>), where it would otherwise rest half hidden.
    /// </summary>
    float UnderStripFade(Transform root, in CameraFrame frame)
    {
        bool under = false;
        if (CoveredBottom > 0 && BodyUnderStrip.Resting(parts))
        {
            float stripTop = frame.Y + frame.Height * (1f - CoveredBottom / UiLayout.CanvasSize.Y);
            for (int i = 0; i < parts.Count && !under; i++)
            {
                var p = parts[i];
                if (!p.Enabled || !p.Entity.ActiveInHierarchy) continue;
                under = BodyUnderStrip.InStrip(frame, DrawnPoint(p.Transform, Vector3.Transform(p.Offset, p.Transform.LocalToWorld)), stripTop);
            }
        }
        if (!stripFades.TryGetValue(root, out float alpha))
        {
            if (!under) return 1f;
            alpha = 1f;
        }
        float step = MathF.Min(1f, frameTime * StripFadeRate);
        alpha = under ? MathF.Max(0f, alpha - step) : alpha + step;
        if (alpha >= 1f) { stripFades.Remove(root); return 1f; }
        stripFades[root] = alpha;
        return alpha;
    }

    static readonly Engine.Material OutlineMaterial = new(EColor.White) { Unlit = true };

    void Add(MeshShape shape, Vector3 size, in Matrix4x4 worldModel, EColor color, Engine.Material mat, in CameraFrame frame,
             List<DrawItem>? into = null)
    {
        var item = new DrawItem
        {
            Mesh = shape switch
            {
                MeshShape.Sphere => MeshKind.Sphere,
                MeshShape.Capsule => MeshKind.Capsule,
                MeshShape.Cylinder => MeshKind.Cylinder,
                MeshShape.Plane => MeshKind.Plane,
                _ => MeshKind.Box,
            },
            Color = ToRaylib(color),
            Unlit = mat.Unlit ? 1 : 0,
            Emission = mat.Emission,
        };
        var model = worldModel;
        if (item.Mesh == MeshKind.Cylinder) model = Matrix4x4.CreateTranslation(0, -0.5f, 0) * model; // raylib's cylinder stands on y = 0
        if (item.Mesh == MeshKind.Capsule)
        {
            // Unit-diameter capsule of the right length, so the caps stay round: undo the y stretch the mesh already has.
            float d = MathF.Max(1e-4f, MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)));
            item.CapsuleHeight = MathF.Abs(size.Y) / d;
            float yScale = MathF.Abs(size.Y) < 1e-6f ? 1 : d / MathF.Abs(size.Y);
            model = Matrix4x4.CreateScale(1, yScale, 1) * model;
        }
        item.Model = SceneMath.ToRaylib(SceneMath.MirrorModel(model));
        var centre = new Vector3(worldModel.M41, worldModel.M42, worldModel.M43);
        item.Depth = Vector3.Distance(centre, frame.EyeWorld);
        if (into != null) into.Add(item);
        else if (color.A < 0.999f) transparent.Add(item);
        else opaque.Add(item);
    }

    void AddShadow(Vector3 at, float diameter, in CameraFrame frame, float opacity = 1f)
    {
        float height = at.Y - GroundHeight;
        if (height < -0.5f || height > 12f) return;
        float fade = MathX.Clamp01(1f - height / 12f) * opacity;
        var model = Matrix4x4.CreateScale(diameter, 1, diameter) * Matrix4x4.CreateTranslation(at.X, GroundHeight + 0.02f, at.Z);
        transparent.Add(new DrawItem
        {
            Mesh = MeshKind.Disc,
            Model = SceneMath.ToRaylib(SceneMath.MirrorModel(model)),
            Color = new RColor((byte)0, (byte)0, (byte)0, (byte)(90 * fade)),
            Unlit = 1,
            // Shadows lie on the ground: draw them before anything standing over them.
            Depth = float.MaxValue,
        });
    }

    void AddSprite(SpriteRenderer sp, in CameraFrame frame)
    {
        var t = sp.Transform;
        var scale = t.LossyScale;
        float w = sp.Size.X * scale.X, h = sp.Size.Y * scale.Y;
        if (MathF.Abs(w) < 1e-5f || MathF.Abs(h) < 1e-5f) return;
        var pos = DrawnPoint(t, t.Position);
        if (sp.PivotLeft) pos += frame.RightWorld * (w * 0.5f);
        // Billboard basis in raylib space: camera right and up, facing the camera.
        var right = SceneMath.Mirror(frame.RightWorld) * w;
        var up = SceneMath.Mirror(frame.UpWorld) * h;
        var back = -SceneMath.Mirror(frame.ForwardWorld);
        var p = SceneMath.Mirror(pos);
        var model = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            back.X, back.Y, back.Z, 0,
            p.X, p.Y, p.Z, 1);
        var item = new DrawItem
        {
            Mesh = MeshKind.Quad,
            Model = SceneMath.ToRaylib(model),
            Color = ToRaylib(sp.Material.Color),
            Unlit = 1,
            Emission = 0,
            Depth = frame.Depth(pos),
        };
        transparent.Add(item); // sprites blend their edges and sit over what they label
    }

    /// <summary>The shown UI elements labels keep clear of, in window pixels (the canvas fills the camera's viewport).</summary>
    void CollectKeepClear(World world, in CameraFrame frame)
    {
        keepClear.Clear();
        var order = world.Ui.DrawOrder();
        float scale = frame.Width / UiLayout.CanvasSize.X;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            if (!LabelClearance.KeepsClear(r)) continue;
            var b = r.Bounds;
            keepClear.Add(new UiBounds(frame.X + b.X * scale, frame.Y + b.Y * scale, b.Width * scale, b.Height * scale));
        }
    }

    void AddLabel(TextLabel3D t, in CameraFrame frame)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var pos = DrawnPoint(t.Transform, t.Transform.Position);
        float depth = frame.Depth(pos);
        if (depth <= frame.Near || !frame.WorldToScreen(pos, out var screen)) return;
        float px = t.FontSize * t.Transform.LossyScale.Y * frame.PixelsPerUnitAt(depth);
        if (px < 2f) return;
        px = MathF.Min(px, 400);
        var color = t.Material.Color;
        if (keepClear.Count > 0)
        {
            var rect = LabelClearance.LabelRect(screen.X, screen.Y, px, t.Text.Length);
            float opacity = LabelClearance.Opacity(rect, keepClear, LabelClearance.Margin * frame.Width / UiLayout.CanvasSize.X);
            if (opacity <= 0f) return;
            color = color with { A = color.A * opacity };
        }
        labels.Add(new LabelItem
        {
            Screen = screen, PixelSize = px, Text = t.Text, Color = ToRaylib(color), Depth = depth,
            NdcDepth = frame.NdcDepth(pos),
        });
    }

    void AddParticles(ParticleSystem p, in CameraFrame frame)
    {
        float life = MathF.Max(1e-3f, p.Lifetime);
        float age = p.Age;
        if (age < 0 || age > life) return;
        float k = age / life;
        var origin = DrawnPoint(p.Transform, p.Transform.Position);
        // Each burst its own pattern: the same effect object comes back from its template's pool for later hits.
        uint seed = (uint)RuntimeHelpers.GetHashCode(p) ^ (uint)p.Entity.Life * 0x9E3779B9u;
        var c = p.Material.Color;
        c = c with { A = c.A * (1f - k * k) };
        float size = p.Puffs ? p.ParticleSize * (1f + p.Grow * k) : p.ParticleSize * (1f - 0.6f * k);
        int count = Math.Clamp(p.Count, 0, 512);
        for (int i = 0; i < count; i++)
        {
            var dir = UnitVector(seed, (uint)i);
            float speed = p.Speed * (0.55f + 0.45f * Hash01(seed, (uint)i * 7 + 3));
            var pos = origin + dir * (speed * age) + new Vector3(0, -0.5f * p.Gravity * age * age, 0);
            if (p.Puffs)
            {
                // Each puff a little apart in size, so a cloud is not a grid of equal discs.
                float own = size * (0.7f + 0.6f * Hash01(seed, (uint)i * 13 + 5));
                puffs.Add(new Puff { Position = pos, Size = own, Color = ToRaylib(c), Depth = Vector3.Distance(pos, frame.EyeWorld) });
                continue;
            }
            cubes.Add(new Cube { Position = pos, Size = size, Color = ToRaylib(c), Depth = Vector3.Distance(pos, frame.EyeWorld) });
        }
    }

    // The shader lights the frame with one flash: the brightest one now (blasts seldom overlap).
    Vector3 flashAt, flashColour;
    float flashStrength, flashRange;

    void ConsiderFlash(LightFlash l)
    {
        float strength = l.Strength;
        if (strength <= flashStrength) return;
        flashStrength = strength;
        flashAt = DrawnPoint(l.Transform, l.Transform.Position);
        var c = l.Material.Color;
        flashColour = new Vector3(c.R, c.G, c.B);
        flashRange = l.Range;
    }

    static float Hash01(uint seed, uint i)
    {
        uint h = seed * 0x9E3779B1u ^ (i + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    static Vector3 UnitVector(uint seed, uint i)
    {
        float z = Hash01(seed, i * 2) * 2 - 1;
        float a = Hash01(seed, i * 2 + 1) * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        // Bursts lean upward so sparks read as flying off a hit.
        return Vector3.Normalize(new Vector3(r * MathF.Cos(a), MathF.Abs(z) * 0.8f + 0.2f, r * MathF.Sin(a)));
    }

    // ---------------- drawing ----------------

    /// <summary>Draws the collected items with the frame's camera (also used by the benchmark).</summary>
    public void DrawCollected(in CameraFrame frame, EColor background)
    {
        var (_, _, horizon) = SkyColors(background);
        int screenH = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)frame.X, screenH - (int)(frame.Y + frame.Height), (int)frame.Width, (int)frame.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(SceneMath.ToRaylib(frame.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(SceneMath.ToRaylib(frame.View));
        Rlgl.EnableDepthTest();

        shader.SetFrame(SceneMath.Mirror(LightDirection), new Vector3(0.78f, 0.74f, 0.66f),
            new Vector3(0.52f, 0.56f, 0.64f), new Vector3(0.30f, 0.28f, 0.27f),
            SceneMath.Mirror(frame.EyeWorld), horizon, FogDensity);
        shader.SetFlash(SceneMath.Mirror(flashAt), flashColour * flashStrength, flashRange);

        int calls = 0;
        var op = CollectionsMarshal.AsSpan(opaque);
        for (int i = 0; i < op.Length; i++) { DrawItemNow(in op[i]); calls++; }
        if (outlines.Count > 0)
        {
            // Only the shells' far sides: the character itself covers the rest.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            var ol = CollectionsMarshal.AsSpan(outlines);
            for (int i = 0; i < ol.Length; i++) { DrawItemNow(in ol[i]); calls++; }
            Rlgl.SetCullFace(1);
        }
        Rlgl.DisableDepthMask();
        var tr = CollectionsMarshal.AsSpan(transparent);
        for (int i = 0; i < tr.Length; i++) { DrawItemNow(in tr[i]); calls++; }
        if (cubes.Count > 0) { DrawCubes(); calls++; }
        if (puffs.Count > 0) { DrawPuffs(frame); calls++; }
        Rlgl.EnableDepthMask();
        DrawCallsLastFrame = calls;

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), screenH);
    }

    /// <summary>A soft round particle facing the camera (fire, smoke), drawn with the others in one batch.</summary>
    struct Puff
    {
        public Vector3 Position;
        public float Size;
        public RColor Color;
        public float Depth;
    }

    /// <summary>Every puff of the frame as textured quads facing the camera, far to near, in one batch: one draw call.</summary>
    void DrawPuffs(in CameraFrame frame)
    {
        if (puffTexture.Id == 0)
        {
            var image = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
            puffTexture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        Rlgl.DrawRenderBatchActive();
        var right = SceneMath.Mirror(frame.RightWorld);
        var up = SceneMath.Mirror(frame.UpWorld);
        Rlgl.SetTexture(puffTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var span = CollectionsMarshal.AsSpan(puffs);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var p = ref span[i];
            var centre = SceneMath.Mirror(p.Position);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
            Corner(centre - r + u, 0, 0);
            Corner(centre - r - u, 0, 1);
            Corner(centre + r - u, 1, 1);
            Corner(centre + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>A small unlit cube of a burst (a spark, a piece of debris), drawn with the others in one batch.</summary>
    struct Cube
    {
        public Vector3 Position;
        public float Size;
        public RColor Color;
        public float Depth;
    }

    // The six faces of a cube, each as its outward normal and two edges whose cross product is that normal, so every
    // quad winds counter-clockwise seen from outside (raylib culls the back faces).
    static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    };

    /// <summary>Every particle cube of the frame, far to near, as quads in one batch: one draw call.</summary>
    void DrawCubes()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Quads);
        var span = CollectionsMarshal.AsSpan(cubes);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            var centre = SceneMath.Mirror(c.Position);
            float h = c.Size * 0.5f;
            Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            for (int f = 0; f < Faces.Length; f++)
            {
                var (n, u, v) = Faces[f];
                var mid = centre + n * h;
                u *= h;
                v *= h;
                Corner(mid - u - v, 0, 1);
                Corner(mid + u - v, 1, 1);
                Corner(mid + u + v, 1, 0);
                Corner(mid - u + v, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    /// <summary>One mesh draw with the lit material.</summary>
    public void DrawItemNow(in DrawItem item)
    {
        shader.SetSurface(item.Unlit, item.Emission);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
        Raylib.DrawMesh(MeshFor(item), material, item.Model);
    }

    public Mesh MeshFor(in DrawItem item) => item.Mesh switch
    {
        MeshKind.Sphere => meshes.Sphere,
        MeshKind.Cylinder => meshes.Cylinder,
        MeshKind.Plane => meshes.Plane,
        MeshKind.Quad => meshes.Quad,
        MeshKind.Disc => meshes.Disc,
        MeshKind.Capsule => meshes.Capsule(item.CapsuleHeight),
        _ => meshes.Box,
    };

    /// <summary>
    /// World-space labels as screen text, depth-tested against the scene just drawn: each label is drawn flat at the
    /// depth of its point, so walls and the helicopter in front of it hide it as they would any 3D object.
    /// </summary>
    void DrawLabels(FontSet fonts)
    {
        if (labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var screenProjection = Rlgl.GetMatrixProjection();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var l in labels)
        {
            // The screen's projection with a constant depth: every vertex of this label lands at its point's depth.
            var p = screenProjection;
            p.M31 = 0; p.M32 = 0; p.M33 = 0; p.M34 = l.NdcDepth;
            Rlgl.SetMatrixProjection(p);
            DrawLabel(fonts, l);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    // The label's pixel size is the height of its digits: the font is drawn at the line size that makes them so, with
    // the digits centred on the label's point.
    static void DrawLabel(FontSet fonts, in LabelItem l)
    {
        float size = l.PixelSize / fonts.DigitHeight;
        float w = fonts.Measure(l.Text, size);
        var at = new Vector2(l.Screen.X - w / 2, l.Screen.Y - size * (fonts.DigitTop + fonts.DigitHeight / 2));
        // A dark rim all round, deeper below and to the right, keeps a white counter readable over any background,
        // snow and bright sky included.
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(l.Color.A * 0.6f));
        float rim = MathF.Max(1, size * 0.03f);
        fonts.Draw(l.Text, at + new Vector2(-rim, -rim), size, shadow);
        fonts.Draw(l.Text, at + new Vector2(rim, -rim), size, shadow);
        fonts.Draw(l.Text, at + new Vector2(-rim, rim), size, shadow);
        fonts.Draw(l.Text, at + new Vector2(MathF.Max(1, size * 0.05f)), size, shadow);
        fonts.Draw(l.Text, at, size, l.Color);
    }

    public static RColor ToRaylib(EColor c) => new(
        (byte)(MathX.Clamp01(c.R) * 255 + 0.5f), (byte)(MathX.Clamp01(c.G) * 255 + 0.5f),
        (byte)(MathX.Clamp01(c.B) * 255 + 0.5f), (byte)(MathX.Clamp01(c.A) * 255 + 0.5f));

    public void Dispose()
    {
        if (puffTexture.Id != 0) Raylib.UnloadTexture(puffTexture);
        if (meshes == null) return;
        meshes.Dispose();
        shader.Dispose();
        material.Shader = default;
    }
}
