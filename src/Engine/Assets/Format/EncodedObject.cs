namespace Engine.Assets.Format;

/// <summary>One object ready to be stored: kind, name, JSON metadata (or empty) and payload bytes.</summary>
internal readonly record struct EncodedObject(AssetKind Kind, string Name, string Meta, ReadOnlyMemory<byte> Payload);
