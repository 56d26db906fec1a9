using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A bounding-volume hierarchy over items numbered 0..n-1, each with a box. Built top-down (median split on the
/// longest axis of the centroids, up to <see cref="LeafSize"/> items per leaf); items that move are refitted in place.
/// Rays walk it front to back and stop at the caller's best distance. Not thread-safe: one walk at a time.
/// </summary>
internal sealed class AabbTree
{
    private const int LeafSize = 4;

    private Vector3[] itemMin = [];
    private Vector3[] itemMax = [];
    private int[] items = [];
    private int[] leafOfItem = [];
    private Node[] nodes = [];
    private float[] sortKeys = [];
    private int[] stack = new int[64];
    private float[] stackT = new float[64];
    private int nodeCount;
    private int itemCount;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>Interior: index of the left child (the right one follows it). Leaf: first slot in <see cref="items"/>.</summary>
        public int First;
        /// <summary>Items in a leaf; 0 for an interior node.</summary>
        public int Count;
        public int Parent;
    }

    public int Count => itemCount;

    /// <summary>Sets the box of item <paramref name="item"/> before a <see cref="Build"/>, or for a <see cref="Refit"/>.</summary>
    public void SetItemBounds(int item, Vector3 min, Vector3 max)
    {
        itemMin[item] = min;
        itemMax[item] = max;
    }

    /// <summary>Makes room for <paramref name="count"/> items; their boxes are set next, then <see cref="Build"/>.</summary>
    public void Reset(int count)
    {
        if (itemMin.Length < count)
        {
            var size = Math.Max(count, itemMin.Length * 2);
            itemMin = new Vector3[size];
            itemMax = new Vector3[size];
            items = new int[size];
            leafOfItem = new int[size];
            sortKeys = new float[size];
            nodes = new Node[Math.Max(1, 2 * size)];
        }
        itemCount = count;
    }

    /// <summary>Builds the hierarchy over the item boxes set since <see cref="Reset"/>.</summary>
    public void Build()
    {
        nodeCount = 0;
        for (var i = 0; i < itemCount; i++)
            items[i] = i;
        if (itemCount == 0)
            return;
        nodeCount = 1;
        nodes[0].Parent = -1;
        var depth = BuildNode(0, 0, itemCount);
        if (stack.Length < 2 * depth + 4)
        {
            stack = new int[2 * depth + 4];
            stackT = new float[2 * depth + 4];
        }
    }

    /// <summary>Moves item <paramref name="item"/> to a new box and widens or narrows its ancestors to match.</summary>
    public void Refit(int item, Vector3 min, Vector3 max)
    {
        itemMin[item] = min;
        itemMax[item] = max;
        var node = leafOfItem[item];
        ref var leaf = ref nodes[node];
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (var i = leaf.First; i < leaf.First + leaf.Count; i++)
        {
            lo = Vector3.Min(lo, itemMin[items[i]]);
            hi = Vector3.Max(hi, itemMax[items[i]]);
        }
        leaf.Min = lo;
        leaf.Max = hi;
        for (var parent = leaf.Parent; parent >= 0; parent = nodes[parent].Parent)
        {
            ref var p = ref nodes[parent];
            ref var l = ref nodes[p.First];
            ref var r = ref nodes[p.First + 1];
            p.Min = Vector3.Min(l.Min, r.Min);
            p.Max = Vector3.Max(l.Max, r.Max);
        }
    }

    /// <summary>
    /// Visits the items whose boxes, grown by <paramref name="inflate"/>, the ray meets before its current best
    /// distance, nearest boxes first. The visitor returns the new best distance (the walk skips boxes beyond it).
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, ITreeRayVisitor
    {
        if (nodeCount == 0)
            return;
        var inverse = SafeInverse(direction);
        var grow = new Vector3(inflate);
        var best = maxDistance;
        if (!SlabEntry(nodes[0].Min - grow, nodes[0].Max + grow, origin, inverse, best, out var rootT))
            return;
        var top = 0;
        stack[top] = 0;
        stackT[top++] = rootT;
        while (top > 0)
        {
            top--;
            if (stackT[top] > best)
                continue;
            ref var node = ref nodes[stack[top]];
            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var item = items[i];
                    if (SlabEntry(itemMin[item] - grow, itemMax[item] + grow, origin, inverse, best, out _))
                        best = visitor.Visit(item, best);
                }
                continue;
            }
            var left = node.First;
            var hitLeft = SlabEntry(nodes[left].Min - grow, nodes[left].Max + grow, origin, inverse, best, out var tLeft);
            var hitRight = SlabEntry(nodes[left + 1].Min - grow, nodes[left + 1].Max + grow, origin, inverse, best, out var tRight);
            if (hitLeft && hitRight)
            {
                // Farther child below, nearer on top: the nearer one is walked first and may shrink the best distance.
                var nearFirst = tLeft <= tRight;
                stack[top] = nearFirst ? left + 1 : left;
                stackT[top++] = nearFirst ? tRight : tLeft;
                stack[top] = nearFirst ? left : left + 1;
                stackT[top++] = nearFirst ? tLeft : tRight;
            }
            else if (hitLeft || hitRight)
            {
                stack[top] = hitLeft ? left : left + 1;
                stackT[top++] = hitLeft ? tLeft : tRight;
            }
        }
    }

    /// <summary>Visits every item whose box overlaps the box [min, max].</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, ITreeOverlapVisitor
    {
        if (nodeCount == 0)
            return;
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            if (!Overlaps(node.Min, node.Max, min, max))
                continue;
            if (node.Count == 0)
            {
                stack[top++] = node.First;
                stack[top++] = node.First + 1;
                continue;
            }
            for (var i = node.First; i < node.First + node.Count; i++)
            {
                var item = items[i];
                if (Overlaps(itemMin[item], itemMax[item], min, max) && !visitor.Visit(item))
                    return;
            }
        }
    }

    /// <summary>Reciprocal direction with zero components replaced by a tiny value of the same sign, so slabs never see 0 · ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));

    /// <summary>Distance along the ray to where it enters the box (0 when it starts inside), if that is within <paramref name="maxT"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SlabEntry(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float maxT, out float t)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        t = enter;
        return enter <= exit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private static float NonZero(float v) => MathF.Abs(v) < 1e-30f ? (v < 0f || float.IsNegative(v) ? -1e-30f : 1e-30f) : v;

    /// <summary>Fills node <paramref name="index"/> with items [start, start + count); returns the depth below it.</summary>
    private int BuildNode(int index, int start, int count)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var cLo = lo;
        var cHi = hi;
        for (var i = start; i < start + count; i++)
        {
            var item = items[i];
            lo = Vector3.Min(lo, itemMin[item]);
            hi = Vector3.Max(hi, itemMax[item]);
            var centre = (itemMin[item] + itemMax[item]) * 0.5f;
            cLo = Vector3.Min(cLo, centre);
            cHi = Vector3.Max(cHi, centre);
        }
        ref var node = ref nodes[index];
        node.Min = lo;
        node.Max = hi;
        if (count <= LeafSize)
        {
            node.First = start;
            node.Count = count;
            for (var i = start; i < start + count; i++)
                leafOfItem[items[i]] = index;
            return 1;
        }
        var spread = cHi - cLo;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            var item = items[i];
            sortKeys[i] = (itemMin[item][axis] + itemMax[item][axis]) * 0.5f;
        }
        Array.Sort(sortKeys, items, start, count);
        var half = count / 2;
        var left = nodeCount;
        nodeCount += 2;
        node.First = left;
        node.Count = 0;
        nodes[left].Parent = index;
        nodes[left + 1].Parent = index;
        var depthLeft = BuildNode(left, start, half);
        var depthRight = BuildNode(left + 1, start + half, count - half);
        return 1 + Math.Max(depthLeft, depthRight);
    }
}

/// <summary>Called by <see cref="AabbTree.Raycast{TVisitor}"/> per candidate item; returns the best distance so far.</summary>
internal interface ITreeRayVisitor
{
    float Visit(int item, float best);
}

/// <summary>Called by <see cref="AabbTree.Overlap{TVisitor}"/> per candidate item; false stops the walk.</summary>
internal interface ITreeOverlapVisitor
{
    bool Visit(int item);
}
