using Vorlune;

namespace Game;

/// <summary>One state of a <see cref="PlayableAnimationAsset"/>: its name, clip asset, length, speed and preload level.</summary>
[Serializable]
public sealed class PlayableAnimationData
{
    public string stateName = string.Empty;

    public AssetID animationAssetID;

    /// <summary>Seconds, as authored; not measured from the clip.</summary>
    public float animationLength;

    public float animationSpeed = 1f;

    /// <summary>The level at which the scripts load this clip; the client itself does not read it.</summary>
    public int preloadLevel;

    public string assetBundleName => animationAssetID.BundleName ?? string.Empty;

    public string assetName => animationAssetID.AssetName ?? string.Empty;
}
