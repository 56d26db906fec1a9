/*
 * Compares the shipped world scene with what the baker and the scene text say about it. One test
 * bakes a temporary copy and compares the two files as text; the other reads the shipped file by
 * pattern matching and compares sets of reference ids. The temporary folder belongs to one test
 * instance and goes away in Dispose.
 */
using System.Text.RegularExpressions;
using Baker;

namespace Client.Tests.Scene.Pvs;

/// <summary>The shipped world's visibility set is the bake of the shipped world: the Baker run again changes nothing.</summary>
[Collection("Engine")]
public sealed class WorldScenePVSTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "world-pvs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The second test writes nothing under root, so the folder may not exist here.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Baking_the_shipped_world_again_gives_the_shipped_scene_file()
    {
        var content = "";
        // The bundles gather under one root, and the path from the last call is used.
        foreach (var bundle in new[] { "world", "world/terrain", "world/cluster", "world/east" })
            content = SampleContent.WithBundle(root, bundle);
        var scene = Path.Combine(content, "bundles", "world", "world.scene.json");

        // The bake rewrites this copy in place, so the shipped file stays as the reference.
        var result = ScenePVSSceneFile.BakeFile(scene);

        // 12 × 8 × 19 cells, none inside the 1 m wall.
        Assert.Equal(1824, result.BakeCount);
        var shipped = File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "world", "world.scene.json"));
        Assert.True(shipped == File.ReadAllText(scene), "the shipped world's visibility set is stale: run `dotnet run --project tools/Baker -- pvs content/bundles/world/world.scene.json`");
    }

    /// <summary>The set covers every renderer of the village's groups: a village baked again with other ids shows here.</summary>
    [Fact]
    public void The_shipped_world_set_covers_every_renderer_of_the_villages_groups()
    {
        var scene = File.ReadAllLines(Path.Combine(SampleContent.Folder(), "bundles", "world", "world.scene.json"));
        static IEnumerable<int> Refs(string text) => Regex.Matches(text, "\"ref\": (\\d+)").Select(m => int.Parse(m.Groups[1].Value));
        // Matching works line by line, so it needs a component's type name and its references on
        // the same line.
        var village = scene.Where(l => l.Contains("SceneModule.SceneLodRendererGroup\"", StringComparison.Ordinal))
            .SelectMany(l => Regex.Matches(l, "\"m_Renderer\": \\{[^}]*\\}").SelectMany(m => Refs(m.Value))).ToHashSet();
        var covered = scene.Where(l => l.Contains("SceneModule.ScenePVSRendererGroup\"", StringComparison.Ordinal))
            .SelectMany(l => Refs(Regex.Match(l, "\"m_Renderers\": \\[[^\\]]*\\]").Value)).ToHashSet();
        // An empty village would make the next check pass without testing anything.
        Assert.NotEmpty(village);
        Assert.Empty(village.Except(covered));
    }
}
