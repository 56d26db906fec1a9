namespace Engine.Assets.Format;

/// <summary>Constants of the bundle file layout (see BUNDLE_FORMAT.md beside the assets code).</summary>
internal static class BundleLayout
{
    /// <summary>"\x89EBND\r\n\x1A": the high byte and the line-end bytes catch text-mode transfers.</summary>
    public static ReadOnlySpan<byte> Magic => [0x89, 0x45, 0x42, 0x4E, 0x44, 0x0D, 0x0A, 0x1A];

    public const uint Version = 1;
    public const int HeaderSize = 64;
    public const int EntrySize = 40;
    public const int ObjectRecordSize = 24;
    public const int BlobPrefixSize = 8;

    /// <summary>Offset of the header CRC: it covers the header before it, the entry table and the string pool.</summary>
    public const int HeaderCrcOffset = 60;

    public const int MaxEntries = 1_000_000;
    public const int MaxNameBytes = 1024;
    public const int MaxStringPool = 256 << 20;
    public const int MaxObjectsPerEntry = 65_536;
    public const int MaxBlobDirectory = 64 << 20;

    /// <summary>Entry flag: the entry holds more objects than its main asset.</summary>
    public const uint EntryHasSubAssets = 1;

    public const uint KnownEntryFlags = EntryHasSubAssets;
}
