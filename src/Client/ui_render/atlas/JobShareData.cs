/// <summary>The counts a <see cref="PackJob"/> and its <see cref="RectPacker"/> share, in a one-entry native array.</summary>
public struct JobShareData
{
    /// <summary>Right extent of all reserved space.</summary>
    public int packedWidth;

    /// <summary>Top extent of all reserved space.</summary>
    public int packedHeight;

    public int packedRectsUsedCount;
    public int freeAreasUsedCount;
    public int failedPackIDsUsedCount;
}
