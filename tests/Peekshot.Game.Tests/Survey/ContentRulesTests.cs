using System.Numerics;
using Peekshot.Engine;
using Peekshot.Game.Bot;

namespace Peekshot.Game.Tests.Survey;

/// <summary>
/// Each content rule catches its fault: level 1 keeps every rule as shipped, and breaks exactly the rule whose fault
/// is put into it (a crate on the path, two props in one place, the helicopter in front of the camera...).
/// </summary>
public sealed class ContentRulesTests
{
    /// <summary>Changes the level before the rules look at it, and at every frame.</summary>
    sealed class Tampered(ContentRules rules, Action<World> atStart, Action<World>? everyFrame = null) : ILevelWatch
    {
        public void LevelStarted(World world, int level) { atStart(world); rules.LevelStarted(world, level); }
        public void AfterFrame(World world) { everyFrame?.Invoke(world); rules.AfterFrame(world); }
        public void LevelEnded(World world, LevelResult result) => rules.LevelEnded(world, result);
    }

    static IReadOnlyList<string> Check(Action<World> atStart, Action<World>? everyFrame = null)
    {
        var rules = new ContentRules();
        SurveyRig.Survey(PlayerKind.Bot, new Tampered(rules, atStart, everyFrame)).Play(1);
        return rules.Broken;
    }

    /// <summary>Root entities that stand as solid props (a box collider above the ground), nearest the point first.</summary>
    static List<Entity> Props(World world, Vector3 near)
    {
        var boxes = new List<BoxCollider>();
        world.FindAll(boxes);
        var roots = new List<Entity>();
        foreach (var b in boxes)
        {
            var t = b.Transform;
            while (t.Parent != null) t = t.Parent;
            if (b.IsTrigger || roots.Contains(t.Entity) || t.Entity.GetComponentInChildren<ENEMY>(true) != null) continue;
            if (t.Entity.GetComponentInChildren<PLAYER>(true) != null || b.Transform.Position.Y + b.Size.Y * 0.5f < 0.5f) continue;
            if (b.Size.X > 4 || b.Size.Z > 4) continue;
            roots.Add(t.Entity);
        }
        roots.Sort((a, b) => Vector3.Distance(a.Transform.Position, near).CompareTo(Vector3.Distance(b.Transform.Position, near)));
        return roots;
    }

    static PLAYER Player(World w) => w.FindFirst<PLAYER>()!;
    static GAMEANAGER Director(World w) => w.FindFirst<GAMEANAGER>()!;

    [Fact]
    public void The_first_level_keeps_every_rule_as_shipped() =>
        Assert.Empty(Check(_ => { }));

    public static TheoryData<string> Faults => new()
    {
        PathThroughBody.Rule, BodiesOverlap.Rule, HelicopterInView.Rule, PlayerOutOfView.Rule,
        GrabAfterPanel.Rule, PartnerCapsuleOn.Rule, ShotsAfterWin.Rule, EnemyOutOfView.Rule, ExtractionFramedClose.Rule,
        FollowerHidesPlayer.Rule, StandingAfterWin.Rule,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_put_into_the_level_breaks_its_rule(string rule)
    {
        Action<World> atStart = _ => { };
        Action<World>? everyFrame = null;
        switch (rule)
        {
            case PathThroughBody.Rule:
                // A prop set down on the stretch of path between the first two stops.
                atStart = w =>
                {
                    var points = Player(w).Entity.GetComponent<PathFollower>()!.Points;
                    var on = (points[points.Count / 2] + points[points.Count / 2 - 1]) * 0.5f;
                    Props(w, on)[0].Transform.Position = on;
                };
                break;
            case BodiesOverlap.Rule:
                atStart = w =>
                {
                    var props = Props(w, Player(w).Transform.Position);
                    props[1].Transform.Position = props[0].Transform.Position + new Vector3(0.2f, 0, 0.2f);
                };
                break;
            case HelicopterInView.Rule:
                atStart = w =>
                {
                    var cam = w.FindWithTag("MainCamera")!.Transform;
                    w.FindFirst<HELI>()!.Transform.Position = cam.Position + cam.Forward * 25f;
                };
                break;
            case PlayerOutOfView.Rule:
                atStart = w => w.FindWithTag("MainCamera")!.GetComponent<Camera>()!.FieldOfView = 1f;
                break;
            case EnemyOutOfView.Rule:
                // The camera looks 40 degrees off to the left: the player leaning out to the right still shows at its
                // edge, the enemy down the street does not.
                atStart = w =>
                {
                    var cam = w.FindWithTag("MainCamera")!.Transform;
                    cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40f * MathF.PI / 180f) * cam.LocalRotation;
                };
                break;
            case GrabAfterPanel.Rule:
                // A pick-up point far from the last stop: the walk there outlasts the 3 s before the panel.
                atStart = w =>
                {
                    var pick = w.FindFirst<HELI>()!.pickpos;
                    pick.Position = Player(w).Entity.GetComponent<PathFollower>()!.Points[^1] + new Vector3(0, pick.Position.Y, 6f);
                };
                break;
            case ExtractionFramedClose.Rule:
                // The extraction's camera without its framing: it films the lift-off from where it waits, far back.
                atStart = w => w.Destroy(w.FindFirst<ExtractionFraming>()!);
                break;
            case PartnerCapsuleOn.Rule:
                // The second listed enemy named as the first one's partner: its capsule is on from the start.
                atStart = w =>
                {
                    var list = Director(w).enemies;
                    list[0].GetComponent<ENEMY>()!.team = list[1];
                };
                break;
            case FollowerHidesPlayer.Rule:
                // Played as a crowd level, and every follower set down each frame a metre back on the camera's line.
                atStart = w =>
                {
                    var gm = Director(w);
                    gm.activecrowd = true;
                    foreach (var e in gm.enemies) e.GetComponent<ENEMY>()!.navfollow = true;
                };
                everyFrame = w =>
                {
                    var player = Player(w).Transform.Position;
                    var eye = w.FindWithTag("MainCamera")!.Transform.Position;
                    var back = Vector3.Normalize(new Vector3(eye.X - player.X, 0, eye.Z - player.Z));
                    foreach (var e in Director(w).enemies)
                        if (e.GetComponent<ENEMY>()!.followplayer) e.GetComponent<NavAgent>()!.Warp(player + back);
                };
                break;
            case StandingAfterWin.Rule:
                // Once the level is won, the last enemy leaves the list and gets back up with its counter.
                bool up = false;
                everyFrame = w =>
                {
                    var gm = Director(w);
                    if (up || gm.enemiecount > 0) return;
                    up = true;
                    var last = gm.enemies[^1].GetComponent<ENEMY>()!;
                    gm.enemies.RemoveAt(gm.enemies.Count - 1);
                    last.enemykill = false;
                    last.ENEMYKILLCOUNT = 3;
                    last.count.Entity.SetActive(true);
                };
                break;
            case ShotsAfterWin.Rule:
                // Once the level is won, the last enemy leaves the list and opens fire.
                bool done = false;
                everyFrame = w =>
                {
                    var gm = Director(w);
                    if (done || gm.enemiecount > 0) return;
                    done = true;
                    var last = gm.enemies[^1].GetComponent<ENEMY>()!;
                    gm.enemies.RemoveAt(gm.enemies.Count - 1);
                    last.enemykill = false;
                    last.fire = true;
                    last.Timer = 1.9f;
                };
                break;
        }
        var broken = Check(atStart, everyFrame);
        Assert.Contains(broken, line => line.StartsWith(rule + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rig_that_frames_the_far_next_enemy_from_close_behind_loses_the_player_on_the_run()
    {
        // The group-framing rig with the offset the levels first had: once an enemy falls, the middle of the player
        // and the next enemy, far ahead, puts the camera level with the running player.
        var broken = Check(w =>
        {
            var cam = w.FindWithTag("MainCamera")!;
            cam.Transform.DetachFromParent();
            cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
            var rig = cam.AddComponent<CameraControl>();
            rig.offset = new Vector3(0, 6.5f, -15.5f);
            rig.speed = 0.6f;
        });
        Assert.Contains(broken, line => line.StartsWith(PlayerOutOfView.Rule + ": on the run to stop", StringComparison.Ordinal));
    }

    [Fact]
    public void An_enemy_outside_the_list_that_fires_away_from_the_player_after_the_win_breaks_no_rule()
    {
        bool done = false;
        ENEMY? last = null;
        float wonAt = 0;
        var broken = Check(_ => { }, w =>
        {
            var gm = Director(w);
            if (done || gm.enemiecount > 0) return;
            done = true;
            wonAt = w.Time.TimeSinceStart;
            last = gm.enemies[^1].GetComponent<ENEMY>()!;
            gm.enemies.RemoveAt(gm.enemies.Count - 1);
            last.enemykill = false;
            last.fire = true;
            last.posdown = false;
            last.Timer = 1.9f;
            // Its line of fire points away from the player.
            var muzzle = last.enemybulletpos;
            muzzle.LookAt(muzzle.Position * 2 - Player(w).Transform.Position);
        });
        Assert.True(last != null && last.lastshot > wonAt, "the enemy did not fire after the win");
        Assert.DoesNotContain(broken, line => line.StartsWith(ShotsAfterWin.Rule, StringComparison.Ordinal));
    }
}
