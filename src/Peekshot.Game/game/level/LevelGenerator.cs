// A generated level draws from its own source, seeded by its build index, so it is the same level whatever the
// world's seed.
#pragma warning disable RS0030
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// Builds the levels after the hand-made ones from the same templates, so the game never runs out. A level is seeded
/// by its build index, so it is the same every time it is played; it carries on from the last hand-made level and
/// grows harder over the next thirty levels (more stops, tougher enemies that fire sooner and faster and aim more
/// often, more runners and more walkers in the line of fire), then holds at a ceiling the level bot still beats.
/// The level is written as a scene text and built by the content reader, with the same checks as a scene file.
/// </summary>
public static class LevelGenerator
{
    /// <summary>
    /// Where, in the player's own frame at a right-peek stop, every enemy's line of fire crosses: the point the
    /// enemies aim at ("rightAIM" raised by 0.18; mirrored in x for a left peek). It lies about the height of the head
    /// leaning out, at the height of the enemy's muzzle, well above the crouched head.
    /// </summary>
    public static readonly Vector3 AimPoint = new(0.2f, 1.45f, 0f);

    /// <summary>
    /// Installs the generator for the build indices past the build list's last scene. The list alone sets that
    /// boundary: adding a level to the list moves where generated levels start and the level their curve climbs from.
    /// </summary>
    public static void Install(World world, ContentLibrary content)
    {
        int lastAuthored = LevelProgression.LevelOfBuildIndex(world.Scenes.LastListedIndex);
        world.Scenes.ResolveMissing = index => Entry(content, index, lastAuthored);
    }

    /// <summary>A scene entry for the level at the build index, or null below the first level index.</summary>
    /// <param name="content">The content the level's parts are read from.</param>
    /// <param name="buildIndex">The scene's build index (level N sits at N + 1).</param>
    /// <param name="lastAuthoredLevel">The last level the build list names; the generated curve starts after it.</param>
    public static SceneEntry? Entry(ContentLibrary content, int buildIndex, int lastAuthoredLevel)
    {
        if (buildIndex < LevelProgression.FirstLevelIndex) return null;
        string name = LevelProgression.SceneName(buildIndex);
        return new SceneEntry(buildIndex, name, b =>
        {
            string text = Describe(buildIndex, lastAuthoredLevel);
            content.BuildSceneText("generated/level" + name, text, b);
        });
    }

    /// <summary>The scene text of the generated level at the build index, on a curve that starts after <paramref name="lastAuthoredLevel"/>.</summary>
    public static string Describe(int buildIndex, int lastAuthoredLevel)
    {
        var plan = new Plan(buildIndex, lastAuthoredLevel);
        return plan.Scene().ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>
    /// A place a generated level is set in: its name, ground and sky colours, ambient sound, the width of its ground,
    /// and how far from the middle a walker steps onto the floor (inside whatever lines the floor's edges).
    /// </summary>
    public sealed record Set(string Name, string Ground, string Sky, string Sound, float GroundWidth, float WalkerEdge);

    /// <summary>The places generated levels are set in.</summary>
    public static readonly IReadOnlyList<Set> Sets =
    [
        new("street", "#5d6168", "#8cc8f0", "street", 16, 7.4f),
        new("warehouse", "#8d939b", "#9fc6e8", "warehouse", 24, 7.4f),
        new("dock", "#a27d55", "#93d3f5", "dock", 16, 5.2f),
        new("rooftop", "#b9bcc3", "#f7b98b", "rooftop", 16, 7.4f),
        new("night street", "#3d4048", "#1d2540", "night", 16, 7.4f),
        new("train yard", "#7b7468", "#b7d3e9", "warehouse", 30, 7.4f),
        new("car park", "#6e7178", "#2b3445", "night", 25, 7.4f),
        new("desert outpost", "#d9b77e", "#f4d7a1", "desert", 34, 7.4f),
        new("snowy base", "#eef2f5", "#cfdbe6", "snow", 34, 7.4f),
    ];

    /// <summary>
    /// Consecutive levels step this far through <see cref="Sets"/>: with nine sets, a level's set comes back only
    /// nine levels later, so no two levels within five share one.
    /// </summary>
    const int SetStep = 2;

    /// <summary>The index in <see cref="Sets"/> of the set the generated level is built in.</summary>
    public static int SetOf(int level) => (int)((uint)level * SetStep % (uint)Sets.Count);

    /// <summary>
    /// Whether the generated level is a crowd level: one in each run of five levels, at a place in the run chosen by a
    /// hash of the run, so that crowd levels fall out of step with the sets (and never two in a row).
    /// </summary>
    public static bool IsCrowdLevel(int level)
    {
        int run = level / 5, at = CrowdPlace(run);
        // A run that would open right after the last run's crowd level takes its crowd level one later.
        if (at == 0 && CrowdPlace(run - 1) == 4) at = 1;
        return level % 5 == at;
    }

    static int CrowdPlace(int run)
    {
        uint h = unchecked((uint)run * 0x9E3779B1u);
        h ^= h >> 15;
        h = unchecked(h * 0x85EBCA77u);
        h ^= h >> 13;
        return (int)(h % 5);
    }

    sealed class Plan
    {
        /// <summary>Generated levels over which the knobs climb to their ceiling.</summary>
        const float LevelsToCeiling = 30f;

        readonly Random rng;
        readonly int index, level;
        /// <summary>0 at the first generated level, 1 from the ceiling on.</summary>
        readonly float climb;
        readonly JsonArray entities = new();

        public Plan(int buildIndex, int lastAuthoredLevel)
        {
            index = buildIndex;
            level = LevelProgression.LevelOfBuildIndex(buildIndex);
            climb = Math.Clamp((level - lastAuthoredLevel - 1) / LevelsToCeiling, 0f, 1f);
            rng = new Random(unchecked(buildIndex * 7919 + 104729));
        }

        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        bool Chance(float p) => rng.NextDouble() < p;
        /// <summary>A knob that climbs from its value at the first generated level to its ceiling.</summary>
        float Knob(float first, float ceiling) => first + (ceiling - first) * climb;

        static JsonArray V(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
        static JsonArray V(float x, float y, float z) => new(Round(x), Round(y), Round(z));
        static float Round(float f) => MathF.Round(f, 3);
        static float Yaw(Vector3 from, Vector3 to) => Round(MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI);
        static Vector3 Turn(Vector3 local, float yawDegrees) =>
            Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

        /// <summary>The world point an enemy fires through at a stop: <see cref="AimPoint"/> in the player's frame there.</summary>
        static Vector3 AimAt(Vector3 stop, float yawDegrees, bool leftPeek) =>
            stop + Turn(new Vector3(leftPeek ? -AimPoint.X : AimPoint.X, AimPoint.Y, AimPoint.Z), yawDegrees);

        static JsonObject Ent(string name, Vector3? pos = null, float yaw = 0, string? template = null, string? tag = null,
            JsonObject? overrides = null, JsonArray? components = null, JsonArray? children = null)
        {
            var e = new JsonObject { ["name"] = name };
            if (tag != null) e["tag"] = tag;
            if (pos is { } p) e["position"] = V(p);
            if (yaw != 0) e["rotation"] = V(0, yaw, 0);
            if (template != null) e["template"] = template;
            if (overrides != null) e["override"] = overrides;
            if (components != null) e["components"] = components;
            if (children != null) e["children"] = children;
            return e;
        }

        static JsonObject Box(string name, Vector3 pos, Vector3 size, string colour, bool solid = false)
        {
            var comps = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = "Box", ["Size"] = V(size), ["Material"] = colour });
            if (solid) comps.Add(new JsonObject { ["type"] = "BoxCollider", ["Size"] = V(size) });
            return Ent(name, pos, components: comps);
        }

        void Prop(string name, string template, Vector3 pos, float yaw = 0) => entities.Add(Ent(name, pos, yaw, template));

        /// <summary>Half widths and depths of the two cover props, and how far the open edge of a cover sits from the stop.</summary>
        const float CrateHalfWidth = 0.65f, CrateDepth = 1f, BarrierHalfWidth = 1.1f, BarrierDepth = 0.6f, OpenEdge = 0.35f;
        /// <summary>Sideways from a stop, past the open edge of its cover with room for the player's body.</summary>
        const float StepOut = 0.95f;

        // What this level holds, chosen in a fixed order from the level's seed.
        int enemies, hiderAt;
        bool crowd;
        bool[] runner = [], walker = [], barrel = [], leftPeek = [];
        Vector3[] covers = [], foes = [];
        float[] yaws = [];
        string sky = "";
        Set set = null!;

        /// <summary>The whole level, built part by part; the order of the parts is the order the seed is drawn in.</summary>
        public JsonObject Scene()
        {
            set = Sets[SetOf(level)];
            sky = set.Sky;
            ChooseEnemies();
            LayOutCovers();
            BuildSet(covers[^1].Z + 45f);
            AddPlayerPath();
            var listed = AddEnemies();
            AddDirector(listed);
            AddCameraRig();
            AddExtraction();
            return new JsonObject { ["name"] = LevelProgression.SceneName(index), ["entities"] = entities };
        }

        /// <summary>How many enemies, and which of them run, hide, stand by a barrel, or have a walker in their line of fire.</summary>
        void ChooseEnemies()
        {
            enemies = (int)MathF.Round(Knob(5.6f, 5.9f)) + (Chance(0.3f) ? 1 : 0);
            crowd = IsCrowdLevel(level);
            runner = new bool[enemies];
            walker = new bool[enemies];
            barrel = new bool[enemies];
            hiderAt = -1;
            if (crowd) return;
            // The first stop is where the level opens: a plain stand-and-fire enemy.
            for (int i = 1; i < enemies; i++)
            {
                // One runner at most: a runner's stop is where a player who never hides gets off lightly.
                if (Array.IndexOf(runner, true) < 0 && Chance(Knob(0.18f, 0.2f))) runner[i] = true;
                // Shots that miss a runner fly on down the set: no walker in the stops just after one. Two walkers
                // at most: the player waits for each to pass, and the level must not drag on.
                else if (i <= 3 && !runner[i - 1] && (i < 2 || !runner[i - 2]) && Walkers() < 2 && Chance(Knob(0.3f, 0.36f))) walker[i] = true;
                // One barrel at most: a barrel's enemy goes down at the first low shot.
                else if (Array.IndexOf(barrel, true) < 0 && Chance(0.1f)) barrel[i] = true;
            }
            // Two stops or more before the last: its partner gives two bursts of cover fire and is silent well before
            // the level is won. Never beside a barrel: a blast collapses a partner without stopping its gun.
            if (Chance(0.5f))
            {
                int at = 1 + rng.Next(enemies - 3);
                if (!runner[at] && !walker[at] && !barrel[at] && !barrel[at - 1] && !barrel[at + 1]) hiderAt = at;
            }
        }

        int Walkers()
        {
            int n = 0;
            foreach (bool w in walker) if (w) n++;
            return n;
        }

        /// <summary>Covers the player stops at, alternating sides down the set, and the enemy each one faces.</summary>
        void LayOutCovers()
        {
            covers = new Vector3[enemies];
            foes = new Vector3[enemies];
            leftPeek = new bool[enemies];
            yaws = new float[enemies];
            float side = Chance(0.5f) ? 1 : -1;
            for (int i = 0; i < enemies; i++)
            {
                covers[i] = new Vector3(side * Range(1.0f, 2.2f), 0, i == 0 ? 0 : covers[i - 1].Z + Range(8.5f, 10f));
                // On the stop's own side of the set: the run from the next stop to the one after crosses the middle
                // about where this enemy stands, so its barrier must stand clear of that line.
                foes[i] = new Vector3(side * Range(2.5f, 4f), 0, covers[i].Z + Range(12.5f, 14f));
                leftPeek[i] = i > 0 && Chance(0.45f);
                yaws[i] = Yaw(covers[i], runner[i] ? RunnerRoute(i)[0] : foes[i]);
                side = -side;
            }
        }

        float PeekSide(int i) => leftPeek[i] ? -1 : 1;
        float CoverDepth(int i) => i % 2 == 0 ? CrateDepth : BarrierDepth;

        /// <summary>
        /// The player's path: from each stop it steps out past the open edge of its cover, runs on beyond the cover, and
        /// comes in behind the next cover to the stop, which engages the next listed enemy. It never cuts through a cover.
        /// </summary>
        void AddPlayerPath()
        {
            var points = new JsonArray();
            var events = new JsonArray();
            points.Add(V(covers[0]));
            for (int i = 1; i < enemies; i++)
            {
                int p = i - 1;
                float outX = PeekSide(p) * StepOut;
                points.Add(V(covers[p] + Turn(new Vector3(outX, 0, 0.3f), yaws[p])));
                points.Add(V(covers[p] + Turn(new Vector3(outX, 0, 1f + CoverDepth(p) / 2 + 0.65f), yaws[p])));
                points.Add(V(covers[i] + Turn(new Vector3(0, 0, -1.3f), yaws[i])));
                points.Add(V(covers[i]));
                events.Add(new JsonObject
                {
                    ["Point"] = points.Count - 1,
                    ["Call"] = leftPeek[i] ? "LEFTstopanim" : "stopanim",
                    ["Argument"] = yaws[i],
                });
            }
            var player = new JsonObject
            {
                ["PathFollower"] = new JsonObject { ["Points"] = points, ["Events"] = events, ["Speed"] = 4.5f },
                ["PLAYER"] = new JsonObject { ["aimupdown"] = Array.IndexOf(barrel, true) >= 0 },
            };
            var entity = Ent("Player", covers[0], yaws[0], "templates/player", "Player", player);
            if (crowd) entity["children"] = new JsonArray(FollowCamera());
            entities.Add(entity);
        }

        /// <summary>Each enemy with its covers and whatever goes with it (partner, route, walker, barrel); returns the listed enemies in order.</summary>
        JsonArray AddEnemies()
        {
            var listed = new JsonArray();
            for (int i = 0; i < enemies; i++)
            {
                var cover = covers[i];
                float halfWidth = i % 2 == 0 ? CrateHalfWidth : BarrierHalfWidth;
                Prop("Cover" + i, i % 2 == 0 ? "templates/crate" : "templates/barrier",
                     cover + Turn(new Vector3(-PeekSide(i) * (halfWidth - OpenEdge), 0, 1f), yaws[i]), yaws[i]);
                // A seventh stop takes hits off each enemy, so the level stays under three quarters of a minute.
                int hits = Math.Min(enemies >= 7 ? 8 : 10, (int)MathF.Round(Knob(9.2f, 9.6f)) + rng.Next(0, 2));
                // The enemy where the level opens takes no more than the others: a longer first stop let the shield
                // fill there, and a shield carried on to the second stop ran out during that enemy's first burst, with
                // its bullets still in flight.
                var fields = new JsonObject
                {
                    ["ENEMYKILLCOUNT"] = hits,
                    // The first burst comes soon after the player reaches the stop, its mark a moment before; bursts
                    // come sooner and get denser as the levels climb. A burst seen late costs a hit or two, not the level.
                    ["Timer"] = Round(i == 0 ? Knob(2.7f, 2.62f) : Knob(2.49f, 2.38f) + Range(-0.05f, 0.15f)),
                    ["firerate"] = Round(Knob(0.168f, 0.158f)),
                };
                if (Chance(Knob(0.85f, 0.94f))) fields["posdown"] = true;
                // Followers stand one beside the other, a fifth of a unit per list place apart: only every fourth
                // enemy follows, so that their bodies keep clear of each other.
                if (crowd && i % 4 == 0) fields["navfollow"] = true;
                string name = "Enemy" + i;
                // Stand-and-fire lines cross the point the aiming enemies aim at: the head leaning out is hit; the
                // crouched head is not.
                var aim = AimAt(cover, yaws[i], leftPeek[i]);
                if (i == hiderAt) AddHidingPartner(i, fields, aim);
                var enemy = runner[i] ? Runner(i, name, fields, hits) : Stander(i, name, fields, aim);
                if (walker[i]) AddWalker(i, fields);
                if (barrel[i]) Prop("Barrel" + i, "templates/barrel", foes[i] + Vector3.Normalize(cover - foes[i]) * 1.6f);
                entities.Add(enemy);
                listed.Add("@" + name);
            }
            return listed;
        }

        void AddHidingPartner(int i, JsonObject fields, Vector3 aim)
        {
            fields["hideandshoot"] = true;
            // Up and firing soon after the player arrives, its partner with it.
            fields["hidetimer"] = Round(Range(0.3f, 0.7f));
            fields.Remove("Timer");
            // Out toward the edge of the set on the stop's own side and short of the hider, clear of every line from a
            // cover to an enemy (a shot meant for someone else must not take the partner down: that would count as a
            // listed enemy), with its line of fire ending at this stop, away from the next one on the other side.
            // Its capsule stays off until it is called in.
            var partnerAt = PartnerAt(i);
            fields["team"] = "@Partner" + i;
            float yaw = Yaw(partnerAt, aim);
            entities.Add(Ent("Partner" + i, partnerAt, yaw, "templates/enemy", "ENEMY", new JsonObject
            {
                ["ENEMY"] = new JsonObject { ["ENEMYKILLCOUNT"] = 3, ["hideandshoot"] = true },
                ["CapsuleCollider"] = new JsonObject { ["Enabled"] = false },
                ["Animator"] = new JsonObject { ["Set"] = "animations/partner.json" },
            }));
            Prop("PartnerCover" + i, "templates/crate", partnerAt + Turn(new Vector3(0, 0, 0.9f), yaw), yaw);
        }

        Vector3 PartnerAt(int i) => new((covers[i].X >= 0 ? 1 : -1) * 4.8f, 0, foes[i].Z - 4f);

        /// <summary>An enemy that runs a ping-pong route across the set, stopping to shoot at each point.</summary>
        JsonObject Runner(int i, string name, JsonObject fields, int hits)
        {
            var cover = covers[i];
            var route = RunnerRoute(i);
            fields["movingenemy"] = true;
            fields["posdown"] = true;
            fields["ENEMYKILLCOUNT"] = Math.Min(hits, 5);
            fields.Remove("Timer");
            // A halt is a burst half again as long as a stander's: fewer shots in it.
            fields["firerate"] = Round(Knob(0.23f, 0.21f));
            var evs = new JsonArray();
            var pts = new JsonArray();
            for (int k = 0; k < route.Length; k++)
            {
                pts.Add(V(route[k]));
                evs.Add(new JsonObject { ["Point"] = k, ["Call"] = "stopandshoot", ["Argument"] = Yaw(route[k], cover) });
            }
            return Ent(name, route[0], Yaw(route[0], cover), "templates/enemy", "ENEMY", new JsonObject { ["ENEMY"] = fields },
                new JsonArray(
                    new JsonObject { ["type"] = "PathFollower", ["Enabled"] = false, ["Points"] = pts, ["Speed"] = 2.5f, ["LoopMode"] = "PingPong", ["Events"] = evs },
                    new JsonObject { ["type"] = "Movingenemy", ["Enabled"] = false }));
        }

        /// <summary>An enemy that stands behind its own barrier and fires through the aim point.</summary>
        JsonObject Stander(int i, string name, JsonObject fields, Vector3 aim)
        {
            float yaw = Yaw(foes[i], aim);
            if (!barrel[i]) Prop("EnemyCover" + i, "templates/barrier", foes[i] + Turn(new Vector3(0, 0, 0.9f), yaw), yaw + 180f);
            return Ent(name, foes[i], yaw, "templates/enemy", "ENEMY", new JsonObject { ["ENEMY"] = fields });
        }

        /// <summary>Seconds the player spends on each stop and the run after it, for timing a walker's crossing.</summary>
        const float SecondsPerStop = 4.8f;

        /// <summary>
        /// A bystander crossing between the stop and its enemy about when the player fights there; that enemy checks
        /// its line of fire. It walks diagonally from beside the stop's line of fire to a corner behind the stop, where
        /// the player's shots (the newest of which is still pushed along the player's facing as the player runs on)
        /// never go. Only the first stops have one: a walker for a later stop would have to wait too long.
        /// </summary>
        /// <remarks>
        /// It starts on the stop's own side. The enemy of the stop before stands on the other side, about where the
        /// walker's diagonal passes while the player fights there: a walker starting on that side walked behind that
        /// enemy, into the shots that fly past it, where no shooter can see it coming.
        /// </remarks>
        void AddWalker(int i, JsonObject fields)
        {
            fields["raycastfire"] = true;
            var (start, goal) = WalkerEnds(i);
            // Halfway (across the middle of the set) a little after the player reaches the stop.
            float speed = Math.Clamp(Vector3.Distance(start, goal) / 2 / (SecondsPerStop * i + 1.5f), 0.5f, 1.6f);
            entities.Add(Ent("Walker" + i, start, Yaw(start, goal), "templates/bystander", "PEDESTRIANS", new JsonObject
            {
                ["PEDESTRIAN"] = new JsonObject { ["target"] = "@WalkerGoal" + i },
                ["NavAgent"] = new JsonObject { ["Speed"] = Round(speed) },
            }));
            entities.Add(Ent("WalkerGoal" + i, goal));
        }

        /// <summary>Where the walker for stop <paramref name="i"/> starts (beside the stop's line of fire, on its side) and where it goes.</summary>
        (Vector3 Start, Vector3 Goal) WalkerEnds(int i)
        {
            float from = (covers[i].X >= 0 ? 1 : -1) * set.WalkerEdge;
            return (new Vector3(from, 0, covers[i].Z + 9f), new Vector3(-from, 0, covers[i].Z - 5f));
        }

        /// <summary>The level director with its colours and enemy list, the HUD and the sound.</summary>
        void AddDirector(JsonArray listed)
        {
            var palettes = new[]
            {
                new[] { "#ff5a5f", "#3fa9f5", "#ffb400", "#7b61ff" },
                new[] { "#00c2a8", "#ff7a00", "#e63e6d", "#4d7cfe" },
                new[] { "#ffd23f", "#ee4266", "#3bceac", "#540d6e" },
                new[] { "#ff6b6b", "#feca57", "#48dbfb", "#1dd1a1", "#5f27cd" },
            };
            var colours = new JsonArray();
            foreach (var c in palettes[rng.Next(palettes.Length)]) colours.Add(c);
            var director = new JsonObject
            {
                ["type"] = "GAMEANAGER", ["colors"] = colours, ["enemies"] = listed,
                ["PE"] = new JsonArray("templates/hit_sparks", "templates/hit_burst"), ["UIM"] = "@UI",
            };
            if (crowd) director["activecrowd"] = true;
            entities.Add(Ent("Director", components: new JsonArray(director)));
            entities.Add(Ent("UI", template: "templates/level_ui"));
            entities.Add(Ent("Sound", components: new JsonArray(
                new JsonObject { ["type"] = "AudioSource" },
                new JsonObject { ["type"] = "SOUNDMAN", ["shootaudio"] = "sounds/shot.wav" })));
        }

        /// <summary>
        /// The framing rig's view: narrow, so that the enemy being fought and its counter read at a glance in the
        /// default window, from further back than the authored framing levels' rig (the same line of sight, ten metres
        /// further), so that the widest moments of a generated layout (the player stepping out on one side of the set
        /// with the next enemy on the other) still fit the portrait picture. Looking from further through a narrower view
        /// draws the far enemy as large as the authored levels' 42 degrees from 23 m do, and the near player a little
        /// smaller.
        /// </summary>
        const float FramingFieldOfView = 32, FramingPitch = 22;

        /// <summary>Offset of the framing rig from the centre of the player and the enemies it frames (its line of sight ends there).</summary>
        static readonly Vector3 RigOffset = new(0, 12.25f, -30.27f);

        JsonObject MainCamera(bool follow) => Ent("Main Camera", follow ? new Vector3(0.4f, 3.8f, -7f) : Vector3.Zero, 0,
            tag: "MainCamera", components: new JsonArray(
                new JsonObject { ["type"] = "Camera", ["FieldOfView"] = follow ? 60 : FramingFieldOfView, ["Background"] = sky },
                new JsonObject { ["type"] = "camfollow", ["heli"] = "@Helicopter", ["secondcam"] = "@Helicopter/ChaseCam", ["playerObject"] = "@Player" }));


        /// <summary>
        /// In crowd levels the view narrows to 40 degrees at every stop: there the camera rides behind the player's shoulder,
        /// which keeps the player in the middle of any view.
        /// </summary>
        JsonObject FollowCamera()
        {
            var camera = MainCamera(follow: true);
            camera["rotation"] = V(18, 0, 0);
            ((JsonArray)camera["components"]!).Add(new JsonObject { ["type"] = "ViewSwing" });
            return camera;
        }

        /// <summary>Outside crowd levels, the framing rig with the main camera on it, starting where it will settle.</summary>
        void AddCameraRig()
        {
            if (crowd) return;
            var camera = MainCamera(follow: false);
            camera["rotation"] = V(FramingPitch, 0, 0);
            var first = runner[0] ? RunnerRoute(0)[0] : foes[0];
            entities.Add(Ent("CameraRig", (Vector3.Min(covers[0], first) + Vector3.Max(covers[0], first)) / 2 + RigOffset, components: new JsonArray(
                new JsonObject { ["type"] = "CameraControl", ["offset"] = V(RigOffset), ["speed"] = 0.6f }),
                children: new JsonArray(camera)));
        }

        /// <summary>
        /// The pick-up point a short walk from the last stop, toward its open side, so the grab and the start of the
        /// lift-off come before the level complete panel; the helicopter waits high off to the side, outside the
        /// picture from every camera place along the set, and flies away over the other side.
        /// </summary>
        void AddExtraction()
        {
            int last = enemies - 1;
            var pick = covers[last] + Turn(new Vector3(PeekSide(last) * 1f, 0, 0.3f), yaws[last]);
            pick.Y = 3.3f;
            float away = pick.X < 0 ? 1 : -1;
            // The extraction's camera: it takes over at the grab from where the follow camera stood and glides in to
            // frame the hanging player close (its authored place is only where it waits).
            var chase = Ent("ChaseCam", new Vector3(away * 5f, 2f, -36f), components: new JsonArray(
                new JsonObject { ["type"] = "Camera", ["Enabled"] = false, ["FieldOfView"] = 60, ["Background"] = sky },
                new JsonObject { ["type"] = "ExtractionFraming" }));
            chase["rotation"] = V(0, -away * 8f, 0);
            entities.Add(Ent("Helicopter", new Vector3(pick.X - away * 28f, 20f, pick.Z - 4f), 0, "templates/helicopter",
                overrides: new JsonObject { ["HELI"] = new JsonObject { ["pickpos"] = "@PickUp", ["movepos"] = "@FlyAway" } },
                children: new JsonArray(chase)));
            entities.Add(Ent("PickUp", pick));
            entities.Add(Ent("FlyAway", new Vector3(pick.X + 25f * away, 30, pick.Z + 60)));
        }

        /// <summary>
        /// A runner's route across the set at its enemy's depth, starting on its stop's own side: the player runs in from
        /// the other side, and a runner waiting at the far edge would stretch what the framing rig must hold across the
        /// whole set.
        /// </summary>
        Vector3[] RunnerRoute(int i)
        {
            float z = foes[i].Z, from = covers[i].X >= 0 ? -1 : 1;
            return new[] { new Vector3(-4.5f * from, 0, z), new Vector3(-0.5f * from, 0, z), new Vector3(3.5f * from, 0, z) };
        }

        /// <summary>Points the set's props keep clear of: where walkers start and end, and where partners crouch.</summary>
        readonly List<Vector3> keepClear = new();
        /// <summary>Draws for the set's props alone, so that dressing a set never moves the level's enemies.</summary>
        Random deco = null!;

        bool Clear(float x, float z, float radius)
        {
            foreach (var p in keepClear)
                if (MathF.Abs(p.X - x) < radius && MathF.Abs(p.Z - z) < radius) return false;
            return true;
        }

        void BuildSet(float length)
        {
            deco = new Random(unchecked(index * 6151 + 31));
            for (int i = 0; i < enemies; i++)
            {
                if (walker[i])
                {
                    var (start, goal) = WalkerEnds(i);
                    keepClear.Add(start);
                    keepClear.Add(goal);
                }
                if (i == hiderAt) keepClear.Add(PartnerAt(i));
            }
            float z0 = -12, zc = z0 + length / 2;
            float width = set.GroundWidth;
            entities.Add(Ent("Ground", new Vector3(0, -0.25f, zc), components: new JsonArray(
                new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = "Box", ["Size"] = V(width, 0.5f, length), ["Material"] = set.Ground },
                new JsonObject { ["type"] = "BoxCollider", ["Size"] = V(width, 0.5f, length) },
                new JsonObject { ["type"] = "NavSurface", ["Size"] = V(15, 0.5f, length - 1) })));
            entities.Add(Ent("Ambience", Vector3.Zero, components: new JsonArray(
                new JsonObject { ["type"] = "Ambience", ["Sound"] = "sounds/ambience-" + set.Sound + ".wav" })));
            switch (set.Name)
            {
                case "street": Street(z0, length, night: false); break;
                case "night street": Street(z0, length, night: true); break;
                case "warehouse": Warehouse(z0, length); break;
                case "dock": Dock(z0, length, zc); break;
                case "rooftop": Rooftop(z0, length); break;
                case "train yard": TrainYard(z0, length, zc); break;
                case "car park": CarPark(z0, length, zc); break;
                case "desert outpost": Desert(z0, length); break;
                default: Snow(z0, length); break;
            }
        }

        static readonly string[] Paints = { "#e9d8b8", "#f2b5a0", "#bfe0c8", "#f5e3a1", "#c8d4f0", "#e8c3dd" };
        static readonly string[] NightPaints = { "#4a4f63", "#5b5470", "#3f5560", "#60505a", "#474a5c" };
        static readonly string[] Boxes = { "#2f7fb8", "#d9534f", "#f0ad4e", "#5cb85c", "#8b3a3a", "#6c5b7b" };
        static readonly string[] Cars = { "#e8533f", "#3a86ff", "#f4f1de", "#2a9d8f", "#ffbe0b", "#6d6875", "#1d3557" };

        string Pick(string[] from) => from[deco.Next(from.Length)];

        static JsonObject Paint(string part, string colour) =>
            new() { [part + ":MeshRenderer"] = new JsonObject { ["Material"] = colour } };

        static JsonObject Glow(string part, string colour, float emission) =>
            new() { [part + ":MeshRenderer"] = new JsonObject { ["Material"] = new JsonObject { ["color"] = colour, ["emission"] = emission } } };

        void Add(string name, string template, Vector3 pos, float yaw = 0, JsonObject? overrides = null, Vector3? scale = null)
        {
            var e = Ent(name, pos, yaw, template, overrides: overrides);
            if (scale is { } s) e["scale"] = V(s);
            entities.Add(e);
        }

        /// <summary>A flat strip along the set (a pavement, a rail, a painted line).</summary>
        void Strip(string name, float x, float y, float width, float height, float z, float length, string colour) =>
            entities.Add(Box(name, new Vector3(x, y, z), new Vector3(width, height, length), colour));

        void Street(float z0, float length, bool night)
        {
            float zc = z0 + length / 2;
            foreach (int s in new[] { -1, 1 })
                Strip("Pavement" + (s < 0 ? "L" : "R"), s * 9.5f, 0.05f, 3, 0.2f, zc, length, night ? "#7c7a86" : "#cfc8b8");
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 11)
                foreach (int s in new[] { -1, 1 })
                {
                    var paint = night ? Paint("Block", NightPaints[n % NightPaints.Length]) : Paint("Block", Paints[n % Paints.Length]);
                    // Lit windows at night: the bands glow, one building in three dark.
                    if (night && n % 3 != 0)
                        foreach (var w in new[] { "Windows1", "Windows2", "Windows3" })
                            paint[w + ":MeshRenderer"] = new JsonObject { ["Material"] = new JsonObject { ["color"] = "#ffd98a", ["emission"] = 0.7f } };
                    Add("Building" + n, "templates/building", new Vector3(s * 15, 0, z), 0, paint, new Vector3(1, (10 + n * 7 % 9) / 14f, 1));
                    n++;
                }
            for (int k = 0; k < (int)(length / 4); k++)
                Add("Stripe" + k, "templates/stripe", new Vector3(0, 0.005f, z0 + 2 + k * 4));
            // Lamps along both pavements, closer together at night.
            float lampStep = night ? 11 : 22;
            int l = 0;
            for (float z = z0 + 8; z < z0 + length; z += lampStep, l++)
            {
                float x = (l % 2 == 0 ? 1 : -1) * 8.4f;
                Add("Lamp" + l, "templates/lamp", new Vector3(x, 0.15f, z), 0,
                    night ? Glow("Light", "#ffd27a", 1f) : null);
            }
            // Cars parked along the kerbs, nose to tail with gaps, never where a walker steps off.
            int c = 0;
            for (float z = z0 + 14; z < z0 + length - 4; z += Range(deco, 9, 16))
            {
                float x = (deco.Next(2) == 0 ? -1 : 1) * 7f;
                if (!Clear(x, z, 4f)) continue;
                Add("Parked" + c++, "templates/car", new Vector3(x, 0, z), 90 + (deco.Next(2) * 180), Paint("Body", Pick(Cars)));
            }
        }

        static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

        void Warehouse(float z0, float length)
        {
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 11)
                foreach (int s in new[] { -1, 1 })
                {
                    Add("Container" + n, "templates/container", new Vector3(s * 10.5f, 0, z), 90, Paint("Shell", Boxes[n % 4]));
                    // A second container stacked on every third.
                    if (n % 3 == 1) Add("Stacked" + n, "templates/container", new Vector3(s * 10.5f, 2.6f, z + 0.5f), 90, Paint("Shell", Boxes[(n + 2) % Boxes.Length]));
                    n++;
                }
            for (float z = z0 + 2, k = 0; z < z0 + length; z += 4, k++)
                foreach (int s in new[] { -1, 1 })
                    Strip("Line" + k + (s < 0 ? "L" : "R"), s * 6.5f, 0.005f, 0.15f, 0.01f, z, 2.5f, "#f2c230");
            int f = 0, p = 0;
            for (float z = z0 + 10; z < z0 + length - 4; z += Range(deco, 10, 15))
            {
                float x = (deco.Next(2) == 0 ? -1 : 1) * 7.4f;
                if (!Clear(x, z, 3.5f)) continue;
                if (deco.Next(3) == 0) Add("Forklift" + f++, "templates/forklift", new Vector3(x, 0, z), x < 0 ? 70 : -110);
                else Add("Pallets" + p++, "templates/pallets", new Vector3(x, 0, z), Range(deco, -30, 30), Paint("Load", Pick(Boxes)));
            }
        }

        void Dock(float z0, float length, float zc)
        {
            entities.Add(Box("Water", new Vector3(0, -0.9f, zc), new Vector3(120, 0.2f, length + 80), "#2d8fd5"));
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 11)
                foreach (int s in new[] { -1, 1 })
                {
                    Add("Container" + n, "templates/container", new Vector3(s * 6.9f, 0, z), 90, Paint("Shell", Boxes[n % 4]));
                    if (n % 4 == 2) Add("Stacked" + n, "templates/container", new Vector3(s * 6.9f, 2.6f, z), 90, Paint("Shell", Boxes[(n + 3) % Boxes.Length]));
                    n++;
                }
            // Quay cranes standing in the water beyond the containers.
            int c = 0;
            for (float z = z0 + 20; z < z0 + length; z += 36, c++)
            {
                float s = c % 2 == 0 ? 1 : -1;
                foreach (float dz in new[] { -3f, 3f })
                    entities.Add(Box("CraneLeg" + c + (dz < 0 ? "A" : "B"), new Vector3(s * 13, 7, z + dz), new Vector3(0.7f, 14, 0.7f), "#f2b134"));
                entities.Add(Box("CraneTop" + c, new Vector3(s * 11, 14.3f, z), new Vector3(10, 1, 7.4f), "#f2b134"));
                entities.Add(Box("CraneCab" + c, new Vector3(s * 13, 12.6f, z), new Vector3(2, 1.8f, 2), "#3a3f4b"));
            }
        }

        void Rooftop(float z0, float length)
        {
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 11)
                foreach (int s in new[] { -1, 1 })
                {
                    entities.Add(Box("Parapet" + n, new Vector3(s * 8.2f, 0.4f, z), new Vector3(0.4f, 0.8f, 11), "#8f939a", true));
                    Add("Tower" + n, "templates/building", new Vector3(s * (22 + n * 5 % 9), -30, z), 0, Paint("Block", Paints[n % Paints.Length]),
                        new Vector3(1.2f, 2.4f + n % 3 * 0.3f, 1));
                    n++;
                }
            int t = 0, v = 0;
            for (float z = z0 + 9; z < z0 + length - 4; z += Range(deco, 11, 17))
            {
                float x = (deco.Next(2) == 0 ? -1 : 1) * 6.6f;
                if (!Clear(x, z, 3.5f)) continue;
                if (deco.Next(2) == 0) Add("Tank" + t++, "templates/tank", new Vector3(x, 0, z));
                else entities.Add(Box("Vent" + v++, new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 1.6f), "#9aa0a8", true));
            }
        }

        void TrainYard(float z0, float length, float zc)
        {
            foreach (float x in new[] { -7.5f, -6.3f, 6.3f, 7.5f })
                Strip("Rail" + (x < 0 ? "L" : "R") + (MathF.Abs(x) > 7 ? "o" : "i"), x, 0.06f, 0.12f, 0.12f, zc, length, "#5a5f66");
            for (float z = z0 + 1, k = 0; z < z0 + length; z += 2, k++)
                foreach (int s in new[] { -1, 1 })
                    Strip("Sleeper" + k + (s < 0 ? "L" : "R"), s * 6.9f, 0.02f, 1.8f, 0.04f, z, 0.25f, "#5b4636");
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 7)
                foreach (int s in new[] { -1, 1 })
                {
                    // Wagons on the far tracks, a gap here and there.
                    if ((n * 5 + 3) % 7 != 0) Add("Wagon" + n, "templates/container", new Vector3(s * 11.5f, 0.4f, z), 90, Paint("Shell", Boxes[(n * 3) % Boxes.Length]));
                    n++;
                }
            int d = 0;
            for (float z = z0 + 12; z < z0 + length - 4; z += Range(deco, 12, 18))
            {
                float x = (deco.Next(2) == 0 ? -1 : 1) * 9.2f;
                Add("Drum" + d++, "templates/drum", new Vector3(x, 0, z), Range(deco, -40, 40));
            }
        }

        void CarPark(float z0, float length, float zc)
        {
            foreach (int s in new[] { -1, 1 })
                entities.Add(Box("Wall" + (s < 0 ? "L" : "R"), new Vector3(s * 12.5f, 2.2f, zc), new Vector3(0.5f, 4.4f, length), "#8e9199"));
            int p = 0;
            for (float z = z0 + 4; z < z0 + length; z += 8)
                foreach (int s in new[] { -1, 1 })
                {
                    if (Clear(s * 7.6f, z, 2.5f))
                        entities.Add(Ent("Pillar" + p, new Vector3(s * 7.6f, 2.2f, z), components: new JsonArray(
                            new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = "Box", ["Size"] = V(0.8f, 4.4f, 0.8f), ["Material"] = "#a3a6ad" },
                            new JsonObject { ["type"] = "BoxCollider", ["Size"] = V(0.8f, 4.4f, 0.8f) })));
                    p++;
                }
            int b = 0, c = 0;
            for (float z = z0 + 2; z < z0 + length; z += 3, b++)
                foreach (int s in new[] { -1, 1 })
                {
                    Strip("Bay" + b + (s < 0 ? "L" : "R"), s * 9.8f, 0.005f, 2.8f, 0.01f, z, 0.1f, "#e8e4d8");
                    // Most bays hold a car, nose to the wall.
                    if (deco.Next(3) != 0) Add("Parked" + c++, "templates/car", new Vector3(s * 10, 0, z + 1.5f), s < 0 ? 0 : 180, Paint("Body", Pick(Cars)));
                }
            for (float z = z0 + 6, k = 0; z < z0 + length; z += 16, k++)
                foreach (int s in new[] { -1, 1 })
                    Add("Lamp" + k + (s < 0 ? "L" : "R"), "templates/lamp", new Vector3(s * 8.4f, 0, z), 0, Glow("Light", "#fff0b0", 0.9f));
        }

        void Desert(float z0, float length)
        {
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 11)
                foreach (int s in new[] { -1, 1 })
                {
                    if (n % 3 != 2) Add("Tent" + n, "templates/tent", new Vector3(s * (11.8f + n % 2), 0, z), 45 * (n % 2));
                    else Add("Hut" + n, "templates/building", new Vector3(s * 13, 0, z), 0, Paint("Block", "#cdb38a"), new Vector3(0.6f, 0.3f, 0.6f));
                    n++;
                }
            int p = 0, c = 0;
            for (float z = z0 + 3; z < z0 + length; z += Range(deco, 7, 12))
            {
                float s = deco.Next(2) == 0 ? -1 : 1;
                if (deco.Next(2) == 0) Add("Palm" + p++, "templates/palm", new Vector3(s * Range(deco, 7.6f, 9.5f), 0, z));
                else if (Clear(s * 8.6f, z, 3f))
                    Add("Crates" + c++, "templates/crate", new Vector3(s * 8.6f, 0, z), Range(deco, -20, 20));
            }
        }

        void Snow(float z0, float length)
        {
            int n = 0;
            for (float z = z0 + 2; z < z0 + length; z += 5.5f)
                foreach (int s in new[] { -1, 1 })
                {
                    Add("Pine" + n, "templates/pine", new Vector3(s * (8.6f + deco.Next(3) * 1.4f), 0, z + Range(deco, -1, 1)), 0, null,
                        new Vector3(1, 1 + deco.Next(3) * 0.25f, 1));
                    n++;
                }
            for (float z = z0 + 16, k = 0; z < z0 + length; z += 30, k++)
                Add("Hut" + k, "templates/building", new Vector3((k % 2 == 0 ? 1 : -1) * 14, 0, z), 0, Paint("Block", "#8a5a3c"), new Vector3(0.7f, 0.35f, 0.6f));
        }
    }
}
