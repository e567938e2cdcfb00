using System.Numerics;

namespace Peekshot.Engine;

/// <summary>How a dynamic body is drawn this frame: the matrix that takes its transform's world pose to the drawn pose.</summary>
public readonly struct DrawOffset
{
    /// <summary>The body's transform; what hangs under it (its meshes, its child parts) moves with it.</summary>
    public readonly Transform Transform;
    /// <summary>Row-vector matrix: a model matrix under the transform, times this, is where it is drawn.</summary>
    public readonly Matrix4x4 Delta;
    public DrawOffset(Transform transform, in Matrix4x4 delta) { Transform = transform; Delta = delta; }
}

// Drawing between steps: physics runs at a fixed 0.02 s while frames come at the display's rate, so a body's transform
// moves 0, 1 or 2 steps per frame. The renderer draws each dynamic body between its last two step poses, by the
// frame's remaining fraction of a step, so motion is even at any frame rate. Nothing here changes a transform: the
// rules, replays and headless runs see exactly the poses they always did.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The pose to draw a dynamic body at, <paramref name="fraction"/> (0..1, <see cref="GameTime.StepFraction"/>) of the
    /// way from its pose before the last step to its pose after it. False (and the transform's own pose) for a body that
    /// is kinematic, not simulated, has not stepped yet, or was moved by something other than the physics since.
    /// </summary>
    public bool TryGetDrawPose(Rigidbody body, float fraction, out Vector3 position, out Quaternion rotation)
    {
        var t = body.Transform;
        position = t.Position;
        rotation = t.Rotation;
        var b = body.body;
        if (b == null || !DrawsBetween(b, t)) return false;
        Between(b, fraction, out position, out rotation);
        return true;
    }

    /// <summary>
    /// Adds a <see cref="DrawOffset"/> for every dynamic body drawn away from its transform this frame (one that moved
    /// in its last step); bodies at rest add none. Clears <paramref name="into"/> first.
    /// </summary>
    public void CollectDrawOffsets(float fraction, List<DrawOffset> into)
    {
        into.Clear();
        fraction = Math.Clamp(fraction, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rb == null || b.Removed) continue;
            if (b.DrawFromPos == b.DrawToPos && b.DrawFromRot == b.DrawToRot) continue;
            var t = b.Transform;
            if (!DrawsBetween(b, t)) continue;
            Between(b, fraction, out var pos, out var rot);
            // From the transform's pose back to the origin, then out to the drawn pose.
            var now = Matrix4x4.CreateFromQuaternion(b.DrawToRot) * Matrix4x4.CreateTranslation(b.DrawToPos);
            Matrix4x4.Invert(now, out var back);
            into.Add(new DrawOffset(t, back * (Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos))));
        }
    }

    static bool DrawsBetween(BodyEntry b, Transform t) =>
        b.DrawReady && !b.AppliedKinematic && t.Position == b.DrawToPos && t.Rotation == b.DrawToRot;

    static void Between(BodyEntry b, float fraction, out Vector3 position, out Quaternion rotation)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        position = Vector3.Lerp(b.DrawFromPos, b.DrawToPos, fraction);
        rotation = Quaternion.Slerp(b.DrawFromRot, b.DrawToRot, fraction);
    }
}
