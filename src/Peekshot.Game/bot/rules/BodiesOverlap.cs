/*
 * Checks body volumes pair by pair in two passes: props and characters once after the first frame,
 * then, on frames spent at cover with the crowd active and the level not won, followers that have
 * stopped moving. Both passes send their hits through one helper that names the two owners. Only
 * the followers' last positions carry over between frames, so they are cleared when a level
 * starts; the other lists are refilled before each use.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game.Bot;

/// <summary>No two bodies (props, characters, followers at rest) stand inside each other.</summary>
public sealed class BodiesOverlap() : ContentRule(Rule)
{
    public const string Rule = "bodies overlap";

    /// <summary>How far two bodies may go into each other before they count as overlapping (touching is fine).</summary>
    public const float Tolerance = 0.03f;
    /// <summary>A follower that moved less than this in a frame stands at rest.</summary>
    const float RestSpeed = 0.2f;

    /// <summary>
    /// Indexed like the director's enemy list, so an entry is only meaningful while that list keeps
    /// its order.
    /// </summary>
    readonly List<Vector3> followerWas = new();
    readonly List<Body> resting = new();
    readonly List<Body> characters = new();
    readonly List<PEDESTRIAN> walkers = new();

    /// <summary>
    /// The detail stays out of the subject, so the same two names found again at a later stop count
    /// as the same fault.
    /// </summary>
    void Pair(WatchedLevel level, string a, string b, string detail) => Report(level, a + "|" + b, $"'{a}' and '{b}'{detail}");

    public override void Started(WatchedLevel level) => followerWas.Clear();

    public override void FirstFrame(WatchedLevel level)
    {
        characters.Clear();
        foreach (var e in level.AllEnemies)
            if (e.Entity.ActiveInHierarchy && WatchedLevel.CharacterBody(e.Entity, out var b)) characters.Add(b);
        walkers.Clear();
        level.World.FindAll(walkers);
        foreach (var w in walkers)
            if (w.Entity.ActiveInHierarchy && WatchedLevel.CharacterBody(w.Entity, out var b)) characters.Add(b);
        if (WatchedLevel.CharacterBody(level.Player!.Entity, out var pb)) characters.Add(pb);

        var props = level.Props;
        // Starting j at i + 1 meets each pair once, and the root comparison lets parts of one
        // object overlap.
        for (int i = 0; i < props.Count; i++)
            for (int j = i + 1; j < props.Count; j++)
                if (WatchedLevel.Root(props[i].Owner) != WatchedLevel.Root(props[j].Owner) && Body.Overlap(props[i], props[j], Tolerance))
                    Pair(level, WatchedLevel.Root(props[i].Owner).Name, WatchedLevel.Root(props[j].Owner).Name, "");
        for (int i = 0; i < characters.Count; i++)
        {
            for (int j = i + 1; j < characters.Count; j++)
                if (Body.Overlap(characters[i], characters[j], Tolerance))
                    Pair(level, characters[i].Owner.Name, characters[j].Owner.Name, "");
            foreach (var p in props)
                if (Body.Overlap(characters[i], p, Tolerance))
                    Pair(level, characters[i].Owner.Name, WatchedLevel.Root(p.Owner).Name, "");
        }
    }

    /// <summary>Followers that came to rest at a stop stand clear of each other and of the props.</summary>
    public override void Frame(WatchedLevel level)
    {
        var director = level.Director!;
        if (!director.activecrowd || !level.AtCover || level.IsWon) return;
        // New slots hold NaN: a distance to NaN fails the comparison below, so a follower cannot
        // count as resting on first sight.
        var list = director.enemies;
        while (followerWas.Count < list.Count) followerWas.Add(new Vector3(float.NaN));
        resting.Clear();
        // The floor keeps a zero frame time from dividing by zero.
        float dt = MathF.Max(level.World.Time.DeltaTime, 1e-4f);
        for (int n = 0; n < list.Count; n++)
        {
            var e = list[n].GetComponent<ENEMY>();
            var pos = list[n].Transform.Position;
            // This is a speed per second: at 1/60 s a frame, resting means moving less than about
            // 0.0033 units.
            bool still = Vector3.Distance(pos, followerWas[n]) / dt < RestSpeed;
            // Stored before the filter, so an enemy that starts following later already has a
            // previous position.
            followerWas[n] = pos;
            if (e == null || !e.followplayer || !still || !WatchedLevel.CharacterBody(list[n], out var b)) continue;
            resting.Add(b);
        }
        int stop = level.Player!.j;
        for (int i = 0; i < resting.Count; i++)
        {
            for (int j = i + 1; j < resting.Count; j++)
                if (Body.Overlap(resting[i], resting[j], Tolerance))
                    Pair(level, resting[i].Owner.Name, resting[j].Owner.Name, $", followers at rest at stop {stop}");
            foreach (var p in level.Props)
                if (Body.Overlap(resting[i], p, Tolerance))
                    Pair(level, resting[i].Owner.Name, WatchedLevel.Root(p.Owner).Name, $", a follower at rest at stop {stop}");
        }
    }
}
