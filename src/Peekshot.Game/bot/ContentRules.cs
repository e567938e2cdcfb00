using System.Globalization;
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>
/// The rules a level's content must keep, checked while the bot plays it (attach as the survey's watch):
/// the player's path never passes through a solid body; no two bodies (props, characters, followers at rest) stand
/// inside each other; the helicopter stays out of the picture until the win; the player stays in the picture, above
/// the ad strip, on every frame from the start through the extraction (at the stops and on the runs between them);
/// the enemy being fought is in the picture at every cover stop; the grab and the start of the lift-off come before the level complete
/// panel; every partner starts with its capsule off; no enemy outside the list shoots at the player once the last
/// listed one is down.
/// <see cref="Broken"/> lists what the last level broke, one line per rule and place.
/// </summary>
public sealed class ContentRules : ILevelWatch
{
    public const string PathThroughBody = "path through a body";
    public const string BodiesOverlap = "bodies overlap";
    public const string HelicopterInView = "helicopter in view before the win";
    public const string PlayerOutOfView = "player out of view";
    public const string EnemyOutOfView = "engaged enemy out of view";
    public const string GrabAfterPanel = "grab not seen before the panel";
    public const string PartnerCapsuleOn = "partner starts with its capsule on";
    public const string ShotsAfterWin = "enemy shoots at the player after the last listed one is down";

    /// <summary>How far two bodies may go into each other before they count as overlapping (touching is fine).</summary>
    public const float Tolerance = 0.03f;
    /// <summary>A shot whose line passes this close to the player's head can hit it (head volume, bullet, a step of the walk).</summary>
    const float HitReach = 1f;
    /// <summary>Spacing of the samples along the player's path.</summary>
    const float PathStep = 0.1f;
    /// <summary>Margin of the picture, as a fraction of its half size, inside which the player's centre must stay.</summary>
    const float ViewMargin = 0.0f;
    /// <summary>
    /// Height, in canvas units, of the strip along the bottom of the canvas that the banner and native ads cover:
    /// a player drawn behind it is not seen.
    /// </summary>
    public const float AdStrip = 150f;
    /// <summary>Height of the player's centre above its feet.</summary>
    const float PlayerCentre = 0.9f;
    /// <summary>Heights of the player's feet and head above the ground it stands on.</summary>
    const float PlayerFeet = 0.05f, PlayerHead = 1.75f;
    /// <summary>Anything whose top is this low is ground or a kerb: it is walked on and stood on, not through.</summary>
    const float GroundTop = 0.3f;
    /// <summary>A follower that moved less than this in a frame stands at rest.</summary>
    const float RestSpeed = 0.2f;

    readonly List<string> broken = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly List<Collider> colliders = new();
    readonly List<ENEMY> allEnemies = new();
    readonly List<float> lastShots = new();
    readonly List<Body> props = new();
    readonly List<Vector3> followerWas = new();
    readonly List<Body> resting = new();
    World? world;
    GAMEANAGER? director;
    PLAYER? player;
    HELI? heli;
    bool firstFrame;
    float startedAt;
    bool won;
    float grabAt = -1, liftOffAt = -1;
    Vector3 heliAtGrab;
    // Frames the player spent out of the picture, by place (a stop, a run, the extraction), in the order first seen.
    readonly List<(string Where, int Frames)> offView = new();
    // Frames the engaged enemy spent wholly out of the picture while the player stood at a stop, by stop.
    readonly List<(string Where, int Frames)> enemyOffView = new();

    /// <summary>What the last level broke, one line per rule and place ("rule: where, what"); empty when it kept them all.</summary>
    public IReadOnlyList<string> Broken => broken;

    public void LevelStarted(World world, int level)
    {
        this.world = world;
        broken.Clear();
        reported.Clear();
        props.Clear();
        followerWas.Clear();
        allEnemies.Clear();
        lastShots.Clear();
        firstFrame = true;
        startedAt = world.Time.TimeSinceStart;
        won = false;
        grabAt = liftOffAt = -1;
        offView.Clear();
        enemyOffView.Clear();
        director = world.FindFirst<GAMEANAGER>();
        player = world.FindFirst<PLAYER>();
        heli = world.FindFirst<HELI>();
        world.FindAll(allEnemies);
        foreach (var e in allEnemies) lastShots.Add(e.lastshot);
        CheckPartners();
    }

    public void AfterFrame(World world)
    {
        if (director == null || player == null) return;
        if (firstFrame)
        {
            // After the first frame every component has started and the level stands as it will be played.
            firstFrame = false;
            CollectProps();
            CheckPath();
            CheckBodiesAtStart();
        }
        var camera = Camera.Drawing(world);
        bool nowWon = director.enemiecount <= 0;
        if (nowWon && !won)
        {
            won = true;
            for (int i = 0; i < allEnemies.Count; i++) lastShots[i] = allEnemies[i].IsAlive() ? allEnemies[i].lastshot : 0;
            CheckWalkToPickUp();
        }

        if (!won && heli.IsAlive() && camera != null && CameraView.ShowsAnyOf(camera, heli!.Entity))
            Report(HelicopterInView, "", $"first at {Seconds()}, with {director.enemiecount} enemies standing");

        bool atCover = !player.RIGHT || !player.LEFT;
        string where = won ? "during the extraction" : atCover ? StopName(player.j) : RunName(player.j);
        if (camera != null && !(won ? CameraView.Shows(camera, At(player.Transform, PlayerCentre), ViewMargin) : BodyShown(camera, player.Transform)))
            Count(offView, where);
        if (atCover && !won && camera != null)
        {
            var list = director.enemies;
            int q = list.Count - director.enemiecount;
            if (q >= 0 && q < list.Count && list[q].IsAlive() && !CameraView.ShowsAbove(camera, At(list[q].Transform, PlayerCentre), AdStrip)) Count(enemyOffView, where);
        }

        if (won) CheckShotsAfterWin();
        if (player.hang && grabAt < 0 && heli.IsAlive()) { grabAt = world.Time.TimeSinceStart; heliAtGrab = heli!.Transform.Position; }
        if (grabAt >= 0 && liftOffAt < 0 && heli.IsAlive() && Vector3.DistanceSquared(heli!.Transform.Position, heliAtGrab) > 1e-6f)
        {
            liftOffAt = world.Time.TimeSinceStart;
            if (camera != null && !CameraView.ShowsAnyOf(camera, heli.Entity)) Report(GrabAfterPanel, "lift-off", "the helicopter is out of the picture as it lifts off");
        }
        if (director.activecrowd && atCover && !won) CheckFollowersAtRest();
    }

    public void LevelEnded(World world, LevelResult result)
    {
        foreach (var (where, frames) in offView) Report(PlayerOutOfView, where, $"{where}, for {frames} frames");
        foreach (var (where, frames) in enemyOffView) Report(EnemyOutOfView, where, $"{where}, for {frames} frames");
        if (result.Outcome != LevelOutcome.Won) return;
        if (grabAt < 0) Report(GrabAfterPanel, "", "the level complete panel showed before the player grabbed the helicopter");
        else if (liftOffAt < 0) Report(GrabAfterPanel, "", $"the grab came {Span(world.Time.TimeSinceStart - grabAt)} before the panel, and the lift-off after it");
    }

    /// <summary>The level's lines for a printout: "level N: ok", or "level N: rule: detail" for each broken rule.</summary>
    public IEnumerable<string> Lines(int level)
    {
        if (broken.Count == 0) { yield return $"level {level}: ok"; yield break; }
        foreach (var b in broken) yield return $"level {level}: {b}";
    }

    readonly List<string> stopNames = new();
    string StopName(int j)
    {
        while (stopNames.Count <= j) stopNames.Add($"at stop {stopNames.Count}");
        return j < 0 ? "before the first stop" : stopNames[j];
    }

    readonly List<string> runNames = new();
    string RunName(int j)
    {
        while (runNames.Count <= j) runNames.Add($"on the run to stop {runNames.Count + 1}");
        return j < 0 ? "before the first stop" : runNames[j];
    }

    /// <summary>One line per rule and subject: a fault that lasts many frames is reported once, where it began.</summary>
    void Report(string rule, string subject, string detail)
    {
        if (reported.Add(rule + "|" + subject)) broken.Add($"{rule}: {detail}");
    }

    static Vector3 At(Transform t, float height) => t.Position + new Vector3(0, height, 0);

    // The whole standing body, feet to head, is drawn above the ad strip.
    static bool BodyShown(Camera camera, Transform body) =>
        CameraView.ShowsAbove(camera, At(body, PlayerFeet), AdStrip) && CameraView.ShowsAbove(camera, At(body, PlayerHead), AdStrip);

    static void Count(List<(string Where, int Frames)> frames, string where)
    {
        int k = frames.Count - 1;
        while (k >= 0 && frames[k].Where != where) k--;
        if (k < 0) frames.Add((where, 1));
        else frames[k] = (where, frames[k].Frames + 1);
    }

    string Seconds() => Span(world!.Time.TimeSinceStart - startedAt);
    static string Span(float s) => s.ToString("F1", CultureInfo.InvariantCulture) + " s";

    // ---------------- partners ----------------

    void CheckPartners()
    {
        foreach (var e in allEnemies)
        {
            if (!e.team.IsAlive()) continue;
            var capsule = e.team!.GetComponent<CapsuleCollider>();
            if (capsule != null && capsule.Enabled) Report(PartnerCapsuleOn, e.team.Name, $"'{e.team.Name}', partner of '{e.Entity.Name}'");
        }
    }

    void CheckShotsAfterWin()
    {
        var list = director!.enemies;
        for (int i = 0; i < allEnemies.Count; i++)
        {
            var e = allEnemies[i];
            if (!e.IsAlive() || e.lastshot == lastShots[i]) continue;
            lastShots[i] = e.lastshot;
            if (list.Contains(e.Entity) || !CanHitPlayer(e)) continue;
            Report(ShotsAfterWin, e.Entity.Name, $"'{e.Entity.Name}' fires at the player at {Seconds()}");
        }
    }

    /// <summary>
    /// Whether the enemy's shot can reach the player: it aims at the player, or its line of fire passes within
    /// <see cref="HitReach"/> of the player's head. A shot down a line the player has left cannot hit it.
    /// </summary>
    bool CanHitPlayer(ENEMY e)
    {
        if (e.posdown) return true;
        var head = e.head != null ? e.head.Position : player!.Transform.Position + new Vector3(0, 1.5f, 0);
        var muzzle = e.enemybulletpos;
        var to = head - muzzle.Position;
        float along = Vector3.Dot(to, muzzle.Forward);
        return along > 0 && (to - muzzle.Forward * along).Length() < HitReach;
    }

    // ---------------- bodies ----------------

    void Pair(string a, string b, string detail) => Report(BodiesOverlap, a + "|" + b, $"'{a}' and '{b}'{detail}");

    static bool IsCharacter(Entity e) =>
        e.GetComponent<ENEMY>() != null || e.GetComponent<PEDESTRIAN>() != null || e.GetComponent<PLAYER>() != null;

    static Entity Root(Entity e)
    {
        var t = e.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.Entity;
    }

    // A root that holds a character or the helicopter is not a prop (a limb's collider is part of its character).
    static bool IsPropRoot(Entity root)
    {
        if (root.GetComponentInChildren<ENEMY>(true) != null || root.GetComponentInChildren<PEDESTRIAN>(true) != null) return false;
        if (root.GetComponentInChildren<PLAYER>(true) != null || root.GetComponentInChildren<HELI>(true) != null) return false;
        return true;
    }

    void CollectProps()
    {
        colliders.Clear();
        world!.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.Entity.ActiveInHierarchy) continue;
            if (!IsPropRoot(Root(c.Entity))) continue;
            if (!Body.TryFrom(c, out var body) || body.Top <= GroundTop) continue;
            props.Add(body);
        }
        colliders.Clear();
    }

    /// <summary>The standing body of a character: its own capsule, whether or not it is switched on now.</summary>
    static bool CharacterBody(Entity e, out Body body)
    {
        var capsule = e.GetComponent<CapsuleCollider>();
        if (capsule != null && Body.TryFrom(capsule, out body)) return true;
        body = default;
        return false;
    }

    void CheckBodiesAtStart()
    {
        var characters = new List<Body>();
        foreach (var e in allEnemies)
            if (e.Entity.ActiveInHierarchy && CharacterBody(e.Entity, out var b)) characters.Add(b);
        var walkers = new List<PEDESTRIAN>();
        world!.FindAll(walkers);
        foreach (var w in walkers)
            if (w.Entity.ActiveInHierarchy && CharacterBody(w.Entity, out var b)) characters.Add(b);
        if (CharacterBody(player!.Entity, out var pb)) characters.Add(pb);

        for (int i = 0; i < props.Count; i++)
            for (int j = i + 1; j < props.Count; j++)
                if (Root(props[i].Owner) != Root(props[j].Owner) && Body.Overlap(props[i], props[j], Tolerance))
                    Pair(Root(props[i].Owner).Name, Root(props[j].Owner).Name, "");
        for (int i = 0; i < characters.Count; i++)
        {
            for (int j = i + 1; j < characters.Count; j++)
                if (Body.Overlap(characters[i], characters[j], Tolerance))
                    Pair(characters[i].Owner.Name, characters[j].Owner.Name, "");
            foreach (var p in props)
                if (Body.Overlap(characters[i], p, Tolerance))
                    Pair(characters[i].Owner.Name, Root(p.Owner).Name, "");
        }
    }

    void CheckFollowersAtRest()
    {
        var list = director!.enemies;
        while (followerWas.Count < list.Count) followerWas.Add(new Vector3(float.NaN));
        var resting = this.resting;
        resting.Clear();
        float dt = MathF.Max(world!.Time.DeltaTime, 1e-4f);
        for (int n = 0; n < list.Count; n++)
        {
            var e = list[n].GetComponent<ENEMY>();
            var pos = list[n].Transform.Position;
            bool still = Vector3.Distance(pos, followerWas[n]) / dt < RestSpeed;
            followerWas[n] = pos;
            if (e == null || !e.followplayer || !still || !CharacterBody(list[n], out var b)) continue;
            resting.Add(b);
        }
        for (int i = 0; i < resting.Count; i++)
        {
            for (int j = i + 1; j < resting.Count; j++)
                if (Body.Overlap(resting[i], resting[j], Tolerance))
                    Pair(resting[i].Owner.Name, resting[j].Owner.Name, $", followers at rest at stop {player!.j}");
            foreach (var p in props)
                if (Body.Overlap(resting[i], p, Tolerance))
                    Pair(resting[i].Owner.Name, Root(p.Owner).Name, $", a follower at rest at stop {player!.j}");
        }
    }

    // ---------------- the player's path ----------------

    Body PlayerBodyAt(Vector3 feet)
    {
        var capsule = player!.Entity.GetComponent<CapsuleCollider>();
        float r = capsule?.Radius ?? 0.3f;
        float height = capsule?.Height ?? 1.8f;
        // Lifted a little: the feet step over a kerb, the body does not pass through a crate.
        var a = feet + new Vector3(0, r + 0.15f, 0);
        var b = feet + new Vector3(0, MathF.Max(r + 0.15f, height - r), 0);
        return Body.Capsule(player.Entity, a, b, r);
    }

    void CheckPath()
    {
        var follower = player!.Entity.GetComponent<PathFollower>();
        if (follower == null || follower.Points.Count < 2) return;
        var spline = new SplinePath();
        spline.Build(follower.Points);
        for (float d = 0; d <= spline.Length; d += PathStep)
            CheckPlayerAt(spline.Sample(d, out _), $"{d:F1} m along the path");
    }

    void CheckWalkToPickUp()
    {
        if (!heli.IsAlive() || heli!.pickpos == null) return;
        var from = player!.Transform.Position;
        var to = new Vector3(heli.pickpos.Position.X, from.Y, heli.pickpos.Position.Z);
        float length = Vector3.Distance(from, to);
        for (float d = 0; d <= length; d += PathStep)
            CheckPlayerAt(Vector3.Lerp(from, to, length < 1e-4f ? 0 : d / length), $"{d:F1} m along the walk to the pick-up point");
    }

    void CheckPlayerAt(Vector3 feet, string where)
    {
        var body = PlayerBodyAt(feet);
        foreach (var p in props)
            if (Body.Overlap(body, p, Tolerance))
                Report(PathThroughBody, Root(p.Owner).Name, $"'{Root(p.Owner).Name}' at {where}");
    }
}
