/*
 * Checks blob shadows that find the ground below their object and draw a quad there, batched into
 * one mesh per material. A shadow joins a SimpleShadowMesh through its ShadowID; stepping the
 * scene updates ground, visibility and the mesh. Being a member and having a quad are separate:
 * ShadowCount counts members, while six triangle indices appear per visible shadow. Shadows leave
 * the mesh when they are disabled, find no ground or give way to real-time shadows. The last tests
 * measure that a settled scene neither rebuilds nor allocates, and that a moving one reuses its
 * arrays.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Vorlune;

namespace Client.Tests.Render.Components;

/// <summary>Blob shadows over box-collider ground, seen by a main camera above the origin looking down the z axis.</summary>
[Collection("Engine")]
public sealed class SimpleShadowTests : IDisposable
{
    private readonly ComponentScene scene = new();
    private readonly Material material;

    public SimpleShadowTests()
    {
        material = scene.Material("M");
        scene.Ground(0f);
        scene.Camera(new Vector3(0f, 10f, -10f), new Vector3(0f, -1f, 1f));
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The result is null once the shadow has left its mesh, so tests that watch a shadow leave
    /// fetch the mesh beforehand.
    /// </summary>
    private static SimpleShadowMesh MeshOf(SimpleShadow shadow) => shadow.ShadowID.ShadowMesh!;

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.5f)] // below the ground's top: the height counts as its absolute value
    public void The_quad_shrinks_with_the_height_above_the_ground(float height, float scale)
    {
        var shadow = scene.Shadow(material, new Vector3(0f, height, 0f));
        shadow.Offset = 0f;
        // At a height equal to ScaleDistance the sides are halved, so a width of 0.8 becomes 0.4;
        // at height 0 the full size remains. The zero Offset puts the quad exactly at the ground's
        // top, y = 0.
        shadow.ScaleDistance = 1f;
        shadow.ShadowSize = new Vector2(0.8f, 0.6f);
        scene.Step();

        var v = MeshOf(shadow).Mesh!.vertices;
        // Vertex 0 to 1 runs along the object's right axis (width), 0 to 2 along its forward axis (length).
        Assert.Equal(0.8f * scale, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.6f * scale, Vector3.Distance(v[0], v[2]), 4);
        Assert.Equal(0f, v[0].Y, 5);
        Assert.Equal(6, MeshOf(shadow).Mesh!.triangles.Length);
    }

    [Fact]
    public void Shadows_of_one_material_share_one_kept_mesh_object_and_another_material_makes_a_second()
    {
        var other = scene.Material("N");
        var a = scene.Shadow(material, new Vector3(0f, 1f, 0f), "A");
        var b = scene.Shadow(material, new Vector3(1f, 1f, 0f), "B");
        var c = scene.Shadow(other, new Vector3(2f, 1f, 0f), "C");
        scene.Step();

        Assert.Same(MeshOf(a), MeshOf(b));
        Assert.NotSame(MeshOf(a), MeshOf(c));
        Assert.Equal("ShadowMesh: M", MeshOf(a).gameObject.name);
        Assert.Equal("ShadowMesh: N", MeshOf(c).gameObject.name);
        Assert.Equal(1, Engine.Object.FindObjectsOfType<SimpleShadowMesh>().Count(m => m.name == "ShadowMesh: M"));
        Assert.Equal("Shadow Mesh", MeshOf(a).Mesh!.name);
        // Two visible members give 2 · 6 = 12 indices; the shadow with the other material does not
        // count here.
        Assert.Equal(12, MeshOf(a).Mesh!.triangles.Length);
        var renderer = MeshOf(a).GetComponent<MeshRenderer>()!;
        Assert.Equal((ShadowCastingMode.Off, false, LightProbeUsage.Off), (renderer.shadowCastingMode, renderer.receiveShadows, renderer.lightProbeUsage));
        Assert.Same(material, renderer.sharedMaterial);
        // Kept across scene loads.
        Assert.True(MeshOf(a).gameObject.scene.name != SceneManagerActiveName());
    }

    private static string SceneManagerActiveName() => Engine.SceneManagement.SceneManager.GetActiveScene().name;

    [Fact]
    public void Thirty_three_shadows_double_the_capacity_from_32_to_64()
    {
        var first = scene.Shadow(material, new Vector3(0f, 1f, 0f));
        // The mesh exists with its first capacity as soon as one shadow has joined, before any
        // step.
        Assert.Equal(32, MeshOf(first).ShadowCapacity);
        for (var i = 1; i < 33; i++)
            scene.Shadow(material, new Vector3(i * 0.1f, 1f, 0f));
        scene.Step();

        Assert.Equal(64, MeshOf(first).ShadowCapacity);
        // Indices cover the 33 visible shadows, 198 in all, while vertices are kept for the whole
        // capacity, 64 · 4 = 256. The small spacing of 0.1 keeps all of them in view.
        Assert.Equal(33 * 6, MeshOf(first).Mesh!.triangles.Length);
        Assert.Equal(64 * 4, MeshOf(first).Mesh!.vertexCount);
    }

    [Theory]
    [InlineData(false, ShadowCastingMode.On, false)]
    [InlineData(true, ShadowCastingMode.On, false)]
    [InlineData(true, ShadowCastingMode.Off, true)] // the renderer casts no real-time shadow: the blob stays
    public void Real_time_shadows_take_the_blob_away_and_it_returns_the_frame_after_they_go_off(
        bool withRenderer, ShadowCastingMode casting, bool staysWhileOn)
    {
        var shadow = scene.Shadow(material, new Vector3(0f, 1f, 0f));
        // Without a renderer the casting argument is not used, and the blob gives way whenever
        // real-time shadows are on. With one, the renderer's casting mode decides.
        if (withRenderer)
        {
            var renderer = shadow.gameObject.AddComponent<MeshRenderer>();
            renderer.shadowCastingMode = casting;
            shadow.relativeRenderer = renderer;
        }
        // The mesh is taken now because the shadow may have left it after the step, and its count
        // and triangles are still to be read.
        var mesh = MeshOf(shadow);
        QualitySettings.shadows = ShadowQuality.All;
        scene.Step();
        Assert.Equal(staysWhileOn, shadow.ShadowID.IsValid);
        Assert.Equal(staysWhileOn ? 1 : 0, mesh.ShadowCount);
        Assert.Equal(staysWhileOn ? 6 : 0, mesh.Mesh!.triangles.Length);

        QualitySettings.shadows = ShadowQuality.Disable;
        // A single step must be enough for the shadow to join again and have its quad.
        scene.Step();
        Assert.True(shadow.ShadowID.IsValid);
        Assert.Equal(6, mesh.Mesh!.triangles.Length);
    }

    [Fact]
    public void A_shadow_outside_the_frustum_stays_a_member_without_a_quad()
    {
        // The camera stands at z = −10 and looks towards +z, so z = 2 lies in view and z = −30
        // lies behind it.
        var seen = scene.Shadow(material, new Vector3(0f, 1f, 2f));
        var behind = scene.Shadow(material, new Vector3(0f, 1f, -30f));
        scene.Step();

        var mesh = MeshOf(seen);
        Assert.Same(mesh, MeshOf(behind));
        Assert.Equal(2, mesh.ShadowCount);
        Assert.True(seen.Visible);
        Assert.False(behind.Visible);
        Assert.Equal(6, mesh.Mesh!.triangles.Length);

        // The hidden shadow has stayed a member, so moving it into view needs no new join, just a
        // rebuild that adds its six indices.
        behind.transform.position = new Vector3(1f, 1f, 2f);
        scene.Step();
        Assert.Equal(12, mesh.Mesh!.triangles.Length);
    }

    [Theory]
    [InlineData(0b110, 2f)]
    [InlineData(0b010, 0.5f)]
    [InlineData(0b100, 2f)]
    public void The_highest_hit_on_the_mask_layers_is_the_ground(int mask, float ground)
    {
        // Both extra boxes lie under the object at y = 3, with tops at 0.5 on layer 1 and 2 on
        // layer 2. Mask 0b010 must give 0.5 although the higher box is above it, and 0b110 must
        // give the higher of the two.
        scene.Ground(0.5f, layer: 1, width: 4f);
        scene.Ground(2f, layer: 2, width: 2f);
        var shadow = scene.Shadow(material, new Vector3(0f, 3f, 0f));
        shadow.GroundMask = mask;
        scene.Step();

        // GroundPos already includes the Offset, so the expected height is the ground's top plus
        // that lift.
        Assert.Equal(ground + shadow.Offset, shadow.GroundPos.Y, 5);
    }

    [Fact]
    public void No_ground_under_the_object_takes_it_out_of_its_mesh()
    {
        // At x = 500 the object is past the edge of the ground. Unlike a shadow out of view, it
        // loses its membership and not just its quad.
        var shadow = scene.Shadow(material, new Vector3(500f, 1f, 0f));
        var mesh = MeshOf(shadow);
        scene.Step();

        Assert.False(shadow.ShadowID.IsValid);
        Assert.Equal(0, mesh.ShadowCount);
        Assert.Empty(mesh.Mesh!.triangles);
    }

    [Fact]
    public void A_still_static_shadow_becomes_visible_when_the_camera_turns_to_it()
    {
        var shadow = scene.Shadow(material, new Vector3(0f, 1f, -30f));
        shadow.staticEnvironment = true;
        scene.Step();
        var mesh = MeshOf(shadow);
        Assert.False(shadow.Visible);
        Assert.Empty(mesh.Mesh!.triangles);

        // Neither the shadow nor the ground moves, so the turn of the camera alone must make a
        // static shadow check its visibility again.
        Camera.main!.transform.rotation = ComponentScene.LookRotation(new Vector3(0f, -1f, -1f));
        scene.Step();

        Assert.True(shadow.Visible);
        Assert.Equal(6, mesh.Mesh!.triangles.Length);
    }

    [Fact]
    public void Setting_another_material_moves_the_shadow_and_a_raw_set_waits_for_the_next_join()
    {
        var other = scene.Material("N");
        var shadow = scene.Shadow(material, new Vector3(0f, 1f, 0f));
        var first = MeshOf(shadow);
        // The property moves the shadow at once: the old mesh drops to zero members before any
        // step.
        shadow.ShadowMaterial = other;
        Assert.Equal(0, first.ShadowCount);
        Assert.Equal("ShadowMesh: N", MeshOf(shadow).name);

        // The raw setter stores the material without leaving the current mesh. Disabling and
        // enabling makes the shadow join again, and it lands in the same first mesh object, which
        // was kept while empty.
        shadow.RawSetShadowMaterial(material);
        Assert.Equal("ShadowMesh: N", MeshOf(shadow).name);
        shadow.enabled = false;
        Assert.False(shadow.ShadowID.IsValid);
        shadow.enabled = true;
        Assert.Same(first, MeshOf(shadow));
    }

    [Fact]
    public void Still_shadows_under_a_still_camera_rebuild_nothing_and_allocate_nothing()
    {
        var shadows = Many(500);
        // A few frames let the shadows settle, so that the rebuild count read next no longer
        // includes their first appearance.
        scene.Step(3);
        var mesh = MeshOf(shadows[0]);
        var rebuilds = mesh.RebuildCount;

        var bytes = AllocatedBy(() => scene.Step(), 60);

        Assert.Equal(rebuilds, mesh.RebuildCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Moving_shadows_rebuild_once_a_frame_into_the_same_arrays_without_allocating()
    {
        var shadows = Many(500);
        scene.Step(3);
        var mesh = MeshOf(shadows[0]);
        var rebuilds = mesh.RebuildCount;
        var frame = 0;

        var bytes = AllocatedBy(() =>
        {
            frame++;
            // The shift alternates between −0.01 and +0.01, so each frame changes all positions
            // while the shadows stay in view and do not drift.
            foreach (var shadow in shadows)
                shadow.transform.position += new Vector3(0f, 0f, (frame & 1) == 0 ? 0.01f : -0.01f);
            scene.Step();
        }, 60);

        // The 70 frames are the 10 warm-up frames and the 60 measured ones, each with exactly one
        // rebuild however many shadows moved.
        Assert.Equal(rebuilds + 70, mesh.RebuildCount);
        Assert.Equal(500 * 6, mesh.Mesh!.triangles.Length);
        Assert.Equal(0, bytes);
    }

    private List<SimpleShadow> Many(int count)
    {
        var list = new List<SimpleShadow>();
        // Rows of 25 run from x = −5 to 4.6. The integer division i / 25 picks the row, so 500
        // shadows fill 20 rows from z = 0 to 7.6.
        for (var i = 0; i < count; i++)
            list.Add(scene.Shadow(material, new Vector3(i % 25 * 0.4f - 5f, 1f, i / 25 * 0.4f)));
        return list;
    }

    // Ten warm-up frames (first frames fill lazily made engine state), then the measured ones.
    private static long AllocatedBy(Action frame, int frames)
    {
        for (var i = 0; i < 10; i++)
            frame();
        // The delegate was created before this reading, so what is counted is the work of the
        // frames on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
            frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
