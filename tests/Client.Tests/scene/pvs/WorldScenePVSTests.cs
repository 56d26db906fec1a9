using Baker;

namespace Client.Tests.Scene.Pvs;

/// <summary>The shipped world's visibility set is the bake of the shipped world: the Baker run again changes nothing.</summary>
[Collection("Engine")]
public sealed class WorldScenePVSTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "world-pvs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Baking_the_shipped_world_again_gives_the_shipped_scene_file()
    {
        var content = "";
        foreach (var bundle in new[] { "world", "world/terrain", "world/cluster", "world/east" })
            content = SampleContent.WithBundle(root, bundle);
        var scene = Path.Combine(content, "bundles", "world", "world.scene.json");

        var result = ScenePVSSceneFile.BakeFile(scene);

        // 12 × 2 × 19 cells, none inside the 1 m wall.
        Assert.Equal(456, result.BakeCount);
        var shipped = File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "world", "world.scene.json"));
        Assert.True(shipped == File.ReadAllText(scene), "the shipped world's visibility set is stale: run `dotnet run --project tools/Baker -- pvs content/bundles/world/world.scene.json`");
    }
}
