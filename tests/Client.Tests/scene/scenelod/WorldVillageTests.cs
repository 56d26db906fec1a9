/*
 * Holds the baked village to its generator, WorldVillage, at three stages: the files on disk, the
 * text spliced into the scene file, and the meshes and groups that feed them. The file tests read
 * the sample content folder and write nothing, so a mismatch is cured by running the baker again.
 * The mesh and group tests work purely in memory and pin the numbers that the level switching and
 * the placement rely on.
 */
using System.Numerics;
using Baker;
using Client.Tests.Core;

namespace Client.Tests.Scene.SceneLod;

/// <summary>The sample world's baked village: the committed files are the baker's, and its levels and boxes are what the groups need.</summary>
public sealed class WorldVillageTests
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "world", "scenelod");

    [Fact]
    public void TheCommittedFilesAreWhatTheBakerWrites()
    {
        // Names are relative to the bundle folder. One that starts with ".." lies outside it, so
        // it is compared byte for byte here but left out of the directory listing check below.
        var files = WorldVillage.Files(Folder).ToList();
        foreach (var (file, bytes) in files)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- scenelod content/bundles/world/scenelod`");
        // Nothing else lies in the bundle folder, and a second bake gives the same bytes.
        Assert.Equal(files.Where(f => !f.file.StartsWith("..", StringComparison.Ordinal)).Select(f => f.file).Order(StringComparer.Ordinal),
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Files is called a second time and paired by position, so the order of the files has to
        // be repeatable as well as their bytes.
        Assert.All(files.Zip(WorldVillage.Files(Folder)), pair => Assert.Equal(pair.First.bytes, pair.Second.bytes));
    }

    [Fact]
    public void WritingTheVillageAgainReplacesItAndAFirstWritePutsItFirstAmongTheObjects()
    {
        var scene = File.ReadAllText(Path.Combine(Folder, WorldVillage.SceneFile));
        // The committed scene already holds the block between the marks, so writing again must
        // find and replace it and leave the text unchanged.
        Assert.Equal(scene, WorldVillage.WriteInto(scene));
        const string Bare = "{\n  \"format\": 1,\n  \"objects\": [\n    {\"name\": \"A\"}\n  ]\n}\n";
        var written = WorldVillage.WriteInto(Bare);
        Assert.StartsWith("{\n  \"format\": 1,\n  \"objects\": [\n" + WorldVillage.BeginMark, written);
        Assert.EndsWith(WorldVillage.EndMark + "\n    {\"name\": \"A\"}\n  ]\n}\n", written);
        Assert.Equal(written, WorldVillage.WriteInto(written));
        // The replacement puts an object on the same line as the opening bracket. WriteInto then
        // refuses with an exception instead of guessing where its block belongs.
        Assert.Throws<InvalidDataException>(() => WorldVillage.WriteInto(Bare.Replace("\"objects\": [\n", "\"objects\": [ {\"name\": \"B\"},\n")));
    }

    /// <summary>
    /// The last number is the triangle count of level 0. Walls, for example, must give 192, 96 and
    /// 48, which also fixes WorldVillage.Levels at three.
    /// </summary>
    [Theory]
    [InlineData("walls", 0, 192)]
    [InlineData("roof", 0, 128)]
    [InlineData("trunk", 0, 96)]
    [InlineData("crown", 1, 256)]
    [InlineData("rock", 2, 256)]
    public void EachLevelHasHalfTheTrianglesOfTheOneBefore(string shape, int variant, int full)
    {
        var meshes = Enumerable.Range(0, WorldVillage.Levels).Select(l => VillageMeshes.Make(shape, l, variant)).ToList();
        Assert.Equal([full, full / 2, full / 4], meshes.Select(m => m.TriangleCount));
        foreach (var mesh in meshes)
        {
            // Unit shapes inside the box the groups' bounds are made of, facing outwards.
            Assert.All(mesh.Vertices, v => Assert.True(MathF.Abs(v.X) <= 0.5f && MathF.Abs(v.Z) <= 0.5f && v.Y is >= 0f and <= 1f, $"{shape} vertex {v}"));
            var normals = mesh.Normals();
            Assert.All(normals, n => Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f, $"{shape} normal {n}"));
        }
    }

    [Fact]
    public void ThirtyGroupsOfTenHousesTreesAndRocksStandInsideTheVillage()
    {
        var groups = WorldVillage.Groups();
        Assert.Equal(30, groups.Count);
        Assert.All(new[] { "House", "Tree", "Rock" }, kind => Assert.Equal(10, groups.Count(g => g.Name.StartsWith(kind + " ", StringComparison.Ordinal))));
        // Equal counts before and after Distinct mean that no two groups share a name.
        Assert.Equal(groups.Count, groups.Select(g => g.Name).Distinct().Count());
        foreach (var group in groups)
        {
            // The whole box must fit, not just its centre: X from -40 to 40 and Z from 40 to 120,
            // an area of 80 by 80.
            var (centre, extents) = group.Bounds();
            Assert.True(centre.X - extents.X >= -40f && centre.X + extents.X <= 40f && centre.Z - extents.Z >= 40f && centre.Z + extents.Z <= 120f,
                $"{group.Name}: {centre} ± {extents}");
            Assert.True(extents.Y > 0f, $"{group.Name} is flat, so it would be hidden for good");
        }
        // The nearest house to the camera's start is the first, in front of the world's wall and clear of it.
        var houses = groups.Where(g => g.Name.StartsWith("House ", StringComparison.Ordinal)).ToList();
        var start = new Vector3(0, 20, -40);
        Assert.Equal("House 1", houses.MinBy(h => Vector3.Distance(h.Position, start))!.Name);
        Assert.True(MathF.Abs(houses[0].Position.X) > 20f);
    }
}
