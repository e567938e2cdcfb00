using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

// Trigger detection: our own sweep-and-prune over the shapes' tight boxes, apart from Jitter's tree.
public sealed partial class PhysicsWorld
{
    /// <summary>One active shape's box for this step: the shape at its pose before and after the step, merged.</summary>
    struct SweepBox
    {
        public JBoundingBox Box;
        public ShapeEntry Shape;
        public BodyEntry Body;
        public int BodyIndex;
        public bool Trigger;
        public bool Examined;
    }

    SweepBox[] sweep = new SweepBox[256];
    float[] sweepKeys = new float[256];
    int[] sweepOrder = new int[256];
    int sweepCount;

    /// <summary>
    /// Trigger contacts: every shape on a moving body is tested against the shapes near the path it took this step,
    /// swept from its pose before the step to the pose after it, so small fast bodies cannot pass through.
    /// Jitter's tree widens a fast body's box by its speed on every axis, so a query there returns hundreds of
    /// neighbours per bullet; the tight boxes here, sorted along x, find only the shapes that can touch.
    /// </summary>
    void DetectTriggers()
    {
        touchingNext.Clear();
        CollectSweepBoxes();
        var items = sweep;
        var order = sweepOrder;
        int n = sweepCount;
        // Sorting indices moves four bytes per swap instead of a whole record.
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(sweepKeys, order, 0, n);
        for (int i = 0; i < n; i++)
        {
            ref var a = ref items[order[i]];
            float maxX = a.Box.Max.X;
            for (int k = i + 1; k < n; k++)
            {
                ref var b = ref items[order[k]];
                if (b.Box.Min.X > maxX) break;
                if (!a.Trigger && !b.Trigger) continue;
                if (!a.Examined && !b.Examined) continue;
                if (a.Body == b.Body) continue;
                if (a.Box.Max.Y < b.Box.Min.Y || b.Box.Max.Y < a.Box.Min.Y || a.Box.Max.Z < b.Box.Min.Z || b.Box.Max.Z < a.Box.Min.Z) continue;
                if (a.Body.Rig != 0 && a.Body.Rig == b.Body.Rig) continue;
                // The examined body (the first in body order when both are) reports the pair, as it found it.
                bool aFirst = a.Examined && (!b.Examined || a.BodyIndex < b.BodyIndex);
                ref var self = ref aFirst ? ref a : ref b;
                ref var other = ref aFirst ? ref b : ref a;
                var key = new PairKey(self.Shape.Id, other.Shape.Id);
                if (touchingNext.ContainsKey(key)) continue;
                if (!Touches(self.Shape, self.Body, other.Shape, other.Body)) continue;
                touchingNext[key] = new Pair(self.Shape, other.Shape);
                if (!touching.ContainsKey(key))
                    events.Add(new ContactEvent { A = self.Shape, B = other.Shape, Trigger = true, Point = self.Body.Body.Position.N() });
            }
        }
        // Pairs between bodies that were not examined (resting, static) still touch.
        foreach (var kv in touching)
        {
            var p = kv.Value;
            if (touchingNext.ContainsKey(kv.Key)) continue;
            if (!p.A.Active || !p.B.Active || p.A.Owner == null || p.B.Owner == null) continue;
            if (p.A.Owner.Examined || p.B.Owner.Examined) continue;
            touchingNext[kv.Key] = p;
        }
        (touching, touchingNext) = (touchingNext, touching);
        // Drop the references so destroyed shapes are not kept alive until the next step.
        Array.Clear(sweep, 0, n);
        sweepCount = 0;
    }

    void CollectSweepBoxes()
    {
        sweepCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Body;
            bool moved = !Same(b.PrevPos, jb.Position) || !Same(b.PrevRot, jb.Orientation);
            // Only moving rigid bodies look for contacts; static and resting ones are only found.
            b.Examined = b.Rb != null && (jb.IsActive || moved);
            for (int s = 0; s < b.Shapes.Count; s++)
            {
                var se = b.Shapes[s];
                if (!se.Active || se.Shape is not RigidBodyShape shape) continue;
                JBoundingBox box;
                // A shape that did not move keeps its box from the last step (most shapes are static or resting).
                if (!moved && se.BoxValid && Same(se.BoxPos, jb.Position) && Same(se.BoxRot, jb.Orientation)) box = se.Box;
                else
                {
                    shape.CalculateBoundingBox(jb.Orientation, jb.Position, out box);
                    se.Box = box;
                    se.BoxPos = jb.Position;
                    se.BoxRot = jb.Orientation;
                    se.BoxValid = true;
                }
                if (moved)
                {
                    shape.CalculateBoundingBox(b.PrevRot, b.PrevPos, out JBoundingBox before);
                    JBoundingBox.CreateMerged(box, before, out box);
                    // The sweep moves the shape at its starting orientation: its end there belongs in the box too.
                    if (!Same(b.PrevRot, jb.Orientation))
                    {
                        shape.CalculateBoundingBox(b.PrevRot, jb.Position, out JBoundingBox sweptEnd);
                        JBoundingBox.CreateMerged(box, sweptEnd, out box);
                    }
                }
                if (sweepCount == sweep.Length)
                {
                    Array.Resize(ref sweep, sweep.Length * 2);
                    Array.Resize(ref sweepKeys, sweep.Length);
                    Array.Resize(ref sweepOrder, sweep.Length);
                }
                sweepKeys[sweepCount] = box.Min.X;
                sweep[sweepCount++] = new SweepBox { Box = box, Shape = se, Body = b, BodyIndex = i, Trigger = se.IsTrigger, Examined = b.Examined };
            }
        }
    }

    static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
