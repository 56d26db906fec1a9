using System.Numerics;

namespace Engine.Rendering;

// Draw order: packed sort keys, the comparer fallback and the runs of equal keys.
internal sealed partial class RenderContextCore
{
    private readonly DrawItemComparer comparer = new();
    private Comparison<DrawItem>? compareItems;
    private ulong[] sortKeys = [];
    private long[] sortValues = [];
    private int[] order = new int[256];
    private int[] groupEnd = new int[256];
    private int packedPositionBits = -1;

    /// <summary>
    /// Sorts the items as <see cref="DrawItemComparer"/> orders them. When the criteria's fields, each shifted to start
    /// at its smallest value, fit in 64 bits together with the item's position (which is the comparer's final
    /// sequence-and-tag order), each item gets one packed key and the keys are sorted with the positions; otherwise,
    /// and when two items of one renderer tie on the fields before the comparer's slot-order rule, the comparer sorts.
    /// Either way the draw order is left in <see cref="order"/> (positions in <see cref="items"/>).
    /// </summary>
    private void SortItems(SortingCriteria criteria)
    {
        comparer.criteria = criteria;
        var count = itemCount;
        if (order.Length < count)
            order = new int[items.Length];
        packedPositionBits = -1;
        if (count < 2)
        {
            order[0] = 0;
            return;
        }
        Span<int> fields = stackalloc int[SortFieldCount];
        var fieldCount = 0;
        for (var f = 0; f < SortFieldCount; f++)
            if (UsesField(criteria, f))
                fields[fieldCount++] = f;
        fields = fields[..fieldCount];
        if (sortValues.Length < count * fieldCount)
            sortValues = new long[Math.Max(count * fieldCount, sortValues.Length * 2)];
        Span<long> min = stackalloc long[fieldCount];
        Span<long> max = stackalloc long[fieldCount];
        min.Fill(long.MaxValue);
        max.Fill(long.MinValue);
        var values = sortValues.AsSpan(0, count * fieldCount);
        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            var row = values.Slice(i * fieldCount, fieldCount);
            for (var k = 0; k < fieldCount; k++)
            {
                var v = SortField(criteria, fields[k], item);
                row[k] = v;
                min[k] = Math.Min(min[k], v);
                max[k] = Math.Max(max[k], v);
            }
        }
        Span<int> bits = stackalloc int[fieldCount];
        var positionBits = 64 - BitOperations.LeadingZeroCount((ulong)(count - 1));
        var total = positionBits;
        for (var k = 0; k < fieldCount; k++)
        {
            bits[k] = 64 - BitOperations.LeadingZeroCount((ulong)(max[k] - min[k]));
            total += bits[k];
        }
        packedPositionBits = -1;
        if (total > 64 || SameRendererMeets(criteria, count))
        {
            items.AsSpan(0, count).Sort(compareItems ??= comparer.Compare);
            for (var i = 0; i < count; i++)
                order[i] = i;
            return;
        }
        if (sortKeys.Length < count)
            sortKeys = new ulong[items.Length];
        for (var i = 0; i < count; i++)
        {
            var row = values.Slice(i * fieldCount, fieldCount);
            ulong key = 0;
            for (var k = 0; k < fieldCount; k++)
                if (bits[k] > 0)
                    key = (key << bits[k]) | (ulong)(row[k] - min[k]);
            // The position in the low bits makes every key distinct and says where its item is.
            sortKeys[i] = (key << positionBits) | (uint)i;
        }
        sortKeys.AsSpan(0, count).Sort();
        var positionMask = (1UL << positionBits) - 1;
        // The items stay where they are (moving them is most of a sort's cost): the draws follow the order.
        for (var i = 0; i < count; i++)
            order[i] = (int)(sortKeys[i] & positionMask);
        packedPositionBits = positionBits;
    }

    private const int SortFieldCount = 8;

    /// <summary>
    /// Whether two items of one renderer tie on sorting layer, order, queue and priority (as the criteria use them):
    /// the comparer then keeps them in slot order whatever their distance or state, which one packed key cannot say.
    /// A renderer's items are gathered one after another, so neighbours are enough to look at.
    /// </summary>
    private bool SameRendererMeets(SortingCriteria criteria, int count)
    {
        for (var i = 1; i < count; i++)
        {
            ref readonly var a = ref items[i - 1];
            ref readonly var b = ref items[i];
            if (!ReferenceEquals(a.renderer, b.renderer))
                continue;
            var tie = true;
            for (var f = 0; f < 4 && tie; f++)
                tie = !UsesField(criteria, f) || SortField(criteria, f, a) == SortField(criteria, f, b);
            if (tie)
                return true;
        }
        return false;
    }

    private static bool UsesField(SortingCriteria c, int field) => field switch
    {
        0 or 1 => (c & SortingCriteria.SortingLayer) != 0,
        2 => (c & SortingCriteria.RenderQueue) != 0,
        3 => (c & SortingCriteria.RendererPriority) != 0,
        4 => (c & SortingCriteria.BackToFront) != 0,
        5 => (c & SortingCriteria.BackToFront) == 0 && (c & SortingCriteria.QuantizedFrontToBack) != 0,
        _ => (c & SortingCriteria.OptimizeStateChanges) != 0,
    };

    /// <summary>Field <paramref name="field"/> of the comparer's order as a number that sorts ascending the same way.</summary>
    private static long SortField(SortingCriteria c, int field, in DrawItem item) => field switch
    {
        0 => item.sortingLayerID,
        1 => item.sortingOrder,
        2 => item.queue,
        3 => item.rendererPriority,
        4 => uint.MaxValue - SortableDistance(item.distance),
        5 => DrawItemComparer.Quantize(item.distance),
        6 => item.shaderKey,
        _ => item.materialKey,
    };

    /// <summary>The distance as an unsigned number in the order of <see cref="float.CompareTo(float)"/>: NaN lowest, -0 equal to 0.</summary>
    private static uint SortableDistance(float distance)
    {
        if (float.IsNaN(distance))
            return 0;
        var bits = BitConverter.SingleToUInt32Bits(distance + 0f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    /// <summary>
    /// Per drawn position, the end of the run of positions that tie with it on every sorted field (from the packed keys
    /// when those sorted, else field by field between neighbours).
    /// </summary>
    private void FindSortGroups()
    {
        if (groupEnd.Length < itemCount)
            groupEnd = new int[items.Length];
        var criteria = comparer.criteria;
        var shift = packedPositionBits;
        groupEnd[itemCount - 1] = itemCount;
        for (var i = itemCount - 2; i >= 0; i--)
        {
            var same = shift >= 0
                ? (shift == 64 ? true : sortKeys[i] >> shift == sortKeys[i + 1] >> shift)
                : SameSortKey(criteria, items[order[i]], items[order[i + 1]]);
            groupEnd[i] = same ? groupEnd[i + 1] : i + 1;
        }
        LinkEqualDraws();
    }

    /// <summary>Whether the two items tie on every field the criteria sort by (only their gather order parts them).</summary>
    private static bool SameSortKey(SortingCriteria criteria, in DrawItem a, in DrawItem b)
    {
        for (var f = 0; f < SortFieldCount; f++)
            if (UsesField(criteria, f) && SortField(criteria, f, a) != SortField(criteria, f, b))
                return false;
        return true;
    }
}
