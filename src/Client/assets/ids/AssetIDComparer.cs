namespace Vorlune;

/// <summary>Equality of asset identifiers for keyed containers, without boxing.</summary>
public sealed class AssetIDComparer : IEqualityComparer<AssetID>
{
    private static AssetIDComparer? shared;

    /// <summary>One shared instance, made on first use. Main thread.</summary>
    public static AssetIDComparer Default => shared ??= new AssetIDComparer();

    public bool Equals(AssetID x, AssetID y) => x.Equals(y);

    public int GetHashCode(AssetID id) => id.GetHashCode();
}
