using System.Globalization;
using Engine;

namespace Vorlune;

/// <summary>Helpers on the engine's bundle manifest.</summary>
public static class AssetBundleManifestExtension
{
    /// <summary>
    /// A short version text of the manifest: starting from 397, for every bundle (then every bundle with a variant),
    /// h = h × 397 XOR the hash code of its hash, in wrapping 32-bit arithmetic; printed as upper-case hexadecimal of at
    /// least four digits (a negative value as its eight-digit two's complement). An empty manifest gives "018D".
    /// </summary>
    public static string CalculateVersion(this AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var h = 397;
        unchecked
        {
            foreach (var name in manifest.GetAllAssetBundles())
                h = (h * 397) ^ manifest.GetAssetBundleHash(name).GetHashCode();
            foreach (var name in manifest.GetAllAssetBundlesWithVariant())
                h = (h * 397) ^ manifest.GetAssetBundleHash(name).GetHashCode();
        }
        return h.ToString("X4", CultureInfo.InvariantCulture);
    }
}
