/*
 * Guards the sample actors in two ways: the stored files must equal the baker's output byte for
 * byte, and the role must contain the nodes, parts and clips that other code looks up by name. The
 * path test reads the stored prefab, while the last test reads the baker's tables directly.
 */
using System.Text.Json.Nodes;
using Baker;

namespace Client.Tests.Actors.Animation;

/// <summary>The sample's baked actors: the committed files are the baker's, and the role has what the attach table and spring bones name.</summary>
public sealed class ActorSampleTests
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "actors");

    [Fact]
    public void The_committed_files_are_what_the_baker_writes_and_nothing_else_is_there()
    {
        var files = ActorSample.Files().ToList();
        foreach (var (file, bytes) in files)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- actors content/bundles/actors`");
        // Both lists are sorted by ordinal, as the directory's order isn't fixed. This comparison
        // finds leftover files, which the loop above can't see.
        Assert.Equal(files.Select(f => f.file).Order(StringComparer.Ordinal), Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("GameObject/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head")]
    [InlineData("GameObject/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm")]
    [InlineData("GameObject/Bip001/Bip001 Prop1/guadian001")]
    [InlineData("GameObject/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 L Thigh")]
    [InlineData("GameObject/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 R Thigh/Bip001 R Calf/Bip001 R Foot")]
    public void The_role_template_has_the_paths_the_attach_table_and_the_thigh_colliders_name(string path)
    {
        // The first object is the root, and its own name isn't part of the paths; they start at
        // its child.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "role.prefab.json")))!["objects"]![0]!;
        var node = root;
        // Single throws when a step has no child of that name or more than one, so a path has to
        // be unambiguous as well as present.
        foreach (var name in path.Split('/'))
            node = node["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!;
        Assert.NotNull(node);
    }

    [Fact]
    public void The_role_has_six_skinned_parts_and_every_named_node_once()
    {
        string[] names =
        [
            "ui", "buff_top", "buff_middle", "buff_bottom", "hurt_middle", "hurt_buttom", "weapon_point", "weapon_point2", "mount_point", "wing_point",
            "LeftEye", "RightEye", "Bip001 L Hand", "Bip001 R Hand", "Bip001 Head", "Bip001 Pelvis", "Bip001 Spine", "Bone02", "Bone44",
        ];
        // Each name must occur once in the whole skeleton, not just under one parent, or a lookup
        // by name alone could find the wrong node.
        Assert.All(names, n => Assert.Single(ActorSample.Skeleton, node => node.Name == n));
        Assert.Equal(["Body", "Head", "Hair", "Hand", "LeftEye", "RightEye"], ActorSample.Parts.Select(p => p.Name));
        Assert.Equal(["idle", "run", "ui_idle", "attack1", "attack2", "hit", "jump"], ActorSample.Clips.Select(c => c.Name));
        // The flags follow the order of the clip names above: idle, run and ui_idle loop, the
        // attacks, hit and jump play once.
        Assert.Equal([true, true, true, false, false, false, false], ActorSample.Clips.Select(c => c.Loop));
    }
}
