/*
 * Answers ray and sphere queries against a fixed triangle mesh without testing each triangle. The
 * constructor hands Build an array of triangle numbers; Build reorders it in place, using
 * FindSplit and Partition, until each leaf covers one contiguous run of slots. Corner and edge
 * data are then copied in that slot order, so a leaf reads neighbouring entries, and _triOf turns
 * a slot back into a mesh triangle number. RayCast and OverlapsSphere walk the nodes with a small
 * stack on the call frame, and neither changes the tree. ClosestPointOnTriangle is plain geometry
 * and uses no tree state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Physics;

/// <summary>
/// A bounding-volume tree over a triangle list, in the mesh's own space, for exact ray casts (triangle index,
/// barycentric coordinate) and sphere overlaps. Built once per mesh version with binned surface-area splits;
/// nodes are stored flat, children next to each other.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    /// <summary>
    /// With 12 bins, each axis offers 11 candidate planes, one between each two neighbouring bins.
    /// </summary>
    private const int Bins = 12;

    private struct Node
    {
        public Vector3 Min;
        public int Start; // first child (inner node) or first triangle slot (leaf)
        public Vector3 Max;
        public int Count; // 0 for an inner node
    }

    private Node[] _nodes = [];
    /// <summary>
    /// While building, this is the next free node slot; Build takes slots from it in pairs.
    /// </summary>
    private int _nodeCount;
    // Per sorted slot: the triangle's first corner and two edges, and its index in the mesh.
    private Vector3[] _v0 = [], _e1 = [], _e2 = [];
    private int[] _triOf = [];
    /// <summary>
    /// Kept by reference, while corners and edges are copied. Writing to the caller's array later
    /// would change what Corners returns but not what the queries hit.
    /// </summary>
    private readonly int[] _indices;

    /// <summary>
    /// Each index must be valid in vertices. Trailing indices that don't fill a triangle are
    /// ignored: 7 indices give 2 triangles.
    /// </summary>
    public MeshBvh(Vector3[] vertices, int[] indices)
    {
        _indices = indices;
        var count = indices.Length / 3;
        TriangleCount = count;
        // The node array stays empty here, so the queries must check TriangleCount before they
        // read node 0.
        if (count == 0)
        {
            Min = Max = Vector3.Zero;
            return;
        }
        var centroid = new Vector3[count];
        var tmin = new Vector3[count];
        var tmax = new Vector3[count];
        var order = new int[count];
        for (var t = 0; t < count; t++)
        {
            var a = vertices[indices[3 * t]];
            var b = vertices[indices[3 * t + 1]];
            var c = vertices[indices[3 * t + 2]];
            tmin[t] = Vector3.Min(a, Vector3.Min(b, c));
            tmax[t] = Vector3.Max(a, Vector3.Max(b, c));
            centroid[t] = (a + b + c) / 3f;
            order[t] = t;
        }
        // Both sides of a split are non-empty, so there are at most count leaves and 2 * count - 1
        // nodes. The array therefore never has to grow during Build.
        _nodes = new Node[Math.Max(1, 2 * count)];
        _nodeCount = 1;
        Build(0, 0, count, order, centroid, tmin, tmax);
        Min = _nodes[0].Min;
        Max = _nodes[0].Max;

        // This has to follow Build, because only then is order final and a slot number matches the
        // ranges stored in the leaves.
        _v0 = new Vector3[count];
        _e1 = new Vector3[count];
        _e2 = new Vector3[count];
        _triOf = order;
        for (var s = 0; s < count; s++)
        {
            var t = order[s];
            var a = vertices[indices[3 * t]];
            _v0[s] = a;
            _e1[s] = vertices[indices[3 * t + 1]] - a;
            _e2[s] = vertices[indices[3 * t + 2]] - a;
        }
    }

    public int TriangleCount { get; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public int NodeCount => _nodeCount;

    /// <summary>Corner indices of a triangle (mesh numbering).</summary>
    public (int A, int B, int C) Corners(int triangle) =>
        (_indices[3 * triangle], _indices[3 * triangle + 1], _indices[3 * triangle + 2]);

    /// <summary>
    /// Fills one node for the slots start to start + count - 1 and recurses into two halves of that
    /// range. It collects two boxes: one around the whole triangles, which the queries test, and
    /// one around the centroids, which only guides the split.
    /// </summary>
    private void Build(int nodeIndex, int start, int count, int[] order, Vector3[] centroid, Vector3[] tmin, Vector3[] tmax)
    {
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            bmin = Vector3.Min(bmin, tmin[t]);
            bmax = Vector3.Max(bmax, tmax[t]);
            cmin = Vector3.Min(cmin, centroid[t]);
            cmax = Vector3.Max(cmax, centroid[t]);
        }
        // This reference is still written after the children are reserved, which works because
        // _nodes is not reallocated while building.
        ref var node = ref _nodes[nodeIndex];
        node.Min = bmin;
        node.Max = bmax;
        if (count <= LeafSize)
        {
            node.Start = start;
            node.Count = count;
            return;
        }

        var split = FindSplit(start, count, order, centroid, tmin, tmax, cmin, cmax, out var axis, out var position);
        int mid;
        if (split)
        {
            mid = Partition(order, start, count, centroid, axis, position);
            // FindSplit sorts centroids into bins by a scaled value, while Partition compares them
            // with a plane position, so rounding can put them all on one side. An empty side would
            // hand the full range to a child again and recurse without end, so this case goes to
            // the halving below.
            if (mid == start || mid == start + count) split = false;
        }
        else mid = start;
        if (!split)
        {
            // Degenerate spread (all centroids together): cut the list in half along the widest axis.
            var extent = cmax - cmin;
            axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            // Sorts only this node's range; slots outside it belong to other nodes. With start 0
            // and 5 triangles, mid is 2 and the children get 2 and 3.
            Array.Sort(order, start, count, Comparer<int>.Create((x, y) => Axis(centroid[x], axis).CompareTo(Axis(centroid[y], axis))));
            mid = start + count / 2;
        }

        // Both child slots are reserved before recursing. Otherwise the left subtree's nodes would
        // land between the siblings, and the queries could not find the right child at Start + 1.
        var left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Build(left, start, mid - start, order, centroid, tmin, tmax);
        Build(left + 1, mid, start + count - mid, order, centroid, tmin, tmax);
    }

    /// <summary>
    /// Tries the planes between bins on each axis and keeps the one with the lowest sum of triangle
    /// count times box area over both sides. Returns false when no axis gives a plane with
    /// triangles on both sides. The cost is compared only between planes, never with that of
    /// leaving the node unsplit.
    /// </summary>
    private static bool FindSplit(int start, int count, int[] order, Vector3[] centroid, Vector3[] tmin, Vector3[] tmax,
        Vector3 cmin, Vector3 cmax, out int bestAxis, out float bestPosition)
    {
        bestAxis = 0;
        bestPosition = 0;
        var bestCost = float.MaxValue;
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        for (var axis = 0; axis < 3; axis++)
        {
            var lo = Axis(cmin, axis);
            var hi = Axis(cmax, axis);
            // Centroids nearly level on this axis can't be separated by it, and a zero width would
            // make the scale infinite.
            if (hi - lo < 1e-9f) continue;
            var scale = Bins / (hi - lo);
            binCount.Clear();
            for (var b = 0; b < Bins; b++)
            {
                binMin[b] = new Vector3(float.MaxValue);
                binMax[b] = new Vector3(float.MinValue);
            }
            for (var i = start; i < start + count; i++)
            {
                var t = order[i];
                // The highest centroid scales to Bins itself and is clamped into the last bin.
                // With lo 0 and hi 12 the scale is 1, so a centroid at 12 goes to bin 11.
                var b = Math.Min(Bins - 1, (int)((Axis(centroid[t], axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], tmin[t]);
                binMax[b] = Vector3.Max(binMax[b], tmax[t]);
            }
            var rmin = new Vector3(float.MaxValue);
            var rmax = new Vector3(float.MinValue);
            var rc = 0;
            // Sweeps from the right first, so that rightArea[b] and rightCount[b] describe bins b
            // to 11 together. The left sweep can then price each plane in one step.
            for (var b = Bins - 1; b > 0; b--)
            {
                rc += binCount[b];
                if (binCount[b] > 0)
                {
                    rmin = Vector3.Min(rmin, binMin[b]);
                    rmax = Vector3.Max(rmax, binMax[b]);
                }
                rightCount[b] = rc;
                rightArea[b] = rc > 0 ? Area(rmin, rmax) : 0;
            }
            var lmin = new Vector3(float.MaxValue);
            var lmax = new Vector3(float.MinValue);
            var lc = 0;
            for (var b = 0; b < Bins - 1; b++)
            {
                lc += binCount[b];
                if (binCount[b] > 0)
                {
                    lmin = Vector3.Min(lmin, binMin[b]);
                    lmax = Vector3.Max(lmax, binMax[b]);
                }
                var rcount = rightCount[b + 1];
                if (lc == 0 || rcount == 0) continue;
                var cost = lc * Area(lmin, lmax) + rcount * rightArea[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    // The plane is the upper edge of bin b. With lo 0 and scale 1, choosing b = 3
                    // gives position 4, so bins 0 to 3 lie left of it.
                    bestPosition = lo + (b + 1) / scale;
                }
            }
        }
        return bestCost < float.MaxValue;
    }

    /// <summary>
    /// Moves triangles with a centroid below position to the front and returns the first slot of
    /// the rest. After a swap i stays put, because the triangle just brought in has not been looked
    /// at. Centroids 5, 1, 3 with position 4 become 3, 1, 5 and the result is 2.
    /// </summary>
    private static int Partition(int[] order, int start, int count, Vector3[] centroid, int axis, float position)
    {
        var i = start;
        var j = start + count - 1;
        while (i <= j)
        {
            if (Axis(centroid[order[i]], axis) < position) i++;
            else
            {
                (order[i], order[j]) = (order[j], order[i]);
                j--;
            }
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the surface area, which is enough for comparing costs: a 1 by 2 by 3 box gives 11, not
    /// 22.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Intersects the ray's intervals between the three pairs of box planes. The Min and Max calls
    /// order each pair when the direction is negative. Entry is clamped to 0, so an origin inside
    /// the box gives tEnter 0, and exit is clamped to maxT, so boxes beyond the best hit so far are
    /// rejected.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>
    /// Closest triangle hit along origin + t * direction with t in [0, maxT]. With <paramref name="cullBackFaces"/>
    /// a triangle is hit only from its front (clockwise corners seen from the ray). <paramref name="u"/> and
    /// <paramref name="v"/> weight corners b and c.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxT, bool cullBackFaces, out float t, out int triangle, out float u, out float v, out bool backFace)
    {
        // From here on t is also the search limit: each closer hit lowers it, which prunes more
        // boxes. On a miss it still holds maxT.
        t = maxT;
        triangle = -1;
        u = v = 0;
        backFace = false;
        if (TriangleCount == 0) return false;
        var invDir = new Vector3(
            direction.X != 0 ? 1f / direction.X : 1e30f,
            direction.Y != 0 ? 1f / direction.Y : 1e30f,
            direction.Z != 0 ? 1f / direction.Z : 1e30f);
        // A huge finite inverse instead of infinity keeps the slab test free of 0 * infinity.
        Span<int> stack = stackalloc int[64];
        var sp = 0;
        if (!RayBox(origin, invDir, _nodes[0].Min, _nodes[0].Max, t, out _)) return false;
        stack[sp++] = 0;
        var best = -1;
        float bu = 0, bv = 0;
        var bBack = false;
        while (sp > 0)
        {
            ref var node = ref _nodes[stack[--sp]];
            if (node.Count > 0)
            {
                var end = node.Start + node.Count;
                for (var s = node.Start; s < end; s++)
                {
                    var e1 = _e1[s];
                    var e2 = _e2[s];
                    var p = Vector3.Cross(direction, e2);
                    var det = Vector3.Dot(e1, p);
                    // det is positive when the direction runs against Cross(e1, e2). With e1 =
                    // (1,0,0), e2 = (0,1,0) and direction (0,0,-1) it is 1. A value near zero
                    // means the ray is almost parallel to the triangle or the triangle has almost
                    // no area, and dividing by it would be meaningless.
                    if (cullBackFaces ? det < 1e-12f : MathF.Abs(det) < 1e-12f) continue;
                    var inv = 1f / det;
                    var so = origin - _v0[s];
                    var uu = Vector3.Dot(so, p) * inv;
                    if (uu < 0f || uu > 1f) continue;
                    var q = Vector3.Cross(so, e1);
                    var vv = Vector3.Dot(direction, q) * inv;
                    if (vv < 0f || uu + vv > 1f) continue;
                    var tt = Vector3.Dot(e2, q) * inv;
                    // A triangle at the same distance as the current best does not replace it.
                    // This test also rejects hits in nodes that were pushed before t shrank, since
                    // a popped node's box is not tested again.
                    if (tt < 0f || tt >= t) continue;
                    t = tt;
                    best = s;
                    bu = uu;
                    bv = vv;
                    bBack = det < 0f;
                }
                continue;
            }
            var l = node.Start;
            var hitL = RayBox(origin, invDir, _nodes[l].Min, _nodes[l].Max, t, out var tl);
            var hitR = RayBox(origin, invDir, _nodes[l + 1].Min, _nodes[l + 1].Max, t, out var tr);
            // Checked before pushing, since up to two entries may be added. The partial result can
            // be dropped because the fallback starts again from maxT over all slots.
            if (sp + 2 > stack.Length) return FinishOverflow(origin, direction, maxT, cullBackFaces, out t, out triangle, out u, out v, out backFace);
            // Push the farther child first so the nearer one is searched first and shrinks t.
            if (hitL && hitR)
            {
                if (tl <= tr) { stack[sp++] = l + 1; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = l + 1; }
            }
            else if (hitL) stack[sp++] = l;
            else if (hitR) stack[sp++] = l + 1;
        }
        if (best < 0) return false;
        // best is a slot in sorted order; callers need the mesh's own numbering.
        triangle = _triOf[best];
        u = bu;
        v = bv;
        backFace = bBack;
        return true;
    }

    // A tree deeper than the stack (never seen with binned splits) falls back to testing every triangle.
    private bool FinishOverflow(Vector3 origin, Vector3 direction, float maxT, bool cull, out float t, out int triangle, out float u, out float v, out bool backFace)
    {
        // Repeats the leaf test of RayCast, so a change to the hit rules there must be made here
        // too. The triangle number doubles as the found flag and stays -1 on a miss.
        t = maxT;
        triangle = -1;
        u = v = 0;
        backFace = false;
        for (var s = 0; s < TriangleCount; s++)
        {
            var p = Vector3.Cross(direction, _e2[s]);
            var det = Vector3.Dot(_e1[s], p);
            if (cull ? det < 1e-12f : MathF.Abs(det) < 1e-12f) continue;
            var inv = 1f / det;
            var so = origin - _v0[s];
            var uu = Vector3.Dot(so, p) * inv;
            if (uu < 0f || uu > 1f) continue;
            var q = Vector3.Cross(so, _e1[s]);
            var vv = Vector3.Dot(direction, q) * inv;
            if (vv < 0f || uu + vv > 1f) continue;
            var tt = Vector3.Dot(_e2[s], q) * inv;
            if (tt < 0f || tt >= t) continue;
            t = tt;
            triangle = _triOf[s];
            u = uu;
            v = vv;
            backFace = det < 0f;
        }
        return triangle >= 0;
    }

    /// <summary>Whether any triangle comes within <paramref name="radius"/> of <paramref name="center"/> (mesh space).</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        if (TriangleCount == 0) return false;
        var r2 = radius * radius;
        Span<int> stack = stackalloc int[64];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref _nodes[stack[--sp]];
            // The box point nearest to the center is no farther away than any triangle inside the
            // box, so a box out of reach rules out its whole subtree. A center inside the box
            // gives distance 0.
            var closest = Vector3.Clamp(center, node.Min, node.Max);
            if (Vector3.DistanceSquared(closest, center) > r2) continue;
            if (node.Count > 0)
            {
                for (var s = node.Start; s < node.Start + node.Count; s++)
                {
                    var a = _v0[s];
                    var p = ClosestPointOnTriangle(center, a, a + _e1[s], a + _e2[s]);
                    // Touching at exactly the radius counts as overlap. The first triangle in
                    // reach ends the search, so the order in which children are visited does not
                    // affect the answer.
                    if (Vector3.DistanceSquared(p, center) <= r2) return true;
                }
                continue;
            }
            if (sp + 2 > stack.Length) return true; // too deep to finish: report the (box) overlap
            stack[sp++] = node.Start;
            stack[sp++] = node.Start + 1;
        }
        return false;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Checks the corner and edge regions in turn and falls through to the interior. The d
        // values are dot products of ab and ac with the vectors from each corner to p, and show on
        // which side of a corner p projects.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the quotient is the fraction along the edge.
        // With ab of length 4 and p projecting 1 from a, d1 is 4 and d3 is -12, giving 0.25.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        // The same idea for edge bc: the two differences are the projections measured from b and
        // from c, and their sum is the squared length of bc.
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // p projects inside the triangle. va, vb and vc are unscaled weights of the corners;
        // dividing by their sum makes them add up to 1, and a's share is implied by starting from
        // a.
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
