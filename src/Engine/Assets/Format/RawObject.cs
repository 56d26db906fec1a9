namespace Engine.Assets.Format;

/// <summary>
/// One stored object of an entry before decoding: its kind, name, JSON metadata (empty when none) and binary
/// payload. The payload array is owned by whoever decodes it (a text asset keeps it as its bytes).
/// </summary>
internal readonly record struct RawObject(AssetKind Kind, string Name, string Meta, byte[] Payload);
