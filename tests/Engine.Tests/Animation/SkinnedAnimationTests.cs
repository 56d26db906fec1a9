/*
 * Checks skinning from three sides: vertices baked under an animated bone, bone references carried
 * through scene JSON and instantiation, and the errors for malformed mesh JSON. The expected
 * vertices are worked out by hand from the bind poses, weights and bone pose, so a change to the
 * mesh text means working them out again.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets.Building;
using Engine.Hosting;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public sealed class SkinnedAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_two_bone_bend_clip_skins_the_baked_mesh_to_hand_computed_positions()
    {
        // Bone 1 sits one unit above bone 0; its bind pose is the inverse of that offset.
        var mesh = MeshJson.Read(JsonNode.Parse("""
            {
              "vertices": [[0, 0.5, 0], [0, 2, 0], [0, 1.5, 0]],
              "triangles": [0, 1, 2],
              "boneWeights": [[0, 0, 0, 0, 1, 0, 0, 0], [1, 0, 0, 0, 1, 0, 0, 0], [0, 1, 0, 0, 0.5, 0.5, 0, 0]],
              "bindposes": [[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1], [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1]]
            }
            """)!.AsObject(), "arm.mesh.json");
        // Each weight row holds four bone indices and then four weights; the fields left out here
        // are zero.
        Assert.Equal(new BoneWeight { boneIndex1 = 1, weight0 = 0.5f, weight1 = 0.5f }, mesh.boneWeights[2]);
        // The sixteen numbers fill the matrix row by row, and System.Numerics keeps translation in
        // the fourth row, so M42 is the y offset.
        Assert.Equal(-1f, mesh.bindposes[1].M42);

        var root = new GameObject("arm");
        var bone0 = new GameObject("bone0").transform;
        bone0.SetParent(root.transform, false);
        var bone1 = new GameObject("bone1").transform;
        bone1.SetParent(bone0, false);
        bone1.localPosition = new Vector3(0f, 1f, 0f);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = [bone0, bone1];
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(State("bend", Rotation("bend", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), "bone0/bone1")));

        // Update is called directly, so the pose is set before baking without a host frame.
        animator.Update(0.5f);
        var baked = new Mesh();
        skin.BakeMesh(baked);

        var v = baked.vertices;
        // This vertex hangs wholly on bone 0, which the clip does not move.
        AssertNear(new Vector3(0f, 0.5f, 0f), v[0]);
        // The bind pose takes (0, 2, 0) to (0, 1, 0), the quarter turn to (-1, 0, 0), and the
        // bone's offset to (-1, 1, 0).
        AssertNear(new Vector3(-1f, 1f, 0f), v[1]);
        // Bone 0 leaves it at (0, 1.5, 0) and bone 1 takes it to (-0.5, 1, 0); half of each gives
        // (-0.25, 1.25, 0).
        AssertNear(new Vector3(-0.25f, 1.25f, 0f), v[2]);

        static void AssertNear(Vector3 expected, Vector3 actual) =>
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Template_bones_are_transform_references_that_survive_write_read_and_instantiate()
    {
        // The refs point to ids that appear later in the text, so they can only be resolved once
        // the children are read.
        var roots = Engine.Serialization.SceneJson.Read("""
            { "format": 1, "objects": [ {
              "id": 1, "name": "arm",
              "components": [ { "id": 10, "type": "SkinnedMeshRenderer", "fields": { "bones": [ { "ref": 2 }, { "ref": 3 } ] } } ],
              "children": [ { "id": 2, "name": "bone0", "children": [ { "id": 3, "name": "bone1" } ] } ]
            } ] }
            """);
        var arm = roots[0];
        Assert.Equal(["bone0", "bone1"], arm.GetComponent<SkinnedMeshRenderer>()!.bones.Select(b => b.name));

        var again = Engine.Serialization.SceneJson.Read(Engine.Serialization.SceneJson.Write([arm]))[0];
        var copy = Object.Instantiate(again);

        foreach (var root in new[] { again, copy })
        {
            var bones = root.GetComponent<SkinnedMeshRenderer>()!.bones;
            Assert.Equal(["bone0", "bone1"], bones.Select(b => b.name));
            // Names would match even if the bones still pointed into the source tree; identity
            // shows they belong to this root.
            Assert.Same(root.transform.Find("bone0"), bones[0]);
            Assert.Same(root.transform.Find("bone0/bone1"), bones[1]);
        }
    }

    /// <summary>
    /// The cases are a negative bone index, five numbers where a weight row needs eight, and three
    /// where a matrix needs sixteen.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [[0,0,0]], "boneWeights": [[-1,0,0,0,1,0,0,0]] }""", "bone index")]
    [InlineData("""{ "vertices": [[0,0,0]], "boneWeights": [[0,0,0,0,1]] }""", "boneWeights")]
    [InlineData("""{ "vertices": [[0,0,0]], "bindposes": [[1,0,0]] }""", "bindposes")]
    public void Bad_skinning_data_names_the_member(string json, string expected)
    {
        var error = Assert.ThrowsAny<FormatException>(() => MeshJson.Read(JsonNode.Parse(json)!.AsObject(), "bad.mesh.json"));
        Assert.Contains(expected, error.Message);
    }
}
