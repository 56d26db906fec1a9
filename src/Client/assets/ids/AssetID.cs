namespace Vorlune;

/// <summary>
/// Names one asset: the bundle that holds it and its name inside that bundle. Parsed from "bundle:asset" (split at
/// the first colon), printed as "bundle: asset", equal when both names are equal character for character. The editor
/// identifier <see cref="assetGUID"/> travels with the value and is ignored by every operation. Any thread.
/// </summary>
[Serializable]
public struct AssetID : IEquatable<AssetID>
{
    /// <summary>The bundle's name as the manifest lists it; may be absent.</summary>
    public string? BundleName;

    /// <summary>The asset's name inside the bundle; may be absent.</summary>
    public string? AssetName;

    /// <summary>Editor identifier of the asset; empty for identifiers made at run time. Nothing reads it.</summary>
    public string? assetGUID;

    public AssetID(string? bundleName, string? assetName)
    {
        BundleName = bundleName;
        AssetName = assetName;
        assetGUID = string.Empty;
    }

    /// <summary>Both names empty (not absent): an identifier with no names is empty but not equal to this.</summary>
    public static AssetID Empty => new(string.Empty, string.Empty);

    /// <summary>True when either name is absent or empty.</summary>
    public readonly bool IsEmpty => string.IsNullOrEmpty(BundleName) || string.IsNullOrEmpty(AssetName);

    /// <summary>
    /// Reads "bundle:asset", splitting at the first colon and trimming nothing (the asset name may hold more colons).
    /// An absent or empty text gives an identifier whose fields are all absent.
    /// </summary>
    /// <exception cref="FormatException">"Can not parse AssetID." when the text has no colon.</exception>
    public static AssetID Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return default;
        var colon = text.IndexOf(':');
        if (colon < 0)
            throw new FormatException("Can not parse AssetID.");
        return new AssetID(text[..colon], text[(colon + 1)..]);
    }

    /// <summary>Always the empty text.</summary>
    public readonly string GetAssetPath() => string.Empty;

    public override readonly string ToString() => $"{BundleName}: {AssetName}";

    public readonly bool Equals(AssetID other) =>
        string.Equals(BundleName, other.BundleName, StringComparison.Ordinal) && string.Equals(AssetName, other.AssetName, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is AssetID other && Equals(other);

    /// <summary>(bundle name's hash × 397) XOR asset name's hash; an absent name hashes as 0.</summary>
    public override readonly int GetHashCode()
    {
        unchecked
        {
            return ((BundleName?.GetHashCode() ?? 0) * 397) ^ (AssetName?.GetHashCode() ?? 0);
        }
    }

    public static bool operator ==(AssetID left, AssetID right) => left.Equals(right);

    public static bool operator !=(AssetID left, AssetID right) => !left.Equals(right);
}
