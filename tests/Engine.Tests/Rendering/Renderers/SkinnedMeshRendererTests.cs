/*
 * Checks skinning on the processor against positions worked out by hand. Most tests build an Arm,
 * pose its bones and call Skinned, which prepares the draw and reads the vertices of the resulting
 * mesh. The result is kept for the frame, so a test that changes the pose after a first call has
 * to step the host before it sees the change. Other tests cover baking to a mesh, the world bounds
 * and the lifetime of the skinned mesh.
 */
using System.Numerics;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class SkinnedMeshRendererTests : IDisposable
{
    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private readonly RenderingHost host = new();

    /// <summary>
    /// The setting is static and one test lowers it to one bone. xUnit constructs the class anew
    /// for each test, so every test starts with four.
    /// </summary>
    public SkinnedMeshRendererTests() => QualitySettings.skinWeights = SkinWeights.FourBones;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An arm: bone 0 at the origin, bone 1 (its child) at (0,1,0). Vertex 0 (0,0,0) on bone 0, vertex 1 (0,2,0) on
    /// bone 1, vertex 2 (0,1.5,0) half on each; vertex 3 (1,0,0) has no weight.
    /// </summary>
    private sealed class Arm
    {
        public readonly GameObject go;
        public readonly SkinnedMeshRenderer renderer;
        public readonly Transform bone0;
        public readonly Transform bone1;
        public readonly Mesh mesh;

        /// <summary>
        /// The bind poses are taken in here with the bones unturned, so tests pose the arm after
        /// building it. The weight applies to vertex 2; bone 0 gets the rest, so the two add up to
        /// 1.
        /// </summary>
        public Arm(float weightOnBone1 = 0.5f)
        {
            go = new GameObject("arm");
            bone0 = new GameObject("bone0").transform;
            bone0.SetParent(go.transform, false);
            bone1 = new GameObject("bone1").transform;
            bone1.SetParent(bone0, false);
            bone1.localPosition = new Vector3(0, 1, 0);
            mesh = new Mesh { name = "Arm" };
            mesh.vertices = [Vector3.Zero, new Vector3(0, 2, 0), new Vector3(0, 1.5f, 0), new Vector3(1, 0, 0)];
            mesh.normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
            mesh.triangles = [0, 1, 2, 0, 2, 3];
            mesh.boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
                new BoneWeight { boneIndex0 = 1, weight0 = weightOnBone1, boneIndex1 = 0, weight1 = 1 - weightOnBone1 },
                default,
            ];
            // Bind pose: the mesh space to each bone's space, with the renderer's transform where it is now.
            mesh.bindposes = [bone0.worldToLocalMatrix * go.transform.localToWorldMatrix, bone1.worldToLocalMatrix * go.transform.localToWorldMatrix];
            renderer = go.AddComponent<SkinnedMeshRenderer>();
            renderer.sharedMesh = mesh;
            renderer.bones = [bone0, bone1];
        }

        /// <summary>
        /// The order matters: PrepareDraw computes the skinned mesh, and DrawMesh then returns it.
        /// </summary>
        public Vector3[] Skinned()
        {
            renderer.PrepareDraw();
            return renderer.DrawMesh!.vertices;
        }
    }

    [Fact]
    public void Two_bones_move_their_vertices_as_computed_by_hand()
    {
        var arm = new Arm();
        arm.bone1.localRotation = QuarterTurnZ;

        var result = arm.Skinned();

        // Bone 1 turns (0,1,0) of its space to (-1,0,0); vertex 2 is the mean of (0,1.5,0) and (-0.5,1,0).
        MathAssert.Near(Vector3.Zero, result[0]);
        // Vertex 1 is (0,1,0) as seen from bone 1; the turn makes that (-1,0,0), and the bone's
        // own place (0,1,0) is added back.
        MathAssert.Near(new Vector3(-1, 1, 0), result[1]);
        MathAssert.Near(new Vector3(-0.25f, 1.25f, 0), result[2]);
        // A vertex without weights keeps its place instead of falling to the origin.
        MathAssert.Near(new Vector3(1, 0, 0), result[3]);
        var normals = arm.renderer.DrawMesh!.normals;
        // Normals turn with the bone: +x becomes +y.
        MathAssert.Near(Vector3.UnitY, normals[1]);
        MathAssert.Near(Vector3.UnitX, normals[0]);
        Assert.NotSame(arm.mesh, arm.renderer.DrawMesh);
        Assert.Equal(arm.mesh.triangles, arm.renderer.DrawMesh!.triangles);
        // The shared mesh must stay as it was, since other renderers may use it.
        MathAssert.Near(new Vector3(0, 2, 0), arm.mesh.vertices[1]);
    }

    [Fact]
    public void Result_is_in_the_renderer_space_so_moving_the_whole_object_moves_only_the_draw_matrix()
    {
        var arm = new Arm();
        arm.bone1.localRotation = QuarterTurnZ;
        var before = arm.Skinned();

        // Without the step the second call would return the stored result, and the comparison
        // would prove nothing.
        host.Host.Step();
        arm.go.transform.position = new Vector3(5, 0, 0);
        arm.go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var after = arm.Skinned();

        for (var i = 0; i < before.Length; i++)
            MathAssert.Near(before[i], after[i]);
        Assert.Equal(arm.go.transform.localToWorldMatrix, arm.renderer.DrawMatrix);
    }

    [Fact]
    public void Skinning_runs_at_most_once_per_frame()
    {
        var arm = new Arm();
        MathAssert.Near(new Vector3(0, 2, 0), arm.Skinned()[1]);

        arm.bone1.localRotation = QuarterTurnZ;
        // The bone has turned, but the frame is the same, so the earlier result comes back.
        MathAssert.Near(new Vector3(0, 2, 0), arm.Skinned()[1]);

        host.Host.Step();
        MathAssert.Near(new Vector3(-1, 1, 0), arm.Skinned()[1]);
    }

    /// <summary>
    /// With two bones x is 0.6 * -0.5 = -0.3 and y is 0.6 * 1 + 0.4 * 1.5 = 1.2. With one bone the
    /// stronger weight counts as 1, which gives (-0.5, 1); left at 0.6 it would pull the vertex
    /// towards the origin. Four bones change nothing, as the vertex has two.
    /// </summary>
    [Theory]
    [InlineData(SkinQuality.Bone1, -0.5f, 1f)]
    [InlineData(SkinQuality.Bone2, -0.3f, 1.2f)]
    [InlineData(SkinQuality.Bone4, -0.3f, 1.2f)]
    public void Quality_limits_the_bones_per_vertex(SkinQuality quality, float x, float y)
    {
        // Vertex 2 is 0.6 on bone 1, which carries it to (-0.5,1,0), and 0.4 on bone 0, which keeps it at (0,1.5,0).
        var arm = new Arm(weightOnBone1: 0.6f);
        arm.renderer.quality = quality;
        arm.bone1.localRotation = QuarterTurnZ;

        MathAssert.Near(new Vector3(x, y, 0), arm.Skinned()[2]);
    }

    [Fact]
    public void Auto_quality_follows_the_quality_settings()
    {
        var arm = new Arm(weightOnBone1: 0.6f);
        arm.bone1.localRotation = QuarterTurnZ;
        // The arm's own quality is left untouched, so the global limit decides and vertex 2
        // follows bone 1 alone.
        QualitySettings.skinWeights = SkinWeights.OneBone;

        MathAssert.Near(new Vector3(-0.5f, 1f, 0), arm.Skinned()[2]);
    }

    [Fact]
    public void A_destroyed_bone_leaves_its_vertices_in_the_bind_pose()
    {
        var arm = new Arm();
        arm.bone1.localRotation = QuarterTurnZ;
        // Shows first that the arm does bend, so the straight result below cannot come from a pose
        // that never applied.
        MathAssert.Near(new Vector3(-1, 1, 0), arm.Skinned()[1]);

        var orphan = new GameObject("orphan").transform;
        arm.renderer.bones = [arm.bone0, orphan];
        // The bone array still holds the destroyed transform. The step allows a new skinning,
        // which has to cope with that entry.
        Object.DestroyImmediate(orphan.gameObject);
        host.Host.Step();

        MathAssert.Near(new Vector3(0, 2, 0), arm.Skinned()[1]);
    }

    [Fact]
    public void Bake_mesh_writes_the_pose_relative_to_position_and_rotation_with_the_scale_baked_in()
    {
        var arm = new Arm();
        arm.bone1.localRotation = QuarterTurnZ;
        arm.go.transform.position = new Vector3(1, 2, 3);
        arm.go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        arm.go.transform.localScale = new Vector3(2, 2, 2);
        var baked = new Mesh { name = "ghost" };

        // Position and rotation are left out and the scale of 2 is applied, so the values are
        // twice those of the unscaled pose: (-1,1,0) becomes (-2,2,0).
        arm.renderer.BakeMesh(baked);

        var v = baked.vertices;
        MathAssert.Near(Vector3.Zero, v[0]);
        MathAssert.Near(new Vector3(-2, 2, 0), v[1]);
        MathAssert.Near(new Vector3(-0.5f, 2.5f, 0), v[2]);
        MathAssert.Near(new Vector3(2, 0, 0), v[3]);
        Assert.Equal(arm.mesh.triangles, baked.triangles);
        // The pose is fixed in the vertices, so the baked mesh carries no weights that could skin
        // it again.
        Assert.Empty(baked.boneWeights);
        Assert.Equal("ghost", baked.name);
        // The box is that of the baked vertices: x runs from -2 at vertex 1 to 2 at vertex 3, and
        // y up to 2.5 at vertex 2.
        MathAssert.Near(new Vector3(-2, 0, 0), baked.bounds.min);
        MathAssert.Near(new Vector3(2, 2.5f, 0), baked.bounds.max);
    }

    [Fact]
    public void Bake_without_a_mesh_warns_and_keeps_the_target()
    {
        var go = new GameObject("empty");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        var target = RendererKit.Box(Vector3.Zero, Vector3.One);
        // The capture has to be in place before the call that warns.
        using var log = new Engine.Tests.Core.LogCapture();

        renderer.BakeMesh(target);

        // The target keeps its eight corners; a bake without a source must not empty it.
        Assert.Equal(8, target.vertexCount);
        Assert.Contains(log.Warnings, w => w.Contains("[SkinnedMeshRenderer] BakeMesh"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_bounds_hold_every_skinned_vertex(bool updateWhenOffscreen)
    {
        var arm = new Arm();
        arm.renderer.updateWhenOffscreen = updateWhenOffscreen;
        arm.go.transform.position = new Vector3(3, 0, 0);
        arm.bone0.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        arm.bone1.localRotation = QuarterTurnZ;

        // Read before Skinned, so the bounds cannot lean on a finished skinning.
        var bounds = arm.renderer.bounds;
        var world = arm.Skinned().Select(p => Vector3.Transform(p, arm.renderer.DrawMatrix)).ToArray();

        var expanded = bounds;
        // A little room for rounding, as vertices may lie exactly on the box.
        expanded.Expand(1e-4f);
        Assert.All(world, p => Assert.True(expanded.Contains(p), $"{p} outside {bounds}"));
        // With the flag set the box must fit the skinned vertices exactly; without it, it may be
        // larger.
        if (updateWhenOffscreen)
        {
            var exact = new Bounds(world[0], Vector3.Zero);
            foreach (var p in world)
                exact.Encapsulate(p);
            MathAssert.Near(exact.min, bounds.min);
            MathAssert.Near(exact.max, bounds.max);
        }

        // No step in between: the bounds have to follow the bones within the same frame, although
        // the skinned vertices do not.
        arm.bone0.localRotation = Quaternion.Identity;
        arm.bone1.localRotation = Quaternion.Identity;
        var moved = arm.renderer.bounds;
        Assert.NotEqual(bounds, moved);
    }

    [Fact]
    public void Hand_set_local_bounds_are_relative_to_the_root_bone()
    {
        var arm = new Arm();
        arm.renderer.rootBone = arm.bone1;
        arm.renderer.localBounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Bone 1 keeps its offset (0,1,0) from bone 0, so the root and the box around it end up at
        // (0,1,4), while the renderer's own object stays at the origin.
        arm.bone0.localPosition = new Vector3(0, 0, 4);

        MathAssert.Near(new Vector3(0, 1, 4), arm.renderer.bounds.center);
        MathAssert.Near(Vector3.One, arm.renderer.bounds.extents);
    }

    [Fact]
    public void Mesh_without_weights_draws_as_it_is()
    {
        var go = new GameObject("rigid");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        var mesh = RendererKit.Box(Vector3.Zero, Vector3.One);
        renderer.sharedMesh = mesh;
        go.transform.position = new Vector3(0, 3, 0);

        // With no weights there is nothing to skin, so DrawMesh stays the shared mesh and no copy
        // is made.
        renderer.PrepareDraw();

        Assert.Same(mesh, renderer.DrawMesh);
        MathAssert.Near(new Vector3(0.5f, 3.5f, 0.5f), renderer.bounds.center);
    }

    [Fact]
    public void Skinned_result_dies_with_the_renderer()
    {
        var arm = new Arm();
        arm.renderer.PrepareDraw();
        var result = arm.renderer.DrawMesh!;
        // Makes sure that a separate result exists; otherwise the checks below would look at the
        // shared mesh.
        Assert.NotSame(arm.mesh, result);

        Object.Destroy(arm.go);
        host.Host.Step();

        Assert.False(Object.IsAlive(result));
        Assert.True(Object.IsAlive(arm.mesh));
    }
}
