namespace Tev.Rendering.SRP.Modules;

/// <summary>One queued load of a pool.</summary>
public readonly record struct AssetItem(string assetName, string subAssetName, Type type, int session, bool async);
