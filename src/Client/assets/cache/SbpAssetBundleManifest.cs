/*
 * Keeps per-bundle build details in a dictionary and answers queries for names, hashes, CRCs and
 * dependencies from it. SetResults or OnAfterDeserialize fills the dictionary; until one of them
 * has run, the queries return empty or zero values. OnBeforeSerialize flattens it into the two
 * public lists, and OnAfterDeserialize pairs them again by index, so entry i of one list must
 * belong to entry i of the other.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace SBP;

/// <summary>
/// A storable record of bundle build details (file name, CRC, hash, dependencies per bundle). Stored as two parallel
/// lists (<see cref="m_Keys"/>, <see cref="m_Values"/>) that the serialisation callbacks turn into the map and back.
/// Main thread.
/// </summary>
public class SbpAssetBundleManifest : ScriptableObject, ISerializationCallbackReceiver
{
    private Dictionary<string, BundleDetails>? m_Details;

    public List<string> m_Keys = [];

    public List<BundleDetails> m_Values = [];

    /// <summary>Takes a copy of the build results.</summary>
    public void SetResults(Dictionary<string, BundleDetails> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // The ordinal comparer makes lookups case-sensitive, whatever comparer the caller's
        // dictionary uses.
        m_Details = new Dictionary<string, BundleDetails>(results, StringComparer.Ordinal);
    }

    /// <summary>The bundle names in the platform's default text order.</summary>
    public string[] GetAllAssetBundles()
    {
        var names = m_Details?.Keys.ToArray() ?? [];
        Array.Sort(names);
        return names;
    }

    public string[] GetAllAssetBundlesWithVariant() => [];

    /// <summary>The recorded hash; the all-zero (invalid) hash for a name not recorded.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        m_Details is not null && m_Details.TryGetValue(assetBundleName, out var details) ? Hash128.Parse(details.Hash) : default;

    /// <summary>
    /// Returns 0 for a name that is not recorded, which cannot be told from a recorded CRC of 0.
    /// </summary>
    public uint GetAssetBundleCrc(string assetBundleName) =>
        m_Details is not null && m_Details.TryGetValue(assetBundleName, out var details) ? details.Crc : 0;

    public string[] GetDirectDependencies(string assetBundleName) => Dependencies(assetBundleName);

    /// <summary>
    /// Gives the same list as GetDirectDependencies: nothing is followed from bundle to bundle
    /// here, so indirect dependencies appear only if the record already lists them.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName) => Dependencies(assetBundleName);

    public bool IsNull() => m_Details is null;

    public override string ToString()
    {
        var text = new StringBuilder("ManifestFileVersion: 1\nSbpAssetBundleManifest:\n");
        if (m_Details is null || m_Details.Count == 0)
            return text.Append("  AssetBundleInfos: {}\n").ToString();
        text.Append("  AssetBundleInfos:\n");
        var counter = 0;
        foreach (var (name, details) in m_Details)
        {
            text.Append(CultureInfo.InvariantCulture, $"    Info_{counter++}:\n");
            text.Append(CultureInfo.InvariantCulture, $"      Name: {name}\n");
            text.Append(CultureInfo.InvariantCulture, $"      Hash: {details.Hash}\n");
            text.Append(CultureInfo.InvariantCulture, $"      CRC: {details.Crc}\n");
            text.Append("      Dependencies: {}\n");
            var dependencies = details.Dependencies ?? [];
            for (var i = 0; i < dependencies.Count; i++)
                text.Append(CultureInfo.InvariantCulture, $"        Dependency_{i}: {dependencies[i]}\n");
        }
        return text.ToString();
    }

    public void OnBeforeSerialize()
    {
        m_Keys = [];
        m_Values = [];
        // A null map is stored as two empty lists and so comes back as an empty map: IsNull is
        // true before the round trip and false after it.
        if (m_Details is null)
            return;
        foreach (var (name, details) in m_Details)
        {
            m_Keys.Add(name);
            m_Values.Add(details);
        }
    }

    public void OnAfterDeserialize()
    {
        m_Details = new Dictionary<string, BundleDetails>(StringComparer.Ordinal);
        // The shorter list decides, so 3 keys and 2 values give 2 entries; a null list counts as
        // 0.
        var count = Math.Min(m_Keys?.Count ?? 0, m_Values?.Count ?? 0);
        // Assigning through the indexer lets the last value win for a repeated key, where Add
        // would throw.
        for (var i = 0; i < count; i++)
            m_Details[m_Keys![i]] = m_Values![i];
    }

    /// <summary>
    /// Copies the recorded list into an array, so a caller may change the result without altering
    /// the record.
    /// </summary>
    private string[] Dependencies(string name) =>
        m_Details is not null && m_Details.TryGetValue(name, out var details) ? (details.Dependencies ?? []).ToArray() : [];
}
