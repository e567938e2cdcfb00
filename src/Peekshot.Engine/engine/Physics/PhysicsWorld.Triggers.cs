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

    /// <summary>The most cells of the sweep's grid, in all and along one axis.</summary>
    const int MaxCells = 1024, MaxCellsPerAxis = 64;

    SweepBox[] sweep = new SweepBox[256];
    int sweepCount;
    // Each swept box as seen moving along with the step's common motion (see ChooseFrame).
    JBoundingBox[] frameBoxes = new JBoundingBox[256];
    JVector sweepFrame;
    /// <summary>The motion the last step's sweep saw the boxes along with (diagnostics and tests).</summary>
    internal System.Numerics.Vector3 SweepFrame => sweepFrame.N();
    /// <summary>Frame boxes are widened by this (metres) against rounding, so a grazing pair is never lost.</summary>
    const float FramePad = 1e-3f;
    /// <summary>How many swept shapes suggest a common motion, and how many judge each suggestion.</summary>
    const int FrameCandidates = 7, FrameJudges = 64;
    // One entry per box and grid cell it reaches, laid out cell after cell, each cell sorted along the sweep axis.
    float[] entryKeys = new float[512];
    int[] entryItems = new int[512];
    Vector128<float>[] entryMin = new Vector128<float>[512], entryMax = new Vector128<float>[512];
    readonly int[] cellStart = new int[MaxCells + 1];
    readonly int[] cellFill = new int[MaxCells];
    CellSpan[] cellSpans = new CellSpan[256];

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
        /// <summary>The box around every ordinary (not long) shape of the set.</summary>
        public JBoundingBox Bounds;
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
            if (Count == Shapes.Length) Grow(Count * 2);
            Shapes[Count] = shape;
            Bodies[Count] = body;
            Boxes[Count] = box;
            Count++;
        }

        /// <summary>
        /// Room for <paramref name="shapes"/> shapes, made while a level loads: the set is rebuilt in play as bodies
        /// settle, and would grow there the first time a run meets a level with more still shapes than any before.
        /// </summary>
        public void Reserve(int shapes)
        {
            if (shapes <= Shapes.Length) return;
            int size = Shapes.Length;
            while (size < shapes) size *= 2;
            Grow(size);
        }

        void Grow(int size)
        {
            Array.Resize(ref Shapes, size);
            Array.Resize(ref Bodies, size);
            Array.Resize(ref Boxes, size);
            Array.Resize(ref Keys, size);
            order = new int[size];
            shapeScratch = new ShapeEntry[size];
            bodyScratch = new BodyEntry[size];
            boxScratch = new JBoundingBox[size];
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
            Bounds = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            for (int i = large; i < n; i++) JBoundingBox.CreateMerged(Bounds, Boxes[i], out Bounds);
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
        var phases = PhaseTicks;
        long at = phases == null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        touchingNext.Clear();
        CollectSweepBoxes();
        if (stillDirty) RebuildStill();
        if (phases != null) Phase(phases, StepPhase.Gather, ref at);
        SweepMoving();
        if (phases != null) Phase(phases, StepPhase.Sweep, ref at);
        for (int i = 0; i < sweepCount; i++)
            if (sweep[i].Examined) QueryStill(ref sweep[i]);
        if (phases != null) Phase(phases, StepPhase.Still, ref at);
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
        if (phases != null) Phase(phases, StepPhase.CarryOver, ref at);
    }

    /// <summary>
    /// The pairs among the swept boxes: sorted along the axis where they overlap least, in cells of a grid over the
    /// other two, so shots flying in rows and columns (side by side along every axis) meet only their own cell's
    /// neighbours. A box goes into every cell it reaches; a pair is taken in the cell where its overlap begins, so once.
    /// </summary>
    void SweepMoving()
    {
        int n = sweepCount;
        if (n < 2) return;
        if (TestEveryPair) { SweepEveryPair(); return; }
        var items = sweep;
        var spread = BoxSpread.Of(frameBoxes, n);
        var boxes = frameBoxes;
        var (axis, second) = SpreadAxes(spread, n);
        int third = 3 - axis - second;
        // About four boxes to a cell at most, and no more cells along an axis than fit there at twice a box's mean length.
        int maxCells = Math.Min(MaxCells, n / 4 + 1);
        var g2 = GridAxis.Of(spread, n, second, Math.Min(MaxCellsPerAxis, maxCells));
        var g3 = GridAxis.Of(spread, n, third, Math.Min(MaxCellsPerAxis, Math.Max(1, maxCells / g2.Cells)));
        int cells = g2.Cells * g3.Cells;
        var count = cellFill;
        Array.Clear(count, 0, cells);
        if (cellSpans.Length < n) cellSpans = new CellSpan[sweep.Length];
        var spans = cellSpans;
        int entries = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var box = ref boxes[i];
            var span = new CellSpan(g2.Cell(Low(box, second)), g2.Cell(High(box, second)), g3.Cell(Low(box, third)), g3.Cell(High(box, third)));
            spans[i] = span;
            for (int u = span.U0; u <= span.U1; u++)
                for (int v = span.V0; v <= span.V1; v++) count[u * g3.Cells + v]++;
            entries += (span.U1 - span.U0 + 1) * (span.V1 - span.V0 + 1);
        }
        if (entryKeys.Length < entries)
        {
            int size = Math.Max(entries, entryKeys.Length * 2);
            entryKeys = new float[size];
            entryItems = new int[size];
            entryMin = new Vector128<float>[size];
            entryMax = new Vector128<float>[size];
        }
        var start = cellStart;
        start[0] = 0;
        for (int c = 0; c < cells; c++)
        {
            start[c + 1] = start[c] + count[c];
            count[c] = start[c];
        }
        var keys = entryKeys;
        var order = entryItems;
        var mins = entryMin;
        var maxs = entryMax;
        // Boxes go into their cells in order along the sweep axis, so every cell comes out sorted.
        var ranked = RankAlong(boxes, n, axis);
        for (int r = 0; r < n; r++)
        {
            int i = ranked[r];
            var span = spans[i];
            float key = Low(boxes[i], axis);
            for (int u = span.U0; u <= span.U1; u++)
                for (int v = span.V0; v <= span.V1; v++)
                {
                    int at = count[u * g3.Cells + v]++;
                    keys[at] = key;
                    order[at] = i;
                }
        }
        for (int c = 0; c < cells; c++)
        {
            int from = start[c], to = start[c + 1];
            if (to - from < 2) continue;
            int cu = c / g3.Cells, cv = c - cu * g3.Cells;
            // The cell's boxes laid out in its order (written cell by cell, not scattered over every cell as they
            // are ranked), so the inner loop reads them one after the other and tests all three axes at once.
            for (int e = from; e < to; e++)
            {
                ref readonly var box = ref boxes[order[e]];
                mins[e] = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
                maxs[e] = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
            }
            for (int e = from; e < to; e++)
            {
                int ai = order[e];
                ref var a = ref items[ai];
                var amin = mins[e];
                var amax = maxs[e];
                float reach = High(boxes[ai], axis);
                float aLow2 = Low(boxes[ai], second), aLow3 = Low(boxes[ai], third);
                for (int k = e + 1; k < to; k++)
                {
                    if (keys[k] > reach) break;
                    if (!Vector128.LessThanOrEqualAll(amin, maxs[k]) || !Vector128.LessThanOrEqualAll(mins[k], amax)) continue;
                    int bi = order[k];
                    ref var b = ref items[bi];
                    if (!a.Trigger && !b.Trigger) continue;
                    if (!a.Examined && !b.Examined) continue;
                    if (cells > 1 && (g2.Cell(MathF.Max(aLow2, Low(boxes[bi], second))) != cu ||
                                      g3.Cell(MathF.Max(aLow3, Low(boxes[bi], third))) != cv)) continue;
                    SweptPair(ref a, ref b);
                }
            }
        }
    }

    // The swept boxes in order along the sweep axis, kept from step to step (see RankAlong).
    int[] ranked = new int[256];
    float[] rankKeys = new float[256], rankSortKeys = new float[256];
    int rankedCount;

    /// <summary>
    /// The swept boxes' indices in order of their low end along <paramref name="axis"/>, ties in index order. Bodies
    /// keep their order and move little between steps, so last step's order is put right in about one pass; when it
    /// is far out (the set of boxes changed, the axis turned), a full sort.
    /// </summary>
    int[] RankAlong(JBoundingBox[] boxes, int n, int axis)
    {
        if (ranked.Length < n)
        {
            ranked = new int[sweep.Length];
            rankKeys = new float[sweep.Length];
            rankSortKeys = new float[sweep.Length];
            rankedCount = 0;
        }
        var keys = rankKeys;
        for (int i = 0; i < n; i++) keys[i] = Low(boxes[i], axis);
        var items = ranked;
        if (rankedCount != n)
        {
            for (int i = 0; i < n; i++) items[i] = i;
            rankedCount = n;
        }
        // Insertion sort while it stays cheap.
        int budget = 4 * n;
        for (int i = 1; i < n; i++)
        {
            int item = items[i];
            float key = keys[item];
            int j = i - 1;
            while (j >= 0 && Before(keys, item, key, items[j]))
            {
                items[j + 1] = items[j];
                j--;
                if (--budget < 0) break;
            }
            items[j + 1] = item;
            if (budget < 0)
            {
                SortRanks(n);
                break;
            }
        }
        return items;
    }

    /// <summary>The full sort: by key, then each run of equal keys by index.</summary>
    void SortRanks(int n)
    {
        var items = ranked;
        var sorted = rankSortKeys;
        for (int i = 0; i < n; i++)
        {
            items[i] = i;
            sorted[i] = rankKeys[i];
        }
        Array.Sort(sorted, items, 0, n);
        for (int a = 0; a < n;)
        {
            int b = a + 1;
            while (b < n && sorted[b].CompareTo(sorted[a]) == 0) b++;
            if (b - a > 1) Array.Sort(items, a, b - a);
            a = b;
        }
    }

    static bool Before(float[] keys, int a, float aKey, int b)
    {
        int c = aKey.CompareTo(keys[b]);
        return c < 0 || (c == 0 && a < b);
    }

    void SweptPair(ref SweepBox a, ref SweepBox b)
    {
        // Shots flying side by side: most such pairs never come near, told from the two paths alone. Two spheres
        // that do meet need no further shape test (it is this one).
        bool spheres = a.Sphere && b.Sphere;
        if (spheres && !SpheresMeet(a.Radius + b.Radius, a.Start - b.Start, a.Motion - b.Motion)) return;
        // The examined body (the first in body order when both are) reports the pair, as it found it.
        bool aFirst = a.Examined && (!b.Examined || a.BodyIndex < b.BodyIndex);
        if (aFirst) TryPair(a.Shape, a.Body, b.Shape, b.Body, spheres);
        else TryPair(b.Shape, b.Body, a.Shape, a.Body, spheres);
    }

    /// <summary>Every pair of swept shapes tested, no box looked at (tests hold the sweep's pairs against it).</summary>
    internal bool TestEveryPair { get; set; }

    void SweepEveryPair()
    {
        for (int i = 0; i < sweepCount; i++)
            for (int k = i + 1; k < sweepCount; k++)
            {
                ref var a = ref sweep[i];
                ref var b = ref sweep[k];
                if ((a.Trigger || b.Trigger) && (a.Examined || b.Examined)) SweptPair(ref a, ref b);
            }
    }

    /// <summary>One axis of the sweep's grid: cells about twice a box's mean length wide, between the boxes' extremes.</summary>
    readonly struct GridAxis
    {
        public readonly float Lo, Scale;
        public readonly int Cells;

        GridAxis(float lo, float scale, int cells)
        {
            Lo = lo;
            Scale = scale;
            Cells = cells;
        }

        public static GridAxis Of(in BoxSpread spread, int n, int axis, int maxCells)
        {
            float lo = Get(spread.Lo, axis), hi = Get(spread.Hi, axis), length = Get(spread.Length, axis);
            // A box reaches one or two cells.
            float width = MathF.Max(2f * length / n, 1e-3f);
            int cells = Math.Clamp((int)((hi - lo) / width), 1, Math.Max(1, maxCells));
            return new GridAxis(lo, cells / MathF.Max(hi - lo, 1e-6f), cells);
        }

        public int Cell(float v) => Math.Clamp((int)((v - Lo) * Scale), 0, Cells - 1);
    }

    /// <summary>The grid cells a box reaches: rows U0 to U1 along the second axis, V0 to V1 along the third.</summary>
    readonly record struct CellSpan(int U0, int U1, int V0, int V1);

    /// <summary>
    /// The motion most swept shapes share in this step (shots fired along one line, a stream of them), or none.
    /// Whether two shapes meet depends only on how they move relative to each other, so the pairs can be looked for
    /// among the boxes as seen moving along with any one motion; seen along with the stream's, a stream's shots stand
    /// still and their boxes are as short as the shots, where their swept boxes overlap along the whole flight. The
    /// choice changes how fast the pairs are found, never which pairs.
    /// </summary>
    JVector ChooseFrame()
    {
        int n = bodies.Count;
        int judgeStep = Math.Max(1, n / FrameJudges);
        // The judges' motions, read once: each suggestion is judged against them without going back to the bodies.
        var judged = frameJudged;
        int judges = 0;
        for (int i = 0; i < n; i += judgeStep)
        {
            var b = bodies[i];
            if (b.InStill && !b.Moved) continue;
            judged[judges++] = b.Data.Data.Position - b.PrevPos;
        }
        JVector best = JVector.Zero;
        float bestCost = FrameCost(JVector.Zero, judged, judges);
        int candidateStep = Math.Max(1, n / FrameCandidates);
        JVector last = JVector.Zero;
        for (int c = candidateStep / 2; c < n; c += candidateStep)
        {
            var b = bodies[c];
            if (!b.Moved) continue;
            var m = b.Data.Data.Position - b.PrevPos;
            if (Same(m, last)) continue;
            last = m;
            float cost = FrameCost(m, judged, judges);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = m;
            }
        }
        return best;
    }

    // Room for every judge: bodies taken every (count / FrameJudges)th are fewer than 2 · FrameJudges.
    readonly JVector[] frameJudged = new JVector[2 * FrameJudges];

    /// <summary>How far the judges (bodies taken evenly, but those found through the still set) move, seen moving along with <paramref name="frame"/>.</summary>
    static float FrameCost(JVector frame, JVector[] judged, int judges)
    {
        float cost = 0;
        for (int i = 0; i < judges; i++)
        {
            var d = judged[i] - frame;
            cost += MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);
        }
        return cost;
    }

    /// <summary>How a set of boxes spreads along each axis: the centres' sum and sum of squares, the summed lengths, the extremes.</summary>
    struct BoxSpread
    {
        public JVector Sum, Squares, Length, Lo, Hi;

        public static BoxSpread Of(JBoundingBox[] boxes, int n)
        {
            // Four lanes at a time, in locals, rather than field by field through the struct.
            var half = Vector128.Create(0.5f);
            Vector128<float> sum = default, squares = default, length = default;
            Vector128<float> lo = Vector128.Create(float.MaxValue), hi = Vector128.Create(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                ref readonly var b = ref boxes[i];
                var min = Vector128.Create(b.Min.X, b.Min.Y, b.Min.Z, 0f);
                var max = Vector128.Create(b.Max.X, b.Max.Y, b.Max.Z, 0f);
                var c = (min + max) * half;
                sum += c;
                squares += c * c;
                length += max - min;
                lo = Vector128.Min(lo, min);
                hi = Vector128.Max(hi, max);
            }
            return new BoxSpread { Sum = J(sum), Squares = J(squares), Length = J(length), Lo = J(lo), Hi = J(hi) };
        }

        static JVector J(Vector128<float> v) => new(v.GetElement(0), v.GetElement(1), v.GetElement(2));
    }

    /// <summary>A pair whose shapes may touch; <paramref name="met"/> when they are known to (two spheres the sweep has tested).</summary>
    void TryPair(ShapeEntry self, BodyEntry selfBody, ShapeEntry other, BodyEntry otherBody, bool met = false)
    {
        if (selfBody == otherBody) return;
        if (selfBody.Rig != 0 && selfBody.Rig == otherBody.Rig) return;
        // The shape test first: most candidates (shots flying side by side) do not touch, and the pair tables cost
        // more than the test of two spheres. A pair found twice (a body joining the still set) is kept once.
        if (!met && !Touches(self, selfBody, other, otherBody)) return;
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
        // Most shots are nowhere near the set's ordinary shapes: no search for them.
        if (set.Count == set.LargeCount || !Overlap(a.Box, set.Bounds)) return;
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

    static bool Overlap(in JBoundingBox q, in JBoundingBox s) =>
        !(q.Max.X < s.Min.X || s.Max.X < q.Min.X || q.Max.Y < s.Min.Y || s.Max.Y < q.Min.Y || q.Max.Z < s.Min.Z || s.Max.Z < q.Min.Z);

    void StillCandidate(ref SweepBox a, StillSet set, int i)
    {
        if (!Overlap(a.Box, set.Boxes[i])) return;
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
        var frame = sweepFrame = ChooseFrame();
        bool framed = !Same(frame, JVector.Zero);
        var pad = new JVector(FramePad);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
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
                if (b.StillSteps < StillStepsToSettle && ++b.StillSteps == StillStepsToSettle && b.ShapeCount > 0) stillDirty = true;
                // Found through the still set: nothing to gather.
                if (b.InStill && !b.StillStale) continue;
                if (b.StillStale && b.StillSteps >= StillStepsToSettle) stillDirty = true;
            }
            int shapeCount = b.ShapeCount;
            if (shapeCount == 0) continue;
            ref var d = ref b.Data.Data;
            var pos = d.Position;
            var rot = d.Orientation;
            for (int s = 0; s < shapeCount; s++)
            {
                // The first shape (a shot's only one) without going through the list.
                var se = s == 0 ? b.FirstShape! : b.Shapes[s];
                if (!se.Active || se.Shape is not RigidBodyShape shape) continue;
                // The swept box, and the same as seen moving along with the frame's motion (see ChooseFrame).
                JBoundingBox box, seen;
                float radius = se.SphereRadius;
                bool sphere = radius >= 0;
                if (moved && sphere)
                {
                    // A sphere at the body's origin (most shots): its swept box straight from the two centres.
                    var r = new JVector(radius);
                    var p0 = b.PrevPos;
                    var p1 = pos;
                    box = new JBoundingBox(JVector.Min(p0, p1) - r, JVector.Max(p0, p1) + r);
                    var q1 = p1 - frame;
                    seen = framed ? new JBoundingBox(JVector.Min(p0, q1) - r - pad, JVector.Max(p0, q1) + r + pad) : box;
                }
                else if (moved)
                {
                    // Where the shape started is where it ended the last step: that box is kept, unless it was for
                    // another pose (the body teleported, the shape was rebuilt).
                    JBoundingBox before;
                    if (se.BoxValid && Same(se.BoxPos, b.PrevPos) && Same(se.BoxRot, b.PrevRot)) before = se.Box;
                    else shape.CalculateBoundingBox(b.PrevRot, b.PrevPos, out before);
                    var after = CurrentBox(se, shape, pos, rot, true);
                    JBoundingBox.CreateMerged(after, before, out box);
                    JBoundingBox.CreateMerged(before, Shifted(after, -frame), out seen);
                    // The sweep moves the shape at its starting orientation: its end there (the starting box moved
                    // along the step) belongs in the box too.
                    if (!Same(b.PrevRot, rot))
                    {
                        var delta = pos - b.PrevPos;
                        JBoundingBox.CreateMerged(box, Shifted(before, delta), out box);
                        JBoundingBox.CreateMerged(seen, Shifted(before, delta - frame), out seen);
                    }
                    seen = framed ? new JBoundingBox(seen.Min - pad, seen.Max + pad) : box;
                }
                else
                {
                    box = CurrentBox(se, shape, pos, rot, false);
                    JBoundingBox.CreateMerged(box, Shifted(box, -frame), out seen);
                    seen = framed ? new JBoundingBox(seen.Min - pad, seen.Max + pad) : box;
                }
                if (sweepCount == sweep.Length)
                {
                    Array.Resize(ref sweep, sweep.Length * 2);
                    Array.Resize(ref frameBoxes, sweep.Length);
                }
                frameBoxes[sweepCount] = seen;
                // Field by field into the slot, rather than a whole record built aside and copied in.
                ref var it = ref sweep[sweepCount++];
                it.Box = box;
                it.Shape = se;
                it.Body = b;
                it.BodyIndex = i;
                it.Trigger = se.IsTrigger;
                it.Examined = b.Examined;
                it.Sphere = sphere;
                it.Radius = sphere ? radius : 0;
                it.Start = b.PrevPos;
                it.Motion = pos - b.PrevPos;
            }
        }
    }

    /// <summary>The shape's world box at its body's pose now; a shape that did not move keeps the box from the last time.</summary>
    static JBoundingBox CurrentBox(ShapeEntry se, RigidBodyShape shape, in JVector pos, in JQuaternion rot, bool moved)
    {
        if (!moved && se.BoxValid && Same(se.BoxPos, pos) && Same(se.BoxRot, rot)) return se.Box;
        shape.CalculateBoundingBox(rot, pos, out JBoundingBox box);
        se.Box = box;
        se.BoxPos = pos;
        se.BoxRot = rot;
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
                (se.IsTrigger ? stillTriggers : stillSolids).Add(se, b, CurrentBox(se, shape, b.Body.Position, b.Body.Orientation, false));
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
    static (int Axis, int Second) SpreadAxes(in BoxSpread s, int n)
    {
        float x = Score(s.Sum.X, s.Squares.X, s.Length.X, n), y = Score(s.Sum.Y, s.Squares.Y, s.Length.Y, n), z = Score(s.Sum.Z, s.Squares.Z, s.Length.Z, n);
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

    static float Low(in JBoundingBox b, int axis) => Get(b.Min, axis);
    static float High(in JBoundingBox b, int axis) => Get(b.Max, axis);
    static float Get(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static JBoundingBox Shifted(in JBoundingBox b, in JVector by) => new(b.Min + by, b.Max + by);

    static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
