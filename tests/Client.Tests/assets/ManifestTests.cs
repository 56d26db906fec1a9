/*
 * Checks two manifest types against exact values: the version string computed by an
 * AssetBundleManifest, and the lookups, text form and stored lists of an SbpAssetBundleManifest.
 * The expected strings are literals, so a change of seed, padding or indentation fails here.
 */
using Engine;
using SBP;
using Vorlune;

namespace Client.Tests.Assets;

public sealed class ManifestTests
{
    private static AssetBundleManifest Manifest(params (string Name, Hash128 Hash)[] bundles) =>
        new(bundles.Select(b => new AssetBundleManifest.Info(b.Name, b.Hash, [], null)));

    [Fact]
    public void CalculateVersionFoldsTheBundleHashes()
    {
        // With no bundles the result is the bare starting value 397, which is 0x18D, padded to
        // four digits.
        Assert.Equal("018D", Manifest().CalculateVersion());
        // 397 × 397 = 157609 = 0x267A9; the hash code is the XOR of the four words.
        Assert.Equal("267AD", Manifest(("a", new Hash128(1, 2, 3, 4))).CalculateVersion());
        // The top bit must survive as a leading 8, with no minus sign and no truncation.
        Assert.Equal("800267A9", Manifest(("a", new Hash128(0x80000000, 0, 0, 0))).CalculateVersion());
    }

    [Fact]
    public void BuildRecordTextFormAndStoredLists()
    {
        var empty = ScriptableObject.CreateInstance<SbpAssetBundleManifest>();
        Assert.True(empty.IsNull());
        Assert.Equal("ManifestFileVersion: 1\nSbpAssetBundleManifest:\n  AssetBundleInfos: {}\n", empty.ToString());

        var record = ScriptableObject.CreateInstance<SbpAssetBundleManifest>();
        record.SetResults(new Dictionary<string, BundleDetails>
        {
            ["ui"] = new() { FileName = "ui-1", Crc = 7, Hash = "0102", Dependencies = ["base"] },
        });
        Assert.Equal(
            "ManifestFileVersion: 1\nSbpAssetBundleManifest:\n  AssetBundleInfos:\n    Info_0:\n      Name: ui\n      Hash: 0102\n      CRC: 7\n      Dependencies: {}\n        Dependency_0: base\n",
            record.ToString());
        Assert.Equal(7u, record.GetAssetBundleCrc("ui"));
        Assert.Equal(Hash128.Parse("0102"), record.GetAssetBundleHash("ui"));
        // An unknown name gives an invalid hash instead of an exception.
        Assert.False(record.GetAssetBundleHash("other").isValid);
        Assert.Equal(["base"], record.GetAllDependencies("ui"));

        // The callbacks are called by hand in serializer order: the first fills the two lists, the
        // second rebuilds the copy's entries from them.
        record.OnBeforeSerialize();
        var copy = ScriptableObject.CreateInstance<SbpAssetBundleManifest>();
        copy.m_Keys = record.m_Keys;
        copy.m_Values = record.m_Values;
        copy.OnAfterDeserialize();
        Assert.Equal(record.ToString(), copy.ToString());
    }
}
