/*
 * Exercises a visibility set on a grid of 10 x 20 x 10 cells starting at the origin: first the
 * arithmetic from position to cell, rank and bit, then the update that walks the groups over
 * several frames, and last the ways a set is switched off, refused or destroyed. Most tests create
 * groups, build a set from them, place the camera and step the host, after which the groups' state
 * is read. New sets have every cell baked and every visibility bit clear, so a group the update
 * reaches turns hidden unless its bit is set. The managers are shared static instances, and the
 * common xUnit collection keeps these tests from running in parallel.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Tev.Rendering.SRP.SceneModule;
using Reason = Tev.Rendering.SRP.SceneModule.SceneRendererRenderingStateChangeReason;

namespace Client.Tests.Scene.Pvs;

/// <summary>The visibility set's grid, bits and per-frame update, its groups and its manager, on a headless host.</summary>
[Collection("Engine")]
public sealed class ScenePVSTests : IDisposable
{
    /// <summary>
    /// Created before the world and disposed after it, so that errors logged during the world's
    /// set-up and teardown are recorded too.
    /// </summary>
    private readonly EngineLogRecorder log = new();
    private readonly ScenePVSWorld world = new();

    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The index given to a group selects its run of bits in the visible flags, so the groups are
    /// numbered from 0 in array order.
    /// </summary>
    private ScenePVSRendererGroup[] Groups(int count) => Enumerable.Range(0, count).Select(i => world.Group(i)).ToArray();

    [Fact]
    public void The_worked_example_finds_the_cell_its_bake_flag_its_rank_and_the_groups_bit()
    {
        var groups = Groups(3);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups, enabled: false);

        Assert.Equal((4, 2, 3, 24), (pvs.cellCountX, pvs.cellCountY, pvs.cellCountZ, pvs.scenePVSCellsBakeCount));
        // Two orders are in play. The cell index runs x fastest: 1 + 1 x 4 + 2 x 8 = 21. The rank
        // among baked cells runs z fastest: 1 x 6 + 1 x 3 + 2 = 11.
        Assert.Equal(21, pvs.CalculateScenePVSCellIndex(1, 1, 2));
        Assert.Equal(11, pvs.GetScenePVSCellBakeFlagIndex(1, 1, 2));
        // 3 groups x 24 baked cells = 72 bits, or 9 bytes.
        Assert.Equal(9, pvs.visibleFlagsLength);

        ScenePVSWorld.SetBit(pvs, 11, 2, true);
        // Group 2 starts at bit 2 x 24 = 48; adding rank 11 gives bit 59, which is byte 7, bit 3.
        Assert.Equal(1 << 3, pvs.visibleFlags![7]);
        Assert.True(pvs.IsScenePVSRendererGroupVisible(1, 1, 2, 2));
        Assert.True(pvs.IsScenePVSRendererGroupVisible(1, 1, 2, groups[2]));
        Assert.False(pvs.IsScenePVSRendererGroupVisible(1, 1, 2, 1));
        ScenePVSWorld.SetBit(pvs, 11, 2, false);
        Assert.False(pvs.IsScenePVSRendererGroupVisible(1, 1, 2, 2));

        // Its bake flag is byte 2, bit 5: clearing it unbakes the cell, and a re-assigned array ranks again (cell
        // (1, 1, 2) came after (1, 1, 1), now gone from the ranks, so 11 becomes 10).
        var flags = pvs.scenePVSCellsBakeFlags!.ToArray();
        flags[2] &= unchecked((byte)~(1 << 5));
        // Only the copy has been edited so far, so the set still counts the cell as baked. A
        // change takes effect when an array is assigned, which is also when the ranks are built
        // again.
        Assert.True(pvs.IsScenePVSCellNeedBake(1, 1, 2));
        var rebaked = pvs.scenePVSCellsBakeFlags!.ToArray();
        rebaked[1] &= unchecked((byte)~(1 << 5));   // cell (1, 1, 1): index 13
        pvs.scenePVSCellsBakeFlags = rebaked;
        Assert.Equal(10, pvs.GetScenePVSCellBakeFlagIndex(1, 1, 2));
        pvs.scenePVSCellsBakeFlags = flags;
        Assert.False(pvs.IsScenePVSCellNeedBake(1, 1, 2));
        Assert.Equal(-1, pvs.GetScenePVSCellBakeFlagIndex(1, 1, 2));
        // Group 1's bit is clear and the same question was answered false above; the cell being
        // unbaked is what turns the answer to visible.
        Assert.True(pvs.IsScenePVSRendererGroupVisible(1, 1, 2, 1));
    }

    [Theory]
    [InlineData(4, 2, 3, -1)]
    [InlineData(-1, 0, 0, -1)]
    [InlineData(0, 2, 0, -1)]
    [InlineData(3, 1, 2, 23)]
    [InlineData(0, 0, 1, 8)]
    public void Cell_indices_run_x_fastest_and_outside_cells_are_invalid(int x, int y, int z, int index)
    {
        // The index is x + 4y + 8z, so (3, 1, 2) gives 3 + 4 + 16 = 23. Each axis needs its own
        // range check: (0, 2, 0) would otherwise also give 8, the index of the valid cell (0, 0,
        // 1).
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, Groups(1), enabled: false);
        Assert.Equal(index, pvs.CalculateScenePVSCellIndex(x, y, z));
        Assert.Equal(index >= 0, pvs.IsScenePVSCellIndexValid(x, y, z));
    }

    [Fact]
    public void The_camera_cell_decides_and_outside_cells_unbaked_cells_and_short_arrays_show_the_group()
    {
        var groups = Groups(2);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups, enabled: false);
        // 15 / 10, 25 / 20 and 5 / 10, rounded down, give (1, 1, 0).
        Assert.Equal((1, 1, 0), pvs.CellOf(new Vector3(15, 25, 5)));
        // Cell (1, 1, 0): index 5, rank 1 × 6 + 1 × 3 + 0 = 9; group 0 seen from it, group 1 not.
        ScenePVSWorld.SetBit(pvs, 9, 0, true);
        Assert.True(pvs.IsScenePVSRendererGroupVisible(new Vector3(15, 25, 5), groups[0]));
        Assert.False(pvs.IsScenePVSRendererGroupVisible(new Vector3(15, 25, 5), groups[1]));

        // x = -0.5 has to round down to cell -1; cutting it to 0 would land in a baked cell where
        // group 1 is hidden. y = 41 is just above the top at 2 x 20 = 40, and NaN counts as
        // outside.
        Assert.True(pvs.IsScenePVSRendererGroupVisible(new Vector3(-0.5f, 25, 5), groups[1]));
        Assert.True(pvs.IsScenePVSRendererGroupVisible(new Vector3(15, 41, 5), groups[1]));
        Assert.True(pvs.IsScenePVSRendererGroupVisible(new Vector3(float.NaN, 25, 5), groups[1]));

        var flags = pvs.scenePVSCellsBakeFlags!.ToArray();
        flags[0] &= unchecked((byte)~(1 << 5));
        pvs.scenePVSCellsBakeFlags = flags;
        Assert.True(pvs.IsScenePVSRendererGroupVisible(new Vector3(15, 25, 5), groups[1]));

        // Group 1's bits are 24..47 (bytes 3 to 5): an array one byte short loses bits 40..47, so bake ranks 16..23.
        pvs.scenePVSCellsBakeFlags = pvs.scenePVSCellsBakeFlags!.Select(_ => (byte)0xFF).ToArray();
        // The new array is all zeros, so "not visible" means that the bit was read and "visible"
        // means that it lies beyond the end. The length is judged for each bit, not once for the
        // whole array.
        pvs.visibleFlags = new byte[5];
        Assert.False(pvs.IsScenePVSRendererGroupVisible(0, 0, 0, 1));   // rank 0: bit 24, in the array
        Assert.False(pvs.IsScenePVSRendererGroupVisible(2, 1, 0, 1));   // rank 15: bit 39, the array's last
        Assert.True(pvs.IsScenePVSRendererGroupVisible(2, 1, 1, 1));    // rank 16: bit 40, beyond it
        Assert.True(pvs.IsScenePVSRendererGroupVisible(3, 0, 0, 1));    // rank 18
        Assert.False(pvs.IsScenePVSRendererGroupVisible(3, 0, 0, 0));   // group 0's bit 18 is in the array
        pvs.visibleFlags = null;
        Assert.True(pvs.IsScenePVSRendererGroupVisible(0, 0, 0, 1));
    }

    [Fact]
    public void A_group_without_renderers_answers_not_visible_and_changes_nothing()
    {
        var empty = world.Group(0, renderers: 0);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, [empty], enabled: false);
        // Without visible flags a valid group would be shown, so the "not visible" answers below
        // prove that the group is checked before the flags.
        pvs.visibleFlags = null;
        Assert.False(empty.IsValid());
        Assert.False(pvs.IsScenePVSRendererGroupVisible(new Vector3(15, 25, 5), empty));
        Assert.False(pvs.IsScenePVSRendererGroupVisible(new Vector3(15, 25, 5), null));
        Assert.False(pvs.IsScenePVSRendererGroupVisible(1, 1, 0, null));
        // isVisible follows the call even with no renderer to switch, for an empty array and for a
        // null one alike.
        empty.ForceRenderingOff(true);
        Assert.False(empty.isVisible);
        empty.renderers = null;
        empty.ForceRenderingOff(false);
        Assert.True(empty.isVisible);
    }

    [Fact]
    public void Five_hundred_groups_at_two_hundred_a_frame_are_walked_in_turn()
    {
        var groups = Groups(500);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups);
        world.Camera.transform.position = new Vector3(15, 25, 5);

        world.Host.Step();
        Assert.Equal(200, pvs.updateIndex);
        // The camera's cell is baked and sees nothing yet, so the 200 groups walked are hidden
        // while the others keep their initial shown state.
        Assert.All(groups[..200], g => Assert.True(ScenePVSWorld.AllHidden(g)));
        Assert.All(groups[200..], g => Assert.True(g.isVisible && !ScenePVSWorld.AllHidden(g)));

        world.Host.Step();
        Assert.Equal(400, pvs.updateIndex);
        Assert.All(groups[..400], g => Assert.False(g.isVisible));
        Assert.All(groups[400..], g => Assert.True(g.isVisible));

        // Groups 0..99 become visible from the camera's cell (rank 9): the third frame takes 400..499, then 0..99 again.
        for (var g = 0; g < 100; g++)
            ScenePVSWorld.SetBit(pvs, 9, g, true);
        world.Host.Step();
        // The walk wraps around: 400 + 200 = 600, less the 500 groups, leaves 100 as the next
        // start.
        Assert.Equal(100, pvs.updateIndex);
        Assert.All(groups[..100], g => Assert.True(g.isVisible && !ScenePVSWorld.AllHidden(g)));
        Assert.All(groups[100..], g => Assert.True(ScenePVSWorld.AllHidden(g)));
    }

    [Fact]
    public void Hiding_combines_with_the_scene_lod_and_the_manager_switches_the_set()
    {
        var groups = Groups(300);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups);
        world.Camera.transform.position = new Vector3(15, 25, 5);
        var manager = ScenePVSManager.Instance;
        Assert.Same(pvs, manager.scenePVS);
        // 300 groups at 200 a frame need two frames. Each pair of steps below covers 400, so it
        // reaches group 0 wherever the walk stands.
        world.Host.Step(2);
        Assert.All(groups, g => Assert.True(ScenePVSWorld.AllHidden(g)));

        // Group 0's renderer is hidden by the scene LOD too: either release alone keeps it hidden.
        var both = groups[0].renderers![0]!;
        var states = SceneRendererRenderingStateManager.Instance;
        states.SetRenderingState(both, Reason.SceneLod, true);
        ScenePVSWorld.SetBit(pvs, 9, 0, true);
        world.Host.Step(2);
        // isVisible tells only what the visibility set decided, while forceRenderingOff stays true
        // as long as any reason still holds the renderer off.
        Assert.True(groups[0].isVisible);
        Assert.True(both.forceRenderingOff);
        ScenePVSWorld.SetBit(pvs, 9, 0, false);
        world.Host.Step(2);
        // Now the other way round: the scene LOD lets go, but the visibility set has hidden the
        // renderer again.
        states.SetRenderingState(both, Reason.SceneLod, false);
        Assert.True(both.forceRenderingOff);

        // Switching off shows the groups at once, without waiting for a frame, and the step that
        // follows must not hide them again.
        manager.SetActive(false);
        Assert.False(pvs.isActive);
        Assert.All(groups, g => Assert.True(g.isVisible));
        Assert.All(groups.Skip(1), g => Assert.False(ScenePVSWorld.AllHidden(g)));
        Assert.False(both.forceRenderingOff);
        world.Host.Step();
        Assert.All(groups, g => Assert.True(g.isVisible));

        manager.SetActive(true);
        Assert.True(pvs.isActive);
        // Switching on hides nothing by itself; the next frame begins with group 0 and reaches 200
        // of the 300 groups.
        Assert.All(groups, g => Assert.True(g.isVisible));
        world.Host.Step();
        Assert.All(groups[..200], g => Assert.True(ScenePVSWorld.AllHidden(g)));
        Assert.All(groups[200..], g => Assert.False(ScenePVSWorld.AllHidden(g)));
    }

    [Fact]
    public void A_second_set_is_refused_by_the_manager_and_disabling_clears_the_registration()
    {
        // The first set to be enabled holds the registration. The second gets an error but still
        // becomes active, because the manager refuses only the registration.
        var first = world.Set(Vector3.Zero, 4, 2, 3, Groups(1));
        var second = world.Set(Vector3.Zero, 4, 2, 3, [world.Group(0)]);
        var manager = ScenePVSManager.Instance;

        Assert.Same(first, manager.scenePVS);
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message == "[ScenePVSManager.OnScenePVSEnable] 场景PVS已存在，请检查代码");
        Assert.True(second.isActive);

        second.enabled = false;
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message == "[ScenePVSManager.OnScenePVSDisable] 场景PVS不一致，请检查代码");
        // Disabling a set that is not the registered one logs the mismatch and still clears the
        // registration. The manager then has no set to switch, so the first one stays active.
        Assert.Null(manager.scenePVS);
        manager.SetActive(false);
        Assert.True(first.isActive);
    }

    [Theory]
    [InlineData(0f, 20f, 10f)]
    [InlineData(10f, -20f, 10f)]
    [InlineData(10f, 20f, float.NaN)]
    [InlineData(float.PositiveInfinity, 20f, 10f)]
    public void An_unusable_cell_size_stops_the_set_logged_once_with_every_group_shown(float x, float y, float z)
    {
        var groups = Groups(3);
        // Created disabled, because the cell size is judged once the set starts; the bad value has
        // to be there before activation.
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups, enabled: false);
        pvs.cellSize = new Vector3(x, y, z);
        world.Camera.transform.position = new Vector3(15, 25, 5);
        pvs.gameObject.SetActive(true);
        // Three frames, so that an error repeated in each frame would be caught by the single
        // match below.
        world.Host.Step(3);

        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("[ScenePVS] The cell size", StringComparison.Ordinal)
            && l.Message.Contains("'PVS'", StringComparison.Ordinal));
        Assert.All(groups, g => Assert.True(g.isVisible));
        // The unusable size leaves a grid without cells, so even cell (0, 0, 0) has no rank and
        // answers -1.
        Assert.Equal((0, -1), (pvs.cellCountX * pvs.cellCountY * pvs.cellCountZ, pvs.GetScenePVSCellBakeFlagIndex(0, 0, 0)));
    }

    public static TheoryData<string, int, int, int, int> ForeignBakes => new()
    {
        // Baked for 4 x 2 x 3 = 24 cells (3 bytes): a box of 6 x 2 x 3 needs 5 bytes, one of 4 x 2 x 2 needs 2.
        { "a wider box", 6, 2, 3, 24 },
        { "a shorter box", 4, 2, 2, 24 },
        // The same box, but the bake counted other cells than its flags hold.
        { "another count", 4, 2, 3, 20 },
    };

    [Theory]
    [MemberData(nameof(ForeignBakes))]
    public void A_bake_of_another_grid_is_refused_with_one_error_naming_its_scene_and_every_group_shown(string what, int cx, int cy, int cz, int bakeCount)
    {
        var groups = Groups(3);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups, enabled: false);
        // Built from the fixture's 10 x 20 x 10 cells, so the box holds exactly cx x cy x cz of
        // them; centring it at half its size keeps the lower corner at the origin. For example 6 x
        // 2 x 3 = 36 cells need 5 bytes of flags, but the bake holds 3.
        var size = new Vector3(cx * 10, cy * 20, cz * 10);
        pvs.bounds = new Bounds(size / 2, size);
        pvs.scenePVSCellsBakeCount = bakeCount;
        world.Camera.transform.position = new Vector3(15, 25, 5);
        pvs.gameObject.SetActive(true);
        world.Host.Step(3);
        // Activating the set again through the manager must neither repeat the error nor start
        // hiding groups with the foreign bake.
        ScenePVSManager.Instance.SetActive(true);
        world.Host.Step(2);

        var scene = pvs.gameObject.scene;
        var error = Assert.Single(log.Lines, l => l.Type == LogType.Error);
        // The scene is named by its path, or by its name when the path is empty.
        Assert.StartsWith("[ScenePVS] The visibility set 'PVS' in '" + (scene.path.Length > 0 ? scene.path : scene.name) + "' was baked for another grid", error.Message);
        Assert.All(groups, g => Assert.True(g.isVisible && !ScenePVSWorld.AllHidden(g), what));
    }

    [Fact]
    public void Disabling_and_destroying_show_the_groups()
    {
        var groups = Groups(2);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups);
        world.Camera.transform.position = new Vector3(15, 25, 5);
        world.Host.Step();
        Assert.All(groups, g => Assert.True(ScenePVSWorld.AllHidden(g)));
        pvs.enabled = false;
        // No step comes between disabling and this check: the groups are shown by the disabling
        // itself, which also sets the walk back to the start.
        Assert.All(groups, g => Assert.True(g.isVisible && !ScenePVSWorld.AllHidden(g)));
        Assert.Equal(0, pvs.updateIndex);

        pvs.enabled = true;
        world.Host.Step();
        // Destroying one group releases its renderer, while the other group stays hidden by the
        // set, which is still running.
        Engine.Object.DestroyImmediate(groups[1].gameObject);
        Assert.False(groups[0].isVisible);
        Assert.False(groups[1].renderers![0]!.forceRenderingOff);
        world.Host.Step();
    }

    [Fact]
    public void The_per_frame_update_allocates_nothing_once_the_bake_index_map_is_built()
    {
        var groups = Groups(500);
        var pvs = world.Set(Vector3.Zero, 4, 2, 3, groups, enabled: false);
        pvs.gameObject.SetActive(true);
        world.Camera.transform.position = new Vector3(15, 25, 5);
        // One call before measuring builds the map from cells to ranks, which is allowed to
        // allocate.
        pvs.UpdateGroups();
        // The counter covers the current thread only, and the update is called directly rather
        // than through the host so that the host's own allocations stay out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 20; f++)
        {
            // x alternates between 15 and 25, so the camera changes cell on each pass and the
            // lookup cannot settle on one cell.
            world.Camera.transform.position = new Vector3(15 + f % 2 * 10, 25, 5);
            pvs.UpdateGroups();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
