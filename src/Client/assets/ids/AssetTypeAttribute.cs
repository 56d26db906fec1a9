namespace Vorlune;

/// <summary>Marks an asset-identifier field with the kind of asset it must name; for the authoring tools, the client never reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class AssetTypeAttribute : Attribute
{
    private readonly Type assetType;

    public AssetTypeAttribute(Type assetType) => this.assetType = assetType ?? throw new ArgumentNullException(nameof(assetType));

    public Type AssetType => assetType;
}
