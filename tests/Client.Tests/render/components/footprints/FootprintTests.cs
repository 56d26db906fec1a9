/*
 * Checks how footprints become quads in one mesh per material, drawn from a ring of 64 slots.
 * Tests go through Step, which hands a print to the shared FootprintManager, and then read the
 * mesh that the manager keeps for the print's material. FootprintIndex is the slot the next print
 * will take, so it also shows when the ring has wrapped or a new mesh has started. The constructor
 * prepares the Mud footprint that the tests share, and Print makes others with the same size and
 * timing.
 */
using System.Numerics;
using Engine;
using Engine.SceneManagement;
using Vorlune;

namespace Client.Tests.Render.Components;

[Collection("Engine")]
public sealed class FootprintTests : IDisposable
{
    private readonly ComponentScene scene = new();
    private readonly Footprint footprint;

    public FootprintTests()
    {
        footprint = Print(scene.Material("Mud"));
    }

    public void Dispose() => scene.Dispose();

    private Footprint Print(Material material)
    {
        var print = scene.Add(ScriptableObject.CreateInstance<Footprint>());
        // The size of 0.2 by 0.4 gives half extents of 0.1 and 0.2, which the corner positions in
        // the tests are built from.
        print.Set(material, new Vector2(0.2f, 0.4f), duration: 5f, fadeout: 1f, groundOffset: 0.02f);
        return print;
    }

    private static void Step(Vector3 at, Footprint print) =>
        FootprintManager.Instance.AddFootprint(at, Vector3.UnitZ, Vector3.UnitX, print);

    [Fact]
    public void A_footprint_is_a_lifted_quad_with_its_end_time_and_fade_in_the_second_uv_channel()
    {
        // Frames pass first so that the level clock has moved on, and an end time measured from
        // zero would not match now + 5.
        scene.Step(30);
        var now = Time.timeSinceLevelLoad;
        Step(new Vector3(1f, 0f, 2f), footprint);
        var mesh = FootprintManager.Instance.GetFootprintMesh(footprint.Material!)!;

        var v = mesh.Mesh!.vertices;
        // Vertex 0 is the left front corner and vertex 3 the right back one: width runs along X,
        // length along Z, and the ground offset lifts both to 0.02.
        Assert.Equal(new Vector3(1f - 0.1f, 0.02f, 2f + 0.2f), v[0]);
        Assert.Equal(new Vector3(1f + 0.1f, 0.02f, 2f - 0.2f), v[3]);
        Assert.All(mesh.Mesh.normals.Take(4), n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)], mesh.Mesh.uv.Take(4));
        Assert.All(mesh.Mesh.uv2.Take(4), t => Assert.Equal(new Vector2(now + 5f, 1f), t));
        Assert.Equal("Footprints Mesh", mesh.Mesh.name);
        Assert.Equal(1, mesh.FootprintIndex);

        // The fading clock the material reads is set every frame while a footprint mesh lives.
        scene.Step(2);
        Assert.InRange(Shader.GetGlobalFloat("_TimeSinceLevelLoad"), now + 0.001f, Time.timeSinceLevelLoad);
    }

    [Fact]
    public void The_65th_footprint_overwrites_the_first_and_all_64_quads_keep_their_triangles()
    {
        // The steps put i = 0 to 63 into slots 0 to 63, and i = 64 wraps to slot 0. Vertex 0
        // therefore lies at 64 − 0.1, while vertex 4, the start of slot 1, still belongs to i = 1.
        for (var i = 0; i < 65; i++)
            Step(new Vector3(i, 0f, 0f), footprint);
        var mesh = FootprintManager.Instance.GetFootprintMesh(footprint.Material!)!;

        Assert.Equal(1, mesh.FootprintIndex);
        var v = mesh.Mesh!.vertices;
        Assert.Equal(64f - 0.1f, v[0].X, 5);
        Assert.Equal(1f - 0.1f, v[4].X, 5);
        var triangles = mesh.Mesh.triangles;
        Assert.Equal(64 * 6, triangles.Length);
        for (var q = 0; q < 64; q++)
            Assert.Equal([4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 1, 4 * q + 3], triangles.Skip(6 * q).Take(6));
    }

    [Fact]
    public void Two_materials_make_two_footprint_objects()
    {
        var sand = Print(scene.Material("Sand"));
        Step(Vector3.Zero, footprint);
        Step(Vector3.Zero, sand);
        Step(Vector3.UnitX, footprint);

        Assert.NotNull(GameObject.Find("Footprint: Mud"));
        Assert.NotNull(GameObject.Find("Footprint: Sand"));
        // Mud was stepped on twice with Sand in between, so an index of 2 shows that the materials
        // count their slots separately.
        Assert.Equal(2, FootprintManager.Instance.GetFootprintMesh(footprint.Material!)!.FootprintIndex);
    }

    [Fact]
    public void After_a_scene_load_the_next_footprint_makes_a_new_mesh()
    {
        Step(Vector3.Zero, footprint);
        var before = FootprintManager.Instance.GetFootprintMesh(footprint.Material!)!;
        SceneManager.LoadScene(0);
        scene.Step(2);
        // The C# reference is still non-null after the load, so the test asks the engine whether
        // the object behind it lives.
        Assert.False(Engine.Object.IsAlive(before));

        Step(Vector3.UnitX, footprint);

        var after = FootprintManager.Instance.GetFootprintMesh(footprint.Material!)!;
        Assert.True(Engine.Object.IsAlive(after));
        // The new mesh starts again at slot 0: its index is 1 after one print, and vertex 0 comes
        // from the second step at x = 1.
        Assert.Equal(1, after.FootprintIndex);
        Assert.Equal(1f - 0.1f, after.Mesh!.vertices[0].X, 5);
    }

    [Fact]
    public void A_footprint_without_a_material_leaves_nothing()
    {
        // Set is not called on this footprint, so it reaches the manager without a material and
        // must be ignored without an exception.
        var bare = scene.Add(ScriptableObject.CreateInstance<Footprint>());
        Step(Vector3.Zero, bare);
        Assert.Null(GameObject.Find("Footprint: "));
    }
}
