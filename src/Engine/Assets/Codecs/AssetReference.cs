namespace Engine.Assets.Codecs;

/// <summary>An asset named by bundle and asset name; a null bundle means "the same bundle".</summary>
internal readonly record struct AssetReference(string? Bundle, string Asset);
