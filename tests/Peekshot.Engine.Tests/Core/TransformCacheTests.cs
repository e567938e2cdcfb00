/*
 * Compares the cached world pose of transforms with one worked out afresh by Walk, which uses only
 * local values and the parent chain and so cannot be stale. One test makes random changes to a
 * small tree and reads it back after each; the others check by hand when Version must move and
 * when it must hold. Version is what tells a reader that a world pose may have changed, so a
 * missed bump is as much a failure as a wrong position.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

/// <summary>World poses are cached; every kind of change anywhere up the chain must show in the next read.</summary>
public class TransformCacheTests
{
    [Fact]
    public void Cached_world_poses_follow_every_change_up_the_chain()
    {
        using var world = new World();
        var nodes = new List<Transform>();
        for (int i = 0; i < 5; i++)
        {
            var t = world.CreateEntity("N" + i).Transform;
            // Builds a tree three levels deep: nodes 1 and 2 hang under 0, and nodes 3 and 4 under
            // 2. For i = 3, (3 - 1) / 2 + 1 gives 2.
            if (i > 0) t.SetParent(nodes[(i - 1) / 2 + (i > 2 ? 1 : 0)], keepWorldPose: false);
            nodes.Add(t);
        }
        // The fixed seed repeats the same run of changes, so a failure can be reproduced.
        var rng = new Random(7);
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 400; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            uint before = t.Version;
            bool changes = true;
            switch (rng.Next(7))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                // R gives -2 to 2, so each scale factor stays between about 0.6 and 1.4 and never
                // reaches zero, which world-pose setters could not divide by.
                case 2: t.LocalScale = rng.Next(2) == 0 ? new Vector3(1 + R() * 0.2f, 1, 1 + R() * 0.2f) : new Vector3(1 + R() * 0.2f); break;
                case 3: t.Position = new Vector3(R(), R(), R()); break;
                case 4: t.Rotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                case 5: t.LocalEulerAngles = new Vector3(R() * 90, R() * 90, R() * 90); break;
                default:
                    Transform? p = nodes[rng.Next(nodes.Count)];
                    // Hanging a node under itself or its own descendant would close a loop, so it
                    // is detached instead.
                    if (p == t || p.IsChildOf(t)) p = null;
                    // Setting the parent it already has changes nothing, so no new version is
                    // demanded then.
                    changes = p != t.Parent;
                    t.SetParent(p, keepWorldPose: rng.Next(2) == 0);
                    break;
            }
            if (changes) Assert.NotEqual(before, t.Version);
            // Read in a random order, so some reads find their parents fresh and some stale.
            foreach (var n in nodes.OrderBy(_ => rng.Next()))
            {
                var (pos, rot, scale) = Walk(n);
                // Built from the parent's cached pose it agrees with the walk up to rounding.
                Assert.True(Vector3.Distance(pos, n.Position) < 1e-4f, $"{n.Entity.Name}: {n.Position} against {pos}");
                // Rotation and scale are compared exactly, so Walk has to multiply and normalise
                // in the same order as the transform does.
                Assert.Equal(rot, n.Rotation);
                Assert.Equal(scale, n.LossyScale);
                Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, n.LocalToWorld), pos) < 1e-4f);
            }
        }
    }

    [Fact]
    public void A_parent_move_changes_the_childs_version_and_a_read_does_not()
    {
        using var world = new World();
        var parent = world.CreateEntity("P").Transform;
        var child = world.CreateEntity("C").Transform;
        child.SetParent(parent);
        _ = child.Position;
        uint v = child.Version;
        _ = child.Rotation;
        _ = parent.Position;
        Assert.Equal(v, child.Version);
        parent.LocalPosition += Vector3.UnitX;
        Assert.NotEqual(v, child.Version);
        Assert.Equal(Vector3.UnitX, child.Position);
    }

    [Fact]
    public void A_pose_set_again_unchanged_keeps_the_version_and_a_changed_one_moves_the_children()
    {
        using var world = new World();
        var part = world.CreateEntity("Arm").Transform;
        var hand = world.CreateEntity("Hand").Transform;
        hand.SetParent(part);
        hand.LocalPosition = Vector3.UnitZ;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        part.SetLocalPoseIfChanged(Vector3.UnitX, turn);
        // This read fills the hand's cache, so a move of the arm that failed to reach the child
        // would show as the old position below.
        _ = hand.Position;
        uint armAt = part.Version, handAt = hand.Version;

        // Unnormalised, but the same rotation once normalised: nothing is written.
        part.SetLocalPoseIfChanged(Vector3.UnitX, turn * 2f);
        Assert.Equal((armAt, handAt), (part.Version, hand.Version));

        part.SetLocalPoseIfChanged(Vector3.UnitX * 2, turn);
        Assert.NotEqual(armAt, part.Version);
        Assert.NotEqual(handAt, hand.Version);
        // The quarter turn about Y takes the hand's offset from +Z to +X, so the arm at 2 plus an
        // offset of 1 gives 3.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), hand.Position) < 1e-5f);
        Assert.Equal(Quaternion.Normalize(turn), part.LocalRotation);
    }

    /// <summary>The world pose by walking the parent chain on every read, as it was computed before caching.</summary>
    static (Vector3, Quaternion, Vector3) Walk(Transform t)
    {
        if (t.Parent == null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (_, prot, pscale) = Walk(t.Parent);
        // Scales multiply axis by axis down the chain, with no account of shear from turned
        // parents.
        return (PointUp(t.Parent, t.LocalPosition), Quaternion.Normalize(prot * t.LocalRotation), pscale * t.LocalScale);
    }

    static Vector3 PointUp(Transform t, Vector3 local)
    {
        // Scale, then rotate, then move: the order that takes a local point into its parent's
        // space. Repeating it up to the root gives world space.
        var p = Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent == null ? p : PointUp(t.Parent, p);
    }
}
