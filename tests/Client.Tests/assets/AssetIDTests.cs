/*
 * Pins down how a "bundle:asset" text becomes an AssetID and how identifiers compare. Parse splits
 * the text, while equality and hashing use the two names and leave assetGUID out. Absent names and
 * empty names are different states, although IsEmpty is true for both.
 */
using Vorlune;

namespace Client.Tests.Assets;

public sealed class AssetIDTests
{
    [Theory]
    [InlineData("ui:main", "ui", "main")]
    [InlineData("a:b:c", "a", "b:c")]
    [InlineData("bundle:", "bundle", "")]
    [InlineData(":asset", "", "asset")]
    [InlineData(" a : b ", " a ", " b ")]
    public void ParseSplitsAtTheFirstColonAndTrimsNothing(string text, string bundle, string asset)
    {
        var id = AssetID.Parse(text);

        Assert.Equal(bundle, id.BundleName);
        Assert.Equal(asset, id.AssetName);
        Assert.Equal(string.Empty, id.assetGUID);
        // One missing half is enough: "bundle:" and ":asset" both count as empty.
        Assert.Equal(bundle.Length == 0 || asset.Length == 0, id.IsEmpty);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyTextGivesAnIdentifierWithAbsentNamesThatIsNotEmptyIdentifier(string? text)
    {
        var id = AssetID.Parse(text);

        Assert.Null(id.BundleName);
        Assert.Null(id.AssetName);
        Assert.True(id.IsEmpty);
        // Parsing no text leaves the names null, which equals a new AssetID but not AssetID.Empty.
        Assert.NotEqual(AssetID.Empty, id);
        Assert.Equal(new AssetID(), id);
    }

    [Fact]
    public void TextWithoutColonIsAFormatError()
    {
        var error = Assert.Throws<FormatException>(() => AssetID.Parse("nocolon"));
        Assert.Equal("Can not parse AssetID.", error.Message);
    }

    [Fact]
    public void TextFormHashAndEquality()
    {
        Assert.Equal(": ", AssetID.Empty.ToString());
        Assert.Equal("ui: main", new AssetID("ui", "main").ToString());
        Assert.Equal(": ", new AssetID().ToString());
        Assert.True(AssetID.Empty.IsEmpty);
        Assert.Equal(string.Empty, new AssetID("a", "b").GetAssetPath());

        var first = new AssetID("ui", "main") { assetGUID = "guid-1" };
        var second = new AssetID("ui", "main") { assetGUID = "guid-2" };
        // The differing GUIDs affect neither equality nor the hash code.
        Assert.Equal(first, second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        // Computed here and not written as a constant, since string hash codes vary between
        // processes; unchecked lets the multiplication wrap.
        Assert.Equal(unchecked(("ui".GetHashCode() * 397) ^ "main".GetHashCode()), first.GetHashCode());
        // Names are compared with case.
        Assert.NotEqual(new AssetID("ui", "Main"), first);
        Assert.True(AssetIDComparer.Default.Equals(first, second));
        Assert.Same(AssetIDComparer.Default, AssetIDComparer.Default);
    }
}
