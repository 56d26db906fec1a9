/*
 * Follows layers.json from content folder to running engine. Content writes a minimal folder
 * around a given table; one test packs it, boots a host from the package and looks the layers up
 * through LayerMask, and another expects ContentPacker.Prepare to reject faulty tables. The sample
 * content's own table is parsed directly with LayerTable.
 */
using Engine.Assets.Building;
using Engine.Hosting;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class LayerTableTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("layers-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The scene list and the empty boot scene are there so the table is the only part that varies
    /// between callers.
    /// </summary>
    private string Content(string layersJson)
    {
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["boot.scene.json"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "boot.scene.json"), HeadlessHost.EmptySceneJson);
        File.WriteAllText(Path.Combine(content, "layers.json"), layersJson);
        return content;
    }

    [Fact]
    public void A_packed_table_names_the_layers_at_boot_and_keeps_the_built_in_ones()
    {
        var package = Path.Combine(folder, "package");
        ContentPacker.Pack(Content("""{ "8": "Walkable", "27": "CameraCollider" }"""), package);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package });
        // LayerMask is queried through static methods, so the host must have booted first. Layers
        // 2 and 4 are absent from the packed table yet still resolve, an unknown name gives -1,
        // and the mask is 256 + 16 = 272.
        Assert.Equal(8, LayerMask.NameToLayer("Walkable"));
        Assert.Equal(27, LayerMask.NameToLayer("CameraCollider"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(1 << 8 | 1 << 4, LayerMask.GetMask("Walkable", "Water"));
        Assert.Equal("CameraCollider", LayerMask.LayerToName(27));
    }

    [Fact]
    public void The_sample_table_names_every_game_layer()
    {
        var sample = Path.Combine(SampleContent.Folder(), LayerTable.FileName);
        var table = LayerTable.Parse(File.ReadAllBytes(sample));
        Assert.Equal("Default", table[0]);
        Assert.Equal("Ignore Raycast", table[2]);
        Assert.Equal("Water", table[4]);
        Assert.Equal("UI", table[5]);
        // Game layers are looked up by name only, so their numbers may change without failing the
        // test, unlike the built-in ones above.
        foreach (var name in new[] { "Walkable", "NotCulling", "Clickable", "MainRole", "Role", "AreaAtmosphere", "BigBuilding", "SmallBuilding", "UI3D",
                     "UI3DEffect", "UIEffect1", "UIEffect2", "UIEffect3", "UI3DTerrain", "UIScene", "ImportantCulling2", "ReceiveShadow", "CastShadow",
                     "Invisible", "CameraCollider" })
            Assert.Contains(name, table.Values);
    }

    /// <summary>
    /// Duplicates are judged by layer number, not key text: "08" and "8" collide, and the later
    /// entry is named. 32 and -1 lie just outside the accepted numbers.
    /// </summary>
    [Theory]
    [InlineData("""{ "8": "Walkable", "8": "Road" }""", "entry \"8\": layer 8 is named twice")]
    [InlineData("""{ "08": "Walkable", "8": "Road" }""", "entry \"8\": layer 8 is named twice")]
    [InlineData("""{ "32": "Far" }""", "entry \"32\"")]
    [InlineData("""{ "-1": "Below" }""", "entry \"-1\"")]
    [InlineData("""{ "x": "Walkable" }""", "entry \"x\"")]
    [InlineData("""{ "9": 3 }""", "entry \"9\": the layer name must be a string")]
    [InlineData("""[ "Walkable" ]""", "must be a JSON object")]
    [InlineData("""{ "8": """, "not valid JSON")]
    public void A_bad_table_fails_the_packer_naming_the_entry(string json, string expected)
    {
        // Assert.Throws demands this exact exception type, so even malformed JSON must surface as
        // a ContentException that names the file.
        var error = Assert.Throws<ContentException>(() => ContentPacker.Prepare(Content(json)));
        Assert.Contains("layers.json", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
