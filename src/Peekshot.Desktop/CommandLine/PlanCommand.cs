/*
 * Starts one level without a window, steps it until its scene is active, and writes a top-down PNG
 * of it. Run owns the session, the temporary settings folder and the exit code. Draw does not step
 * the world, so it needs one whose level has already started. It first fits the frame to the
 * points that matter in play, then paints from back to front, since later shapes cover earlier
 * ones. View is the single mapping from world X and Z to pixels, shared by Draw and DrawProps.
 */
using System.Numerics;
using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Desktop.CommandLine;

/// <summary>
/// --plan N FILE.png: starts level N headless as the game does and draws its plan seen from above (+z up the
/// picture, the way the player runs): the player's path with its stops (R or L for the peek side), each listed enemy
/// with its number and the line from the stop that engages it, runners' paths, cover and other solid props, barrels
/// with their blast radius, bystanders' routes, and the camera kind at each stop (F follow camera, G group framing).
/// </summary>
public static class PlanCommand
{
    static readonly (byte, byte, byte) Paper = (246, 244, 238), Prop = (150, 150, 158), Building = (205, 205, 210),
        PathBlue = (40, 110, 220), Enemy = (205, 40, 40), EnemyLine = (235, 150, 150), Partner = (150, 60, 160),
        Barrel = (230, 120, 20), Walker = (40, 150, 70), Ink = (30, 30, 30), White = (255, 255, 255);

    /// <summary>Exit code: 0 drawn, 1 the level did not start (its content error is printed), 2 the file could not be written.</summary>
    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        var (level, file) = options.Plan!.Value;
        // A new folder name for each run keeps simultaneous runs from sharing settings, and lets
        // the finally block delete the folder whole.
        string settings = Path.Combine(Path.GetTempPath(), "peekshot-plan-" + Guid.NewGuid().ToString("N"));
        var log = new GameLog { Sink = line => { if (line.Level == LogLevel.Error) errors.WriteLine("ERROR " + line.Text); } };
        var game = new GameOptions { SettingsFolder = settings, Level = level, Seed = options.Seed ?? 1, ContentFolder = options.ContentFolder };
        try
        {
            using var session = PeekshotGame.Start(game, log, world => Program.StartDevice(world, DeviceServiceOptions.FromSwitches(options.Service), settings));
            var world = session.World;
            int index = LevelProgression.BuildIndexOfLevel(level);
            var host = new HeadlessHost(1f / 60f, world: world);
            // Gives the level at most 900 steps, 15 simulated seconds, to become the active scene,
            // and stops stepping as soon as it is.
            for (int f = 0; f < 60 * 15 && world.Scenes.ActiveIndex != index; f++) host.Step();
            if (world.Scenes.ActiveIndex != index)
            {
                errors.WriteLine($"--plan: level {level} did not start (scene '{world.Scenes.ActiveName}' is active)");
                return 1;
            }
            // One frame more: every component has started and the level stands as it is played.
            host.Step();
            var canvas = Draw(world);
            try { File.WriteAllBytes(file, canvas.Png()); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"--plan: {file} could not be written: {ex.Message}");
                return 2;
            }
            output.WriteLine($"Plan of level {level} written to {file} ({canvas.Width}x{canvas.Height})");
            return 0;
        }
        finally
        {
            // The session is declared inside the try, so it is disposed before this deletion runs.
            // An IOException here is swallowed so that a leftover folder does not change the exit
            // code.
            try { if (Directory.Exists(settings)) Directory.Delete(settings, true); } catch (IOException) { }
        }
    }

    sealed class View(float minX, float minZ, float scale, int height, int pad)
    {
        /// <summary>
        /// Height (Y) is ignored. Image rows grow downwards, so Z is subtracted from the bottom
        /// edge. With minX -10, scale 14 and pad 16, X = -5 lands at 16 + 5 * 14 = 86; in a picture
        /// 400 high, a point 5 above minZ lands at 400 - 16 - 70 = 314.
        /// </summary>
        public (float X, float Y) At(Vector3 p) => (pad + (p.X - minX) * scale, height - pad - (p.Z - minZ) * scale);
        public float Scale => scale;
    }

    /// <summary>The plan of the level running in the world.</summary>
    public static PlanCanvas Draw(World world)
    {
        var player = world.FindFirst<PLAYER>();
        var director = world.FindFirst<GAMEANAGER>();
        var path = player?.Entity.GetComponent<PathFollower>();
        // The order of this list matters: an enemy's index gives both its printed number and the
        // position its line starts from.
        var listed = director?.enemies ?? new List<Entity>();
        var allEnemies = new List<ENEMY>();
        world.FindAll(allEnemies);
        var walkers = new List<PEDESTRIAN>();
        world.FindAll(walkers);
        var barrels = new List<bomb>();
        world.FindAll(barrels);

        // The plan frames what is played: the path, the enemies, the walkers and the barrels.
        var spots = new List<Vector3>();
        if (path != null) spots.AddRange(path.Points);
        foreach (var e in allEnemies) spots.Add(e.Transform.Position);
        foreach (var w in walkers) { spots.Add(w.Transform.Position); if (w.target != null) spots.Add(w.target.Transform.Position); }
        foreach (var b in barrels) spots.Add(b.Transform.Position);
        // With no point at all, the bounds below would keep their float extremes. The origin alone
        // gives a 12 by 12 area, drawn as 200 x 200 pixels.
        if (spots.Count == 0) spots.Add(Vector3.Zero);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var s in spots) { minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X); minZ = MathF.Min(minZ, s.Z); maxZ = MathF.Max(maxZ, s.Z); }
        const float margin = 6f;
        minX -= margin; maxX += margin; minZ -= margin; maxZ += margin;
        // Never a sliver: at least half as wide as long, widened about the middle.
        float wide = MathF.Max(maxX - minX, (maxZ - minZ) * 0.5f), mid = (minX + maxX) * 0.5f;
        minX = mid - wide * 0.5f; maxX = mid + wide * 0.5f;
        const int pad = 16;
        // Pixels per world unit, set by the Z length alone: a length of 100 gives 9, while lengths
        // below about 64 stop at 14. The height therefore stays within 900 pixels plus the two
        // pads.
        float scale = MathF.Min(14f, 900f / MathF.Max(maxZ - minZ, 1f));
        int width = (int)((maxX - minX) * scale) + 2 * pad, height = (int)((maxZ - minZ) * scale) + 2 * pad;
        var canvas = new PlanCanvas(width, height, Paper);
        var view = new View(minX, minZ, scale, height, pad);

        DrawProps(world, canvas, view);
        foreach (var b in barrels)
        {
            var (x, y) = view.At(b.Transform.Position);
            canvas.Ring(x, y, b.radius * scale, 2f, Barrel, dash: 2);
            canvas.Disc(x, y, 0.45f * scale, Barrel);
        }
        foreach (var w in walkers)
        {
            var (x, y) = view.At(w.Transform.Position);
            if (w.target != null)
            {
                var (tx, ty) = view.At(w.target.Transform.Position);
                canvas.Line(x, y, tx, ty, 2f, Walker, dash: 6);
                canvas.Ring(tx, ty, 0.35f * scale, 2f, Walker);
            }
            canvas.Disc(x, y, 0.35f * scale, Walker);
        }
        foreach (var e in allEnemies)
        {
            // Only enemies with a Movingenemy have their path drawn, as straight segments between
            // its points; a single point makes no segment.
            var follower = e.GetComponent<Movingenemy>() != null ? e.GetComponent<PathFollower>() : null;
            if (follower == null || follower.Points.Count < 2) continue;
            for (int i = 1; i < follower.Points.Count; i++)
            {
                var (x0, y0) = view.At(follower.Points[i - 1]);
                var (x1, y1) = view.At(follower.Points[i]);
                canvas.Line(x0, y0, x1, y1, 2f, Enemy, dash: 4);
            }
        }

        var stops = new List<(Vector3 At, bool Left, float Yaw)>();
        if (path != null && path.Points.Count >= 2)
        {
            var spline = new SplinePath();
            spline.Build(path.Points);
            var last = view.At(spline.Sample(0, out _));
            // Walks the curve in steps of 0.25. The 0.01 of slack admits a final step just past
            // the end, which Min then clamps: for length 0.995 the step at 1.0 samples 0.995.
            for (float d = 0.25f; d <= spline.Length + 0.01f; d += 0.25f)
            {
                var next = view.At(spline.Sample(MathF.Min(d, spline.Length), out _));
                canvas.Line(last.X, last.Y, next.X, next.Y, 3f, PathBlue);
                last = next;
            }
            foreach (var ev in path.Events)
            {
                // Stops are recognised by the name of the method the path event calls; other
                // events, and those whose point index lies outside the path, are left out.
                bool left = ev.Call == nameof(PLAYER.LEFTstopanim);
                if ((left || ev.Call == nameof(PLAYER.stopanim)) && ev.Point >= 0 && ev.Point < path.Points.Count)
                    stops.Add((path.Points[ev.Point], left, ev.Argument));
            }
        }

        // Where each listed enemy is engaged from: the start for the first, then one stop each.
        var from = new List<Vector3>();
        // With a player present, listed enemy 1 pairs with the start, enemy 2 with the first stop,
        // enemy 3 with the second. The stops must therefore stay in event order.
        if (player != null) from.Add(player.Transform.Position);
        foreach (var s in stops) from.Add(s.At);
        for (int n = 0; n < listed.Count; n++)
        {
            // Skipping rather than removing an enemy keeps the later ones paired with their own
            // stops.
            if (n >= from.Count || !listed[n].IsAlive()) continue;
            var (ax, ay) = view.At(from[n]);
            var (ex, ey) = view.At(listed[n].Transform.Position);
            canvas.Line(ax, ay, ex, ey, 1.5f, EnemyLine, dash: 5);
        }

        // CameraControl wins when both components exist. An empty string means no letter is drawn
        // at the stops.
        string camera = world.FindFirst<CameraControl>() != null ? "G" : world.FindFirst<camfollow>() != null ? "F" : "";
        foreach (var s in stops)
        {
            var (x, y) = view.At(s.At);
            float yaw = s.Yaw * MathF.PI / 180f;
            // The right-hand direction for a heading in degrees: yaw 0 faces +Z and gives +X, yaw
            // 90 faces +X and gives -Z. A left peek flips it.
            var side = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * (s.Left ? -1f : 1f);
            var (px, py) = view.At(s.At + side * 1.3f);
            canvas.Line(x, y, px, py, 3f, PathBlue);
            canvas.Disc(x, y, 0.5f * scale, PathBlue);
            canvas.Text(s.Left ? "L" : "R", x, y, 2, White);
            // The camera letter goes on the side away from the peek mark, so the two do not
            // overlap.
            var (cx, cy) = view.At(s.At - side * 1.6f);
            if (camera.Length > 0) canvas.Text(camera, cx, cy, 2, PathBlue, Paper);
        }
        if (player != null)
        {
            var (sx, sy) = view.At(player.Transform.Position);
            canvas.Ring(sx, sy, 0.6f * scale, 3f, PathBlue);
            canvas.Text("S", sx, sy, 2, PathBlue);
        }

        foreach (var e in allEnemies)
        {
            var (x, y) = view.At(e.Transform.Position);
            // An enemy missing from the director's list gives -1, and so gets the Partner colour
            // and no number.
            int n = listed.IndexOf(e.Entity);
            canvas.Disc(x, y, 0.55f * scale, n >= 0 ? Enemy : Partner);
            if (n >= 0) canvas.Text((n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), x, y, 2, White);
        }
        var heli = world.FindFirst<HELI>();
        if (heli?.pickpos != null)
        {
            var (hx, hy) = view.At(heli.pickpos.Position);
            canvas.Ring(hx, hy, 0.7f * scale, 2f, Ink, dash: 3);
        }
        return canvas;
    }

    // Solid bodies above the ground that belong to no character: cover, props, walls; large ones (buildings) paler.
    static void DrawProps(World world, PlanCanvas canvas, View view)
    {
        var boxes = new List<BoxCollider>();
        world.FindAll(boxes);
        // Allocated once outside the loop, because stackalloc memory is freed only when the method
        // returns.
        Span<(float, float)> corners = stackalloc (float, float)[4];
        foreach (var b in boxes)
        {
            if (b.IsTrigger || !b.Entity.ActiveInHierarchy || !IsProp(b.Entity)) continue;
            var t = b.Transform;
            var h = b.Size * 0.5f;
            // World height of the box's top centre. An unscaled, upright box 0.5 high centred at
            // height 0 tops out at 0.25 and is skipped as ground; centred at 0.1 it reaches 0.35
            // and is drawn.
            float top = t.TransformPoint(b.Center + new Vector3(0, h.Y, 0)).Y;
            if (top <= 0.3f) continue;
            // The corners go round the rectangle in order, so the outline does not cross itself.
            // Transforming each one carries the object's rotation and scale into the picture.
            corners[0] = view.At(t.TransformPoint(b.Center + new Vector3(-h.X, 0, -h.Z)));
            corners[1] = view.At(t.TransformPoint(b.Center + new Vector3(h.X, 0, -h.Z)));
            corners[2] = view.At(t.TransformPoint(b.Center + new Vector3(h.X, 0, h.Z)));
            corners[3] = view.At(t.TransformPoint(b.Center + new Vector3(-h.X, 0, h.Z)));
            var a = t.TransformPoint(b.Center + new Vector3(-h.X, 0, -h.Z));
            // Sides are measured in world space, after scaling, and one longer than 6 is enough:
            // an 8 by 1 wall is paler, a 6 by 6 block is not.
            bool big = Vector3.Distance(a, t.TransformPoint(b.Center + new Vector3(h.X, 0, -h.Z))) > 6
                || Vector3.Distance(a, t.TransformPoint(b.Center + new Vector3(-h.X, 0, h.Z))) > 6;
            canvas.Polygon(corners, big ? Building : Prop);
        }
    }

    /// <summary>
    /// Judges the whole hierarchy from its topmost ancestor, so a collider on a character's limb is
    /// excluded, and so is anything else parented under the same root as a character.
    /// </summary>
    static bool IsProp(Entity e)
    {
        var t = e.Transform;
        while (t.Parent != null) t = t.Parent;
        var root = t.Entity;
        return root.GetComponentInChildren<ENEMY>(true) == null && root.GetComponentInChildren<PEDESTRIAN>(true) == null
            && root.GetComponentInChildren<PLAYER>(true) == null && root.GetComponentInChildren<HELI>(true) == null;
    }
}
