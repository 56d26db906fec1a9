/*
 * Guards the baked rock field in two steps. First the committed files must equal, byte for byte,
 * what the baker produces now. Then the LOD data, the mesh files and the prefab template are read
 * back and checked against each other. The three are tied together by position: rock i is the
 * template's child i, and indexMap[i] gives its shape.
 */
using System.Text.Json.Nodes;
using Baker;
using Engine;
using Engine.Serialization;
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>The sample world's baked rock field: the committed files are the baker's, and its data fits its meshes and template.</summary>
public sealed class MeshLodFieldTests
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "world");

    [Fact]
    public void The_committed_files_are_what_the_baker_writes()
    {
        var files = MeshLodField.Files().ToList();
        foreach (var (file, bytes) in files)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- meshlod content/bundles/world`");
        // Compares the names in both directions, so a leftover file that the baker no longer
        // writes fails the test too.
        Assert.Equal(files.Where(f => f.file.StartsWith("meshlod/", StringComparison.Ordinal)).Select(f => Path.GetFileName(f.file)).Order(),
            Directory.GetFiles(Path.Combine(Folder, "meshlod")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_data_names_400_rocks_of_eight_shapes_at_four_levels_on_the_valley_floor_around_the_village()
    {
        var data = ScriptableObject.CreateInstance<SceneLODsData>();
        SceneJson.Populate(data, JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "meshlod.asset.json")))!["data"]!.ToJsonString());
        Assert.Equal((400, 400, 400, 8), (data.transformPaths.Count, data.indexMap.Count, data.lightMapInfos.Count, data.meshInfos.Count));
        Assert.All(data.indexMap, i => Assert.InRange(i, 0, 7));
        // Each path is a single child index equal to its own place in the list, so entry i leads
        // to rock i under the root.
        Assert.Equal(Enumerable.Range(0, 400), data.transformPaths.Select(p => Assert.Single(p.path)));
        // Keys must be unique over all 8 × 4 = 32 shape and level pairs, not just within one
        // shape.
        var keys = data.meshInfos.SelectMany(m => m.lods.Select(l => l.key)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        foreach (var info in data.meshInfos)
        {
            // lodCount is 3 while the array has 4 entries, because the count leaves out the
            // full-detail level 0.
            Assert.Equal((3, 4, 0.01f), (info.lodCount, info.lods.Length, info.cullScreenSize));
            // Level 0 is skipped; the thresholds of the three reduced levels fall as the mesh gets
            // coarser.
            Assert.Equal([0.3f, 0.12f, 0.04f], info.lods.Skip(1).Select(l => l.screenSize));
            for (var level = 0; level < 4; level++)
            {
                var lod = info.lods[level];
                Assert.Equal(level, lod.level);
                // Level 0 lies in the world folder itself and the reduced levels in its meshlod
                // subfolder, which the bundle names below mirror.
                var file = Path.Combine(Folder, level == 0 ? "" : "meshlod", lod.assetName + ".json");
                // Three indices make a triangle. Each level has a quarter of the one before it,
                // from 1280 down to 20.
                var triangles = JsonNode.Parse(File.ReadAllText(file))!["triangles"]!.AsArray().Count / 3;
                Assert.Equal(new[] { 1280, 320, 80, 20 }[level], triangles);
                Assert.Equal(level == 0 ? "world" : "world/meshlod", lod.bundleName);
            }
        }

        // The template contains comments, which the JSON parser rejects unless told to skip them.
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "meshlod_field.prefab.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var root = template["objects"]![0]!;
        Assert.Equal("LodRoot", (string?)root["name"]);
        var rocks = root["children"]!.AsArray();
        Assert.Equal(400, rocks.Count);
        for (var i = 0; i < rocks.Count; i++)
        {
            var p = rocks[i]!["transform"]!["position"]!.AsArray().Select(v => (float)v!).ToArray();
            Assert.InRange(p[0], -140f, 140f);
            Assert.InRange(p[2], 40f, 140f);
            // The two ranges form a rectangle whose far corners lie off the floor: (140, 140) is
            // 198 from the origin, beyond the radius of 145.
            Assert.True(p[0] * p[0] + p[2] * p[2] <= 145f * 145f, $"rock {i} off the flat floor");
            // Both conditions must hold for a rock to be in the village, so one at x = 0, z = 130
            // is allowed behind it.
            Assert.False(MathF.Abs(p[0]) < 46f && p[2] < 126f, $"rock {i} in the village");
            var mesh = (string?)rocks[i]!["components"]![0]!["fields"]!["sharedMesh"]!["asset"];
            // The template shows each rock with its level 0 mesh, which must be the shape that the
            // data assigns to the same index; reordering either side alone breaks the match.
            Assert.Equal(data.meshInfos[data.indexMap[i]].lods[0].assetName, mesh);
        }
        Engine.Object.DestroyImmediate(data);
    }
}
