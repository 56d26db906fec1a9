/*
 * Bakes a small walled scene with real colliders, copies the result onto the visibility set and
 * reads it back, first cell by cell and then through a moving camera. The remaining tests work on
 * scene text: they write baked fields into it, load it again and check that the authored content
 * survives. WalledBox hands out a disabled set, because its bounds, cell size and baked arrays
 * have to be in place before it is activated.
 */
using System.Numerics;
using System.Text;
using Baker;
using Engine;
using Engine.Serialization;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.Pvs;

/// <summary>
/// The visibility-set bake against real colliders: a 40 × 10 × 40 box in 4 × 1 × 4 cells of 10 m, a wall filling the
/// second row of cells (z 10 to 20) across the whole box, a group before it (z 5) and one behind it (z 35).
/// </summary>
[Collection("Engine")]
public sealed class ScenePVSBakeTests : IDisposable
{
    private readonly ScenePVSWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Gives the group's first renderer a mesh of two opposite corners, enough to span a 2 m cube,
    /// and a collider of the same size. The position is the centre of the cube, so y = 1 rests it
    /// on the floor of the box.
    /// </summary>
    private ScenePVSRendererGroup Box(int index, Vector3 position)
    {
        var group = world.Group(index);
        var renderer = group.renderers![0]!;
        renderer.transform.position = position;
        renderer.gameObject.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = [new(-1, -1, -1), new(1, 1, 1)],
        };
        // Its own collider must not hide it from anywhere.
        renderer.gameObject.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        return group;
    }

    private ScenePVS WalledBox(bool withWall = true)
    {
        if (withWall)
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(20, 5, 15);
            wall.AddComponent<BoxCollider>().size = new Vector3(40, 10, 10);
            // A trigger blocks nothing.
            var trigger = new GameObject("Trigger");
            // The trigger spans z 29 to 31, between the third row of cells and the far group at z
            // 35. If the bake let it block, that row would lose sight of group 1 and the wall test
            // would fail.
            trigger.transform.position = new Vector3(20, 5, 30);
            var box = trigger.AddComponent<BoxCollider>();
            box.size = new Vector3(40, 10, 2);
            box.isTrigger = true;
        }
        // The fixture lays out a grid with its own cell size, and the two assignments below
        // replace it: 40 / 10, 10 / 10 and 40 / 10 give 4 x 1 x 4 cells. The set stays disabled so
        // that it does not start on the earlier grid.
        var pvs = world.Set(Vector3.Zero, 4, 1, 4, [Box(0, new Vector3(20, 1, 5)), Box(1, new Vector3(20, 1, 35))], enabled: false);
        pvs.bounds = new Bounds(new Vector3(20, 5, 20), new Vector3(40, 10, 40));
        pvs.cellSize = new Vector3(10, 10, 10);
        return pvs;
    }

    /// <summary>
    /// The three values belong together: visible flags are packed by the rank of a cell among the
    /// baked ones, so they can only be read with the bake flags of the same bake.
    /// </summary>
    private static void Apply(ScenePVS pvs, ScenePVSBake.Result result)
    {
        pvs.scenePVSCellsBakeCount = result.BakeCount;
        pvs.scenePVSCellsBakeFlags = result.BakeFlags;
        pvs.visibleFlags = result.VisibleFlags;
    }

    [Fact]
    public void The_wall_hides_the_far_group_its_cells_are_not_baked_and_the_set_reads_the_answers_back()
    {
        var pvs = WalledBox();
        var result = ScenePVSBake.Bake(pvs);

        // Rows z = 0, 2, 3 of 4 cells each; the wall's row is not baked.
        Assert.Equal(12, result.BakeCount);
        // One bit for each of 16 cells takes 2 bytes; 12 baked cells x 2 groups = 24 visibility
        // bits take 3.
        Assert.Equal(2, result.BakeFlags.Length);
        Assert.Equal(3, result.VisibleFlags.Length);
        Apply(pvs, result);
        for (var x = 0; x < 4; x++)
        {
            // A cell inside the wall has no visibility bits of its own, and the set answers
            // "visible" for such a cell, so both groups show there.
            Assert.False(pvs.IsScenePVSCellNeedBake(x, 0, 1));
            Assert.True(pvs.IsScenePVSRendererGroupVisible(x, 0, 1, 0));
            Assert.True(pvs.IsScenePVSRendererGroupVisible(x, 0, 1, 1));
            Assert.True(pvs.IsScenePVSRendererGroupVisible(x, 0, 0, 0));
            Assert.False(pvs.IsScenePVSRendererGroupVisible(x, 0, 0, 1));
            foreach (var z in new[] { 2, 3 })
            {
                Assert.False(pvs.IsScenePVSRendererGroupVisible(x, 0, z, 0));
                Assert.True(pvs.IsScenePVSRendererGroupVisible(x, 0, z, 1));
            }
        }

        // Through the camera, frame by frame: before the wall the far group's renderer is switched off.
        pvs.gameObject.SetActive(true);
        // The camera stands in cell (2, 0, 0), and later at z 38 in cell (2, 0, 3). Two groups fit
        // into one frame's share of the update, so a single step after each move is enough.
        world.Camera.transform.position = new Vector3(25, 5, 5);
        world.Host.Step();
        Assert.True(pvs.scenePVSRendererGroups![0]!.isVisible);
        Assert.True(pvs.scenePVSRendererGroups[1]!.renderers![0]!.forceRenderingOff);
        world.Camera.transform.position = new Vector3(25, 5, 38);
        world.Host.Step();
        Assert.True(pvs.scenePVSRendererGroups[0]!.renderers![0]!.forceRenderingOff);
        Assert.True(pvs.scenePVSRendererGroups[1]!.isVisible);
    }

    [Fact]
    public void Without_occluders_every_cell_is_baked_and_sees_every_group_and_a_second_bake_is_the_same()
    {
        var pvs = WalledBox(withWall: false);
        var result = ScenePVSBake.Bake(pvs);
        Assert.Equal(16, result.BakeCount);
        Assert.Equal([0xFF, 0xFF], result.BakeFlags);
        // All 16 cells are baked, so 16 x 2 groups = 32 bits fill 4 bytes with no spare bits at
        // the end.
        Assert.Equal([0xFF, 0xFF, 0xFF, 0xFF], result.VisibleFlags);
        var again = ScenePVSBake.Bake(pvs);
        Assert.Equal(result.BakeFlags, again.BakeFlags);
        Assert.Equal(result.VisibleFlags, again.VisibleFlags);
    }

    [Fact]
    public void The_scene_file_gets_the_baked_fields_in_place_and_keeps_its_comments()
    {
        const string Scene = """
            {
              // The set: its box and groups are authored, the bake writes the rest.
              "format": 1,
              "objects": [
                { "name": "PVS", "components": [ { "type": "Tev.Rendering.SRP.SceneModule.ScenePVS", "fields": {
                    "m_Bounds": { "center": [20, 5, 20], "extents": [20, 5, 20] }, "m_CellSize": [10, 10, 10] } } ] },
                { "name": "Other", "components": [ { "type": "Engine.BoxCollider", "fields": { "size": [1, 1, 1] } } ] } // 中文
              ]
            }
            """;
        // These are sample values and not a consistent bake; only the place and form in which they
        // are written matter here.
        var first = new ScenePVSBake.Result(3, [7], [1, 2]);
        var written = Encoding.UTF8.GetString(ScenePVSSceneFile.WriteFields(Encoding.UTF8.GetBytes(Scene), first));
        // The new fields follow the last authored one on the same line, which shows that the text
        // is edited in place and not laid out anew.
        Assert.Contains("""[10, 10, 10], "m_ScenePVSCellsBakeCount": 3, "m_ScenePVSCellsBakeFlags": [7], "m_VisibleFlags": [1, 2] } } ] },""", written);
        Assert.Contains("// The set: its box and groups are authored", written);
        Assert.Contains("// 中文", written);

        // A second bake replaces the values and touches nothing else.
        var second = new ScenePVSBake.Result(12, [255, 15], [9, 8, 7]);
        var rewritten = Encoding.UTF8.GetString(ScenePVSSceneFile.WriteFields(Encoding.UTF8.GetBytes(written), second));
        // The expected text is built by plain replacement, which works because "3,", "[7]" and
        // "[1, 2]" each occur once in the written scene. Changing the sample scene or values must
        // keep that true.
        Assert.Equal(written.Replace("3,", "12,").Replace("[7]", "[255, 15]").Replace("[1, 2]", "[9, 8, 7]"), rewritten);

        // Loading creates real objects outside the test world, so the roots are destroyed by hand
        // at the end.
        var roots = SceneJson.Read(rewritten);
        var pvs = roots[0].GetComponent<ScenePVS>()!;
        Assert.Equal(12, pvs.scenePVSCellsBakeCount);
        Assert.Equal([255, 15], pvs.scenePVSCellsBakeFlags!);
        Assert.Equal([9, 8, 7], pvs.visibleFlags!);
        foreach (var root in roots)
            Engine.Object.DestroyImmediate(root);
    }

    [Theory]
    [InlineData("""{ "objects": [] }""", "no Tev.Rendering.SRP.SceneModule.ScenePVS")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Tev.Rendering.SRP.SceneModule.ScenePVS", "fields": {} }, { "type": "Tev.Rendering.SRP.SceneModule.ScenePVS", "fields": {} } ] } ] }""", "2 Tev.Rendering.SRP.SceneModule.ScenePVS components")]
    public void A_scene_file_without_exactly_one_set_is_refused(string scene, string message)
    {
        // Both zero and two sets end in a FormatException, since the writer has no single target
        // for the fields; the message tells the cases apart.
        var error = Assert.Throws<FormatException>(() => ScenePVSSceneFile.WriteFields(Encoding.UTF8.GetBytes(scene), new ScenePVSBake.Result(0, [], [])));
        Assert.Contains(message, error.Message);
    }
}
