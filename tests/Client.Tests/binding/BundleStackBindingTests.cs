/*
 * Checks that Lua can build, parse and compare asset identifiers, look up bundle sizes and fill a
 * web form. The chunks call bound types directly, except for the size table, which C# parses first
 * and passes in as a global. Exceptions thrown by bound calls surface in C# as LuaException, which
 * the error cases rely on. No host is needed, since nothing here steps a frame.
 */
using Vorlune;

namespace Client.Tests.Binding;

/// <summary>Asset identifiers, bundle file sizes and web forms as scripts build and read them.</summary>
[Collection("Engine")]
public sealed class BundleStackBindingTests : IDisposable
{
    private readonly ScriptState s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Asset_identifiers_are_parsed_built_and_compared_from_a_script()
    {
        var results = s.Run("""
            local id = Vorlune.AssetID.Parse("ui/main:Panel:1")
            local built = Vorlune.AssetID.New("ui/main", "Panel:1")
            local blank = Vorlune.AssetID.New()
            blank.BundleName = "x"
            return id.BundleName, id.AssetName, id == built, tostring(built), Vorlune.AssetID.Empty.IsEmpty, blank.BundleName, blank.IsEmpty
            """);
        // Parse splits at the first colon, so "ui/main:Panel:1" keeps "Panel:1" as the asset name,
        // while tostring puts a space after the separating colon. An identifier with just a bundle
        // name still counts as empty.
        Assert.Equal(new object?[] { "ui/main", "Panel:1", true, "ui/main: Panel:1", true, "x", true }, results);
    }

    [Theory]
    [InlineData("Vorlune.AssetID.New('a')", "invalid arguments to method: Vorlune.AssetID.New")]
    [InlineData("Vorlune.AssetID.Parse('nocolon')", "Can not parse AssetID.")]
    public void Bad_identifier_calls_are_script_errors(string chunk, string message)
    {
        var error = Assert.Throws<Lua.LuaException>(() => s.Run(chunk));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Size_table_and_web_form_are_usable_from_a_script()
    {
        var info = new AssetBundleFileInfo();
        Assert.True(info.Parse("ui/main 12\n"), "fixture size table should parse");
        s.State["info"] = info;
        var results = s.Run("""
            local form = Engine.Networking.WWWForm.New()
            form:AddField("name", "value")
            form:AddField("n", 3)
            return info:GetSize("ui/main"), info:GetSize("missing"), form.data, StreamingAssets.Existed("no/such/file.txt")
            """);
        // An unlisted bundle has size 0 instead of raising an error, and the number 3 goes into
        // the form as "3", without a decimal part.
        Assert.Equal(new object?[] { 12.0, 0.0, "name=value&n=3", false }, results);
    }
}
