namespace Engine.Assets.Format;

/// <summary>One row of a bundle's entry table, validated. Offsets are relative to the data section.</summary>
internal readonly record struct BundleEntry(string Name, AssetKind Kind, uint Flags, long Offset, long Length, uint Checksum)
{
    public bool HasSubAssets => (Flags & BundleLayout.EntryHasSubAssets) != 0;
}
