using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Peekshot.Engine;

// Trigger detection: our own sweep over the moving shapes' tight boxes, and a sorted set of the still ones, apart
// from Jitter's tree.
public sealed partial class PhysicsWorld
{
    /// <summary>One shape's box for this step: the shape at its pose before and after the step, merged.</summary>
    struct SweepBox
    {
        public JBoundingBox Box;
        public ShapeEntry Shape;
        public BodyEntry Body;
        public int BodyIndex;
        public bool Trigger;
        public bool Examined;
        /// <summary>A sphere at its body's origin (most shots): where its centre started and how far it moved.</summary>
        public bool Sphere;
        public float Radius;
        public JVector Start, Motion;
    }

    /// <summary>Steps a body must stay still before it joins the still set (so a body that stops for a step or two does not rebuild it).</summary>
    const int StillStepsToSettle = 8;
    /// <summary>Still shapes longer than this along the sorting axis are kept apart and tested against every query.</summary>
    const float LargeExtent = 8f;

    /// <summary>The most slabs the sweep cuts space into along its second axis.</summary>
    const int MaxSlabs = 64;

    SweepBox[] sweep = new SweepBox[256];
    int sweepCount;
    // One entry per box and slab it reaches, laid out slab after slab, each slab sorted along the sweep axis.
    float[] entryKeys = new float[512];
    int[] entryItems = new int[512];
    Vector128<float>[] entryMin = new Vector128<float>[512], entryMax = new Vector128<float>[512];
    readonly int[] slabStart = new int[MaxSlabs + 1];
    readonly int[] slabFill = new int[MaxSlabs];

    // The still set: shapes of bodies that have not moved for a while, kept as two sorted sets, the triggers and the
    // solid shapes, so a moving solid shape (an animated limb) looks only at the triggers. Rebuilt only when a body
    // settles or leaves, so a level's static scenery costs nothing per step.
    readonly StillSet stillTriggers = new(), stillSolids = new();
    bool stillDirty;

    /// <summary>Still shapes sorted by their box's low end along one axis; the long ones first, tested against every query.</summary>
    sealed class StillSet
    {
        public ShapeEntry[] Shapes = new ShapeEntry[64];
        public BodyEntry[] Bodies = new BodyEntry[64];
        public JBoundingBox[] Boxes = new JBoundingBox[64];
        public float[] Keys = new float[64];
        public int Count, LargeCount, Axis;
        public float MaxExtent;
        int[] order = new int[64];
        ShapeEntry[] shapeScratch = new ShapeEntry[64];
        BodyEntry[] bodyScratch = new BodyEntry[64];
        JBoundingBox[] boxScratch = new JBoundingBox[64];

        public void Clear()
        {
            Array.Clear(Shapes, 0, Count);
            Array.Clear(Bodies, 0, Count);
            Count = LargeCount = 0;
        }

        public void Add(ShapeEntry shape, BodyEntry body, in JBoundingBox box)
        {
            if (Count == Shapes.Length)
            {
                int size = Count * 2;
                Array.Resize(ref Shapes, size);
                Array.Resize(ref Bodies, size);
                Array.Resize(ref Boxes, size);
                Array.Resize(ref Keys, size);
                order = new int[size];
                shapeScratch = new ShapeEntry[size];
                bodyScratch = new BodyEntry[size];
                boxScratch = new JBoundingBox[size];
            }
            Shapes[Count] = shape;
            Bodies[Count] = body;
            Boxes[Count] = box;
            Count++;
        }

        /// <summary>Sorts the set along the axis where its boxes overlap least, the long ones kept apart at the front.</summary>
        public void Finish()
        {
            int n = Count;
            Axis = SpreadAxis(Boxes, n);
            int large = 0;
            float maxExtent = 0;
            for (int i = 0; i < n; i++)
            {
                float extent = High(Boxes[i], Axis) - Low(Boxes[i], Axis);
                if (extent > LargeExtent)
                {
                    (Shapes[i], Shapes[large]) = (Shapes[large], Shapes[i]);
                    (Bodies[i], Bodies[large]) = (Bodies[large], Bodies[i]);
                    (Boxes[i], Boxes[large]) = (Boxes[large], Boxes[i]);
                    large++;
                }
                else maxExtent = MathF.Max(maxExtent, extent);
            }
            LargeCount = large;
            MaxExtent = maxExtent;
            for (int i = large; i < n; i++)
            {
                Keys[i] = Low(Boxes[i], Axis);
                order[i] = i;
            }
            if (n - large < 2) return;
            // Three arrays follow one key order: sort an index, then lay them out in it.
            Array.Sort(Keys, order, large, n - large);
            for (int i = large; i < n; i++)
            {
                shapeScratch[i] = Shapes[order[i]];
                bodyScratch[i] = Bodies[order[i]];
                boxScratch[i] = Boxes[order[i]];
            }
            Array.Copy(shapeScratch, large, Shapes, large, n - large);
            Array.Copy(bodyScratch, large, Bodies, large, n - large);
            Array.Copy(boxScratch, large, Boxes, large, n - large);
            Array.Clear(shapeScratch, 0, n);
            Array.Clear(bodyScratch, 0, n);
        }
    }

    /// <summary>
    /// Trigger contacts. A shape is examined when its body moved in this step, or when it was enabled, rebuilt,
    /// retagged or teleported (a contact may begin with neither side moving). Each examined shape is tested, along
    /// the path it took this step, against the other shapes in the sweep (sorted along the axis where they spread
    /// most) and against the still set, so small fast bodies cannot pass through. Pairs where neither side was
    /// examined cannot have changed, and carry over.
    /// </summary>
    void DetectTriggers()
    {
        touchingNext.Clear();
        CollectSweepBoxes();
        if (stillDirty) RebuildStill();
        SweepMoving();
        for (int i = 0; i < sweepCount; i++)
            if (sweep[i].Examined) QueryStill(ref sweep[i]);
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
        Array.Clear(sweep, 0, sweepCount);
        sweepCount = 0;
    }

    /// <summary>
    /// The pairs among the swept boxes: sorted along the axis where they overlap least and cut into slabs along the
    /// next best, so shots flying in columns (side by side along both) meet only their own slab's neighbours. A box
    /// goes into every slab it reaches; a pair is taken in the slab where its overlap begins, so once.
    /// </summary>
    void SweepMoving()
    {
        int n = sweepCount;
        if (n < 2) return;
        var items = sweep;
        var (axis, second) = SpreadAxes(items, n);
        float lo = float.MaxValue, hi = float.MinValue, length = 0;
        for (int i = 0; i < n; i++)
        {
            float a = Low(items[i].Box, second), b = High(items[i].Box, second);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, b);
            length += b - a;
        }
        // Slabs about twice a box's mean length wide: a box reaches one or two of them.
        float width = MathF.Max(2f * length / n, 1e-3f);
        int slabs = Math.Clamp((int)((hi - lo) / width), 1, Math.Min(MaxSlabs, n / 8 + 1));
        float scale = slabs / MathF.Max(hi - lo, 1e-6f);
        var count = slabFill;
        Array.Clear(count, 0, slabs);
        int entries = 0;
        for (int i = 0; i < n; i++)
        {
            int s0 = Slab(Low(items[i].Box, second), lo, scale, slabs), s1 = Slab(High(items[i].Box, second), lo, scale, slabs);
            for (int s = s0; s <= s1; s++) count[s]++;
            entries += s1 - s0 + 1;
        }
        if (entryKeys.Length < entries)
        {
            int size = Math.Max(entries, entryKeys.Length * 2);
            entryKeys = new float[size];
            entryItems = new int[size];
            entryMin = new Vector128<float>[size];
            entryMax = new Vector128<float>[size];
        }
        var start = slabStart;
        start[0] = 0;
        for (int s = 0; s < slabs; s++)
        {
            start[s + 1] = start[s] + count[s];
            count[s] = start[s];
        }
        var keys = entryKeys;
        var order = entryItems;
        for (int i = 0; i < n; i++)
        {
            int s0 = Slab(Low(items[i].Box, second), lo, scale, slabs), s1 = Slab(High(items[i].Box, second), lo, scale, slabs);
            float key = Low(items[i].Box, axis);
            for (int s = s0; s <= s1; s++)
            {
                int at = count[s]++;
                keys[at] = key;
                order[at] = i;
            }
        }
        var mins = entryMin;
        var maxs = entryMax;
        for (int s = 0; s < slabs; s++)
        {
            int from = start[s], to = start[s + 1];
            // Sorting indices moves four bytes per swap instead of a whole record; the boxes then lie in order, so the
            // inner loop reads them one after the other and tests all three axes at once.
            if (to - from > 1) Array.Sort(keys, order, from, to - from);
            for (int e = from; e < to; e++)
            {
                ref readonly var box = ref items[order[e]].Box;
                mins[e] = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
                maxs[e] = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
            }
            for (int e = from; e < to; e++)
            {
                ref var a = ref items[order[e]];
                var amin = mins[e];
                var amax = maxs[e];
                float reach = High(a.Box, axis);
                float aLow = Low(a.Box, second);
                for (int k = e + 1; k < to; k++)
                {
                    if (keys[k] > reach) break;
                    if (!Vector128.LessThanOrEqualAll(amin, maxs[k]) || !Vector128.LessThanOrEqualAll(mins[k], amax)) continue;
                    ref var b = ref items[order[k]];
                    if (!a.Trigger && !b.Trigger) continue;
                    if (!a.Examined && !b.Examined) continue;
                    if (slabs > 1 && Slab(MathF.Max(aLow, Low(b.Box, second)), lo, scale, slabs) != s) continue;
                    // Shots flying side by side: most such pairs never come near, told from the two paths alone.
                    if (a.Sphere && b.Sphere && !SpheresMeet(a.Radius + b.Radius, a.Start - b.Start, a.Motion - b.Motion)) continue;
                    // The examined body (the first in body order when both are) reports the pair, as it found it.
                    bool aFirst = a.Examined && (!b.Examined || a.BodyIndex < b.BodyIndex);
                    if (aFirst) TryPair(a.Shape, a.Body, b.Shape, b.Body);
                    else TryPair(b.Shape, b.Body, a.Shape, a.Body);
                }
            }
        }
    }

    static int Slab(float v, float lo, float scale, int slabs) => Math.Clamp((int)((v - lo) * scale), 0, slabs - 1);

    void TryPair(ShapeEntry self, BodyEntry selfBody, ShapeEntry other, BodyEntry otherBody)
    {
        if (selfBody == otherBody) return;
        if (selfBody.Rig != 0 && selfBody.Rig == otherBody.Rig) return;
        // The shape test first: most candidates (shots flying side by side) do not touch, and the pair tables cost
        // more than the test of two spheres. A pair found twice (a body joining the still set) is kept once.
        if (!Touches(self, selfBody, other, otherBody)) return;
        var key = new PairKey(self.Id, other.Id);
        if (!touchingNext.TryAdd(key, new Pair(self, other))) return;
        if (!touching.ContainsKey(key))
            events.Add(new ContactEvent { A = self, B = other, Trigger = true, Point = selfBody.Body.Position.N() });
    }

    /// <summary>The still shapes whose boxes meet an examined shape's swept box (a solid shape meets only triggers).</summary>
    void QueryStill(ref SweepBox a)
    {
        QueryStill(ref a, stillTriggers);
        if (a.Trigger) QueryStill(ref a, stillSolids);
    }

    void QueryStill(ref SweepBox a, StillSet set)
    {
        if (set.Count == 0) return;
        for (int i = 0; i < set.LargeCount; i++) StillCandidate(ref a, set, i);
        int axis = set.Axis;
        float lo = Low(a.Box, axis), hi = High(a.Box, axis);
        // Every ordinary still box is at most MaxExtent long, so none starting before lo − that can reach lo.
        int first = LowerBound(set.Keys, set.LargeCount, set.Count, lo - set.MaxExtent);
        for (int i = first; i < set.Count; i++)
        {
            if (set.Keys[i] > hi) break;
            StillCandidate(ref a, set, i);
        }
    }

    void StillCandidate(ref SweepBox a, StillSet set, int i)
    {
        ref readonly var q = ref a.Box;
        ref readonly var s = ref set.Boxes[i];
        if (q.Max.X < s.Min.X || s.Max.X < q.Min.X || q.Max.Y < s.Min.Y || s.Max.Y < q.Min.Y || q.Max.Z < s.Min.Z || s.Max.Z < q.Min.Z) return;
        var shape = set.Shapes[i];
        var body = set.Bodies[i];
        // A body that moved since the set was built is in the sweep itself; a shape that left its body is gone, and
        // one retagged since is looked at as it is now.
        if (body.Examined || body.StillStale || !shape.Active || shape.Owner != body || body.Removed) return;
        if (!a.Trigger && !shape.IsTrigger) return;
        TryPair(a.Shape, a.Body, shape, body);
    }

    static int LowerBound(float[] keys, int from, int to, float value)
    {
        int lo = from, hi = to;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void CollectSweepBoxes()
    {
        sweepCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Body;
            bool moved = b.Moved;
            // Only moving (or just changed) bodies look for contacts; still ones are only found.
            b.Examined = moved || b.Changed;
            b.Changed = false;
            if (b.Examined)
            {
                b.StillSteps = 0;
                if (b.InStill) b.StillStale = true;
            }
            else
            {
                if (b.StillSteps < StillStepsToSettle && ++b.StillSteps == StillStepsToSettle && b.Shapes.Count > 0) stillDirty = true;
                // Found through the still set: nothing to gather.
                if (b.InStill && !b.StillStale) continue;
                if (b.StillStale && b.StillSteps >= StillStepsToSettle) stillDirty = true;
            }
            for (int s = 0; s < b.Shapes.Count; s++)
            {
                var se = b.Shapes[s];
                if (!se.Active || se.Shape is not RigidBodyShape shape) continue;
                JBoundingBox box, before = default;
                var sphere = shape as ColliderSphere;
                if (moved && sphere == null)
                {
                    // Where the shape started is where it ended the last step: that box is kept, unless it was for
                    // another pose (the body teleported, the shape was rebuilt).
                    if (se.BoxValid && Same(se.BoxPos, b.PrevPos) && Same(se.BoxRot, b.PrevRot)) before = se.Box;
                    else shape.CalculateBoundingBox(b.PrevRot, b.PrevPos, out before);
                }
                if (moved && sphere != null)
                {
                    // A sphere at the body's origin (most shots): its swept box straight from the two centres.
                    var r = new JVector(sphere.Radius);
                    var p0 = b.PrevPos;
                    var p1 = jb.Position;
                    box = new JBoundingBox(JVector.Min(p0, p1) - r, JVector.Max(p0, p1) + r);
                }
                else box = CurrentBox(se, shape, jb, moved);
                if (moved && sphere == null)
                {
                    JBoundingBox.CreateMerged(box, before, out box);
                    // The sweep moves the shape at its starting orientation: its end there (the starting box moved
                    // along the step) belongs in the box too.
                    if (!Same(b.PrevRot, jb.Orientation))
                    {
                        var delta = jb.Position - b.PrevPos;
                        var sweptEnd = new JBoundingBox(before.Min + delta, before.Max + delta);
                        JBoundingBox.CreateMerged(box, sweptEnd, out box);
                    }
                }
                if (sweepCount == sweep.Length) Array.Resize(ref sweep, sweep.Length * 2);
                sweep[sweepCount++] = new SweepBox
                {
                    Box = box, Shape = se, Body = b, BodyIndex = i, Trigger = se.IsTrigger, Examined = b.Examined,
                    Sphere = sphere != null, Radius = sphere?.Radius ?? 0, Start = b.PrevPos, Motion = jb.Position - b.PrevPos,
                };
            }
        }
    }

    /// <summary>The shape's world box at its body's pose now; a shape that did not move keeps the box from the last time.</summary>
    static JBoundingBox CurrentBox(ShapeEntry se, RigidBodyShape shape, Jitter2.Dynamics.RigidBody jb, bool moved)
    {
        if (!moved && se.BoxValid && Same(se.BoxPos, jb.Position) && Same(se.BoxRot, jb.Orientation)) return se.Box;
        shape.CalculateBoundingBox(jb.Orientation, jb.Position, out JBoundingBox box);
        se.Box = box;
        se.BoxPos = jb.Position;
        se.BoxRot = jb.Orientation;
        se.BoxValid = true;
        return box;
    }

    /// <summary>Puts every settled body's shapes in the still sets.</summary>
    void RebuildStill()
    {
        stillDirty = false;
        stillTriggers.Clear();
        stillSolids.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.InStill = !b.Examined && b.StillSteps >= StillStepsToSettle;
            b.StillStale = false;
            if (!b.InStill) continue;
            for (int s = 0; s < b.Shapes.Count; s++)
            {
                var se = b.Shapes[s];
                if (!se.Active || se.Shape is not RigidBodyShape shape) continue;
                (se.IsTrigger ? stillTriggers : stillSolids).Add(se, b, CurrentBox(se, shape, b.Body, false));
            }
        }
        stillTriggers.Finish();
        stillSolids.Finish();
    }

    /// <summary>A still body's set entry no longer holds: it is found through the sweep until the set is rebuilt.</summary>
    void LeaveStill(BodyEntry? b)
    {
        if (b == null || !b.InStill) return;
        b.StillStale = true;
        stillDirty = true;
    }

    /// <summary>
    /// The axis along which the boxes overlap least: where their centres spread most for their length. Boxes that
    /// all overlap along the sorting axis (shots flying side by side along it) would be tested pair by pair.
    /// </summary>
    static (int Axis, int Second) SpreadAxes(SweepBox[] items, int n)
    {
        JVector sum = default, sq = default, length = default;
        for (int i = 0; i < n; i++) Add(items[i].Box, ref sum, ref sq, ref length);
        float x = Score(sum.X, sq.X, length.X, n), y = Score(sum.Y, sq.Y, length.Y, n), z = Score(sum.Z, sq.Z, length.Z, n);
        int axis = x >= y && x >= z ? 0 : y >= z ? 1 : 2;
        int second = axis == 0 ? (y >= z ? 1 : 2) : axis == 1 ? (x >= z ? 0 : 2) : (x >= y ? 0 : 1);
        return (axis, second);
    }

    static int SpreadAxis(JBoundingBox[] boxes, int n)
    {
        if (n < 2) return 0;
        JVector sum = default, sq = default, length = default;
        for (int i = 0; i < n; i++) Add(boxes[i], ref sum, ref sq, ref length);
        return Widest(sum, sq, length, n);
    }

    static void Add(in JBoundingBox b, ref JVector sum, ref JVector sq, ref JVector length)
    {
        var c = (b.Min + b.Max) * 0.5f;
        sum += c;
        sq += new JVector(c.X * c.X, c.Y * c.Y, c.Z * c.Z);
        length += b.Max - b.Min;
    }

    static int Widest(JVector sum, JVector sq, JVector length, int n)
    {
        // variance of the centres over the mean length squared, per axis (both scaled by n squared, which cancels)
        float x = Score(sum.X, sq.X, length.X, n), y = Score(sum.Y, sq.Y, length.Y, n), z = Score(sum.Z, sq.Z, length.Z, n);
        return x >= y && x >= z ? 0 : y >= z ? 1 : 2;
    }

    static float Score(float sum, float sq, float length, int n)
    {
        float variance = MathF.Max(0, sq * n - sum * sum);
        return variance / (length * length + 1e-12f);
    }

    static float Low(in JBoundingBox b, int axis) => axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
    static float High(in JBoundingBox b, int axis) => axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;

    static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
