using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// Builds the levels after the hand-made ones from the same templates, so the game never runs out. A level is seeded
/// by its build index, so it is the same every time it is played; it grows harder slowly (more stops, tougher and
/// aiming enemies, hide-and-shoot, runners, barrels, walkers in the line of fire), with every knob capped.
/// The level is written as a scene text and built by the content reader, with the same checks as a scene file.
/// </summary>
public static class LevelGenerator
{
    /// <summary>
    /// Where, in the player's own frame at a right-peek stop, every enemy's line of fire crosses: the point the
    /// enemies aim at ("rightAIM" raised by 0.18; mirrored in x for a left peek). It lies between the head leaning out
    /// and the head standing ready, at the height of the enemy's muzzle, well above the crouched head.
    /// </summary>
    public static readonly Vector3 AimPoint = new(0.2f, 1.45f, 0f);

    /// <summary>Installs the generator for build indices that have no scene of their own.</summary>
    public static void Install(World world, ContentLibrary content) =>
        world.Scenes.ResolveMissing = index => Entry(content, index);

    /// <summary>A scene entry for the level at the build index, or null below the first level index.</summary>
    public static SceneEntry? Entry(ContentLibrary content, int buildIndex)
    {
        if (buildIndex < LevelProgression.FirstLevelIndex) return null;
        string name = LevelProgression.SceneName(buildIndex);
        return new SceneEntry(buildIndex, name, b =>
        {
            string text = Describe(buildIndex);
            content.BuildSceneText("generated/level" + name, text, b);
        });
    }

    /// <summary>The scene text of the generated level at the build index.</summary>
    public static string Describe(int buildIndex)
    {
        var plan = new Plan(buildIndex);
        return plan.Scene().ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    sealed class Plan
    {
        readonly Random rng;
        readonly int index, level, difficulty;
        readonly JsonArray entities = new();

        public Plan(int buildIndex)
        {
            index = buildIndex;
            level = LevelProgression.LevelOfBuildIndex(buildIndex);
            difficulty = Math.Min(level, 24);
            rng = new Random(unchecked(buildIndex * 7919 + 104729));
        }

        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        bool Chance(float p) => rng.NextDouble() < p;

        static JsonArray V(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
        static JsonArray V(float x, float y, float z) => new(Round(x), Round(y), Round(z));
        static float Round(float f) => MathF.Round(f, 3);
        static float Yaw(Vector3 from, Vector3 to) => Round(MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI);

        /// <summary>The world point an enemy fires through at a stop: <see cref="AimPoint"/> in the player's frame there.</summary>
        static Vector3 AimAt(Vector3 stop, float yawDegrees, bool leftPeek)
        {
            var local = new Vector3(leftPeek ? -AimPoint.X : AimPoint.X, AimPoint.Y, AimPoint.Z);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
            return stop + Vector3.Transform(local, turn);
        }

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

        // What this level holds, chosen in a fixed order from the level's seed.
        int enemies, runnerAt, walkerAt, hiderAt;
        bool crowd, barrel;
        Vector3[] covers = [], foes = [];
        bool[] leftPeek = [];

        /// <summary>The whole level, built part by part; the order of the parts is the order the seed is drawn in.</summary>
        public JsonObject Scene()
        {
            ChooseEnemies();
            LayOutCovers();
            BuildSet(level % 4, covers[^1].Z + 45f);
            AddPlayerPath();
            var listed = AddEnemies();
            AddDirector(listed);
            string sky = new[] { "#8cc8f0", "#9fc6e8", "#93d3f5", "#f7b98b" }[level % 4];
            AddCameraRig(sky);
            AddExtraction(sky);
            return new JsonObject { ["name"] = LevelProgression.SceneName(index), ["entities"] = entities };
        }

        /// <summary>How many enemies, and which of them run, hide, or have a walker in their line of fire.</summary>
        void ChooseEnemies()
        {
            enemies = 3 + Math.Min(3, difficulty / 5);
            crowd = level % 5 == 0;
            barrel = !crowd && difficulty >= 3 && Chance(0.5f);
            runnerAt = !crowd && difficulty >= 6 && Chance(0.4f) ? 1 + rng.Next(enemies - 1) : -1;
            walkerAt = !crowd && difficulty >= 8 && Chance(0.35f) ? 1 + rng.Next(enemies - 1) : -1;
            if (walkerAt == runnerAt) walkerAt = -1;
            // The hider is the last enemy: its partner keeps shooting down its own line, which the player then leaves.
            hiderAt = difficulty >= 4 && Chance(0.5f) ? enemies - 1 : -1;
            // A blast collapses a hider's partner without stopping its gun: keep partners away from barrels.
            if (hiderAt == runnerAt || hiderAt == walkerAt || (barrel && hiderAt == 0)) hiderAt = -1;
        }

        /// <summary>Covers the player stops at, alternating sides down the set, and the enemy each one faces.</summary>
        void LayOutCovers()
        {
            covers = new Vector3[enemies];
            foes = new Vector3[enemies];
            leftPeek = new bool[enemies];
            float side = Chance(0.5f) ? 1 : -1;
            for (int i = 0; i < enemies; i++)
            {
                covers[i] = new Vector3(side * Range(1.2f, 2.6f), 0, i * Range(7f, 8.5f));
                if (i > 0) covers[i].Z = covers[i - 1].Z + Range(7f, 8.5f);
                foes[i] = new Vector3(Range(-4f, 4f), 0, covers[i].Z + Range(12f, 14f));
                leftPeek[i] = i > 0 && Chance(0.45f);
                side = -side;
            }
        }

        /// <summary>The player's facing at stop i: toward its enemy, or toward a runner's first point.</summary>
        float StopYaw(int i) => Yaw(covers[i], i == runnerAt ? RunnerRoute(foes[i])[0] : foes[i]);

        /// <summary>The player's path: every cover after the first is a stop that engages the next listed enemy.</summary>
        void AddPlayerPath()
        {
            var points = new JsonArray();
            var events = new JsonArray();
            points.Add(V(covers[0]));
            for (int i = 1; i < enemies; i++)
            {
                var mid = (covers[i - 1] + covers[i]) * 0.5f + new Vector3(Range(-0.8f, 0.8f), 0, 0);
                points.Add(V(mid));
                points.Add(V(covers[i]));
                events.Add(new JsonObject
                {
                    ["Point"] = points.Count - 1,
                    ["Call"] = leftPeek[i] ? "LEFTstopanim" : "stopanim",
                    ["Argument"] = StopYaw(i),
                });
            }
            var player = new JsonObject
            {
                ["PathFollower"] = new JsonObject { ["Points"] = points, ["Events"] = events, ["Speed"] = 4.5f },
                ["PLAYER"] = new JsonObject { ["aimupdown"] = barrel },
            };
            entities.Add(Ent("Player", covers[0], Yaw(covers[0], foes[0]), "templates/player", "Player", player));
        }

        /// <summary>Each enemy with its covers and whatever goes with it (partner, route, walker, barrel); returns the listed enemies in order.</summary>
        JsonArray AddEnemies()
        {
            var listed = new JsonArray();
            for (int i = 0; i < enemies; i++)
            {
                var cover = covers[i];
                float peekSide = leftPeek[i] ? -1 : 1;
                Prop("Cover" + i, i % 2 == 0 ? "templates/crate" : "templates/barrier",
                     cover + new Vector3(-0.35f * peekSide - (i % 2 == 0 ? 0 : 0.45f * peekSide), 0, 1f), Yaw(cover, foes[i]));
                int hits = Math.Min(8, 3 + rng.Next(0, 1 + Math.Min(5, difficulty / 3)));
                var fields = new JsonObject { ["ENEMYKILLCOUNT"] = hits };
                if (difficulty >= 2 && Chance(Math.Min(0.6f, 0.1f + difficulty * 0.04f))) fields["posdown"] = true;
                if (crowd) fields["navfollow"] = true;
                string name = "Enemy" + i;
                // Stand-and-fire lines cross the point the aiming enemies aim at: the head leaning out, or standing
                // ready at the first cover, is hit; the crouched head is not.
                var aim = AimAt(cover, StopYaw(i), leftPeek[i]);
                if (i == hiderAt) AddHidingPartner(i, fields, aim);
                var enemy = i == runnerAt ? Runner(i, name, fields, hits) : Stander(i, name, fields, aim);
                if (i == walkerAt) AddWalker(i, fields);
                if (barrel && i == 0)
                {
                    var toward = Vector3.Normalize(cover - foes[i]);
                    Prop("Barrel" + i, "templates/barrel", foes[i] + toward * 1.8f);
                }
                entities.Add(enemy);
                listed.Add("@" + name);
            }
            return listed;
        }

        void AddHidingPartner(int i, JsonObject fields, Vector3 aim)
        {
            fields["hideandshoot"] = true;
            fields["hidetimer"] = Round(Range(0.8f, 1.6f));
            // Out at the edge of the set, clear of every line from a cover to an enemy: a shot meant for
            // someone else must not take the partner down (that would count as a listed enemy).
            var partnerAt = new Vector3(foes[i].X > 0 ? 5.8f : -5.8f, 0, foes[i].Z + 2f);
            fields["team"] = "@Partner" + i;
            entities.Add(Ent("Partner" + i, partnerAt, Yaw(partnerAt, aim), "templates/enemy", "ENEMY",
                new JsonObject { ["ENEMY"] = new JsonObject { ["ENEMYKILLCOUNT"] = 3, ["hideandshoot"] = true } }));
            Prop("PartnerCover" + i, "templates/crate", partnerAt + new Vector3(0, 0, -1f));
        }

        /// <summary>An enemy that runs a ping-pong route across the set, stopping to shoot at each point.</summary>
        JsonObject Runner(int i, string name, JsonObject fields, int hits)
        {
            var cover = covers[i];
            var route = RunnerRoute(foes[i]);
            fields["movingenemy"] = true;
            fields["posdown"] = true;
            fields["ENEMYKILLCOUNT"] = Math.Min(hits, 3);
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
            Prop("EnemyCover" + i, "templates/barrier", foes[i] + new Vector3(0, 0, -1f), Yaw(foes[i], aim) + 180f);
            return Ent(name, foes[i], Yaw(foes[i], aim), "templates/enemy", "ENEMY", new JsonObject { ["ENEMY"] = fields });
        }

        /// <summary>A bystander crossing between the stop and its enemy; that enemy checks its line of fire.</summary>
        void AddWalker(int i, JsonObject fields)
        {
            fields["raycastfire"] = true;
            float z = (covers[i].Z + foes[i].Z) * 0.5f;
            entities.Add(Ent("Walker" + i, new Vector3(-7, 0, z), 90, "templates/bystander", "PEDESTRIANS",
                new JsonObject { ["PEDESTRIAN"] = new JsonObject { ["target"] = "@WalkerGoal" + i } }));
            entities.Add(Ent("WalkerGoal" + i, new Vector3(7, 0, z)));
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

        /// <summary>The camera rig that follows the player, with the main camera on it.</summary>
        void AddCameraRig(string sky)
        {
            var camera = Ent("Main Camera", Vector3.Zero, 0, tag: "MainCamera", components: new JsonArray(
                new JsonObject { ["type"] = "Camera", ["FieldOfView"] = 60, ["Background"] = sky },
                new JsonObject { ["type"] = "camfollow", ["heli"] = "@Helicopter", ["secondcam"] = "@Helicopter/ChaseCam", ["playerObject"] = "@Player" }));
            // The rig sits at the middle of the player and the enemy being fought; when an enemy falls the next one
            // can stand 40 m ahead of the player, so the rig keeps far enough back (and glides slowly enough) that the
            // running player stays in the picture, looking down on the street.
            camera["rotation"] = V(25, 0, 0);
            entities.Add(Ent("CameraRig", covers[0] + new Vector3(0.5f, 5.5f, -7f), components: new JsonArray(
                new JsonObject { ["type"] = "CameraControl", ["offset"] = V(0, 6.5f, -24f), ["speed"] = 0.8f }),
                children: new JsonArray(camera)));
        }

        /// <summary>The helicopter beyond the last cover, with its chase camera, pick-up point and fly-away point.</summary>
        void AddExtraction(string sky)
        {
            var last = covers[^1];
            float away = last.X > 0 ? -1 : 1;
            var chase = Ent("ChaseCam", new Vector3(7, 0.5f, -9), components: new JsonArray(
                new JsonObject { ["type"] = "Camera", ["Enabled"] = false, ["FieldOfView"] = 60, ["Background"] = sky }));
            chase["rotation"] = V(3, -38, 0);
            entities.Add(Ent("Helicopter", new Vector3(16 * away, 14, last.Z + 25), 0, "templates/helicopter",
                overrides: new JsonObject { ["HELI"] = new JsonObject { ["pickpos"] = "@PickUp", ["movepos"] = "@FlyAway" } },
                children: new JsonArray(chase)));
            entities.Add(Ent("PickUp", new Vector3(last.X + 3.2f * away, 3.3f, last.Z - 0.5f)));
            entities.Add(Ent("FlyAway", new Vector3(30 * away, 30, last.Z + 70)));
        }

        static Vector3[] RunnerRoute(Vector3 around) =>
            new[] { new Vector3(-5, 0, around.Z), new Vector3(-1, 0, around.Z), new Vector3(3, 0, around.Z) };

        void BuildSet(int kind, float length)
        {
            float z0 = -12, zc = z0 + length / 2;
            string floor = kind switch { 0 => "#5d6168", 1 => "#8d939b", 2 => "#a27d55", _ => "#b9bcc3" };
            entities.Add(Ent("Ground", new Vector3(0, -0.25f, zc), components: new JsonArray(
                new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = "Box", ["Size"] = V(16, 0.5f, length), ["Material"] = floor },
                new JsonObject { ["type"] = "BoxCollider", ["Size"] = V(16, 0.5f, length) },
                new JsonObject { ["type"] = "NavSurface", ["Size"] = V(15, 0.5f, length - 1) })));
            if (kind == 2)
                entities.Add(Box("Water", new Vector3(0, -0.9f, zc), new Vector3(120, 0.2f, length + 80), "#2d8fd5"));
            string[] paints = { "#e9d8b8", "#f2b5a0", "#bfe0c8", "#f5e3a1", "#c8d4f0", "#e8c3dd" };
            string[] boxes = { "#2f7fb8", "#d9534f", "#f0ad4e", "#5cb85c" };
            int n = 0;
            for (float z = z0 + 5; z < z0 + length; z += 11)
            {
                foreach (int s in new[] { -1, 1 })
                {
                    switch (kind)
                    {
                        case 0:
                        {
                            var b = Ent("Building" + n, new Vector3(s * 15, 0, z), 0, "templates/building",
                                overrides: new JsonObject { ["Block:MeshRenderer"] = new JsonObject { ["Material"] = paints[n % paints.Length] } });
                            b["scale"] = V(1, (10 + n * 7 % 9) / 14f, 1);
                            entities.Add(b);
                            break;
                        }
                        case 1:
                        case 2:
                            entities.Add(Ent("Container" + n, new Vector3(s * (kind == 1 ? 10.5f : 6.3f), 0, z), 90, "templates/container",
                                overrides: new JsonObject { ["Shell:MeshRenderer"] = new JsonObject { ["Material"] = boxes[n % boxes.Length] } }));
                            break;
                        default:
                            entities.Add(Box("Parapet" + n, new Vector3(s * 8.2f, 0.4f, z), new Vector3(0.4f, 0.8f, 11), "#8f939a", true));
                            var tower = Ent("Tower" + n, new Vector3(s * (22 + n * 5 % 9), -30, z), 0, "templates/building",
                                overrides: new JsonObject { ["Block:MeshRenderer"] = new JsonObject { ["Material"] = paints[n % paints.Length] } });
                            tower["scale"] = V(1.2f, 2.4f + n % 3 * 0.3f, 1);
                            entities.Add(tower);
                            break;
                    }
                    n++;
                }
            }
            if (kind == 0)
                for (int k = 0; k < (int)(length / 4); k++)
                    entities.Add(Box("Stripe" + k, new Vector3(0, 0.005f, z0 + 2 + k * 4), new Vector3(0.2f, 0.01f, 2), "#f2f0e6"));
        }
    }
}
