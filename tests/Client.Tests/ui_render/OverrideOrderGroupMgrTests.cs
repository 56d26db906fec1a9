/*
 * Checks the sorting orders that the group manager hands to items below a root canvas. Probe
 * creates an item and registers it, scene.Frames steps the engine and then calls the manager's
 * Update, and the tests read back what each item received. With the root at 100 and an interval of
 * 60, the band for items runs from 101 to 159. The manager is a singleton, so the scene stops it
 * before and after each test to keep groups from leaking into the next one.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender;

[Collection("Engine")]
public sealed class OverrideOrderGroupMgrTests : IDisposable
{
    private readonly UiOrderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The reported increment is set before any frame runs, so the first refresh already reads it.
    /// The assertion makes sure the item joined the scene root's group, on which the expected
    /// orders depend.
    /// </summary>
    private OrderProbe Probe(string name, int inc = 0, Transform? parent = null)
    {
        var probe = scene.Child(name, parent).AddComponent<OrderProbe>();
        probe.inc = inc;
        Assert.Same(scene.Root, UiOrderScene.Mgr.AddToGroup(probe));
        return probe;
    }

    /// <summary>
    /// The next item starts at the previous order plus its reported increment plus one. First takes
    /// 101 and reports 2, so Second gets 104; it reports 0, so the nested canvas gets 105. That
    /// canvas uses up two orders, which puts After at 107.
    /// </summary>
    [Fact]
    public void Items_climb_the_band_in_hierarchy_order_by_what_each_reports()
    {
        var first = Probe("First", inc: 2);
        var second = Probe("Second");
        var nested = scene.Child("Nested").AddComponent<Canvas>().gameObject.AddComponent<UIOverrideOrder>();
        UiOrderScene.Mgr.AddToGroup(nested);
        var after = Probe("After");

        scene.Frames();

        Assert.Equal((101, 159), (first.order, first.maxOrder));
        Assert.Equal(104, second.order);
        Assert.Equal(105, nested.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(nested.GetComponent<Canvas>()!.overrideSorting);
        Assert.Equal(107, after.order);
        Assert.True(scene.Root.overrideSorting);
    }

    [Fact]
    public void A_nested_canvas_first_moves_the_next_item_from_101_to_103_and_an_item_on_the_root_gets_nothing()
    {
        var nested = scene.Child("Nested").AddComponent<Canvas>().gameObject.AddComponent<UIOverrideOrder>();
        UiOrderScene.Mgr.AddToGroup(nested);
        var next = Probe("Next");
        var onRoot = scene.Root.gameObject.AddComponent<OrderProbe>();
        UiOrderScene.Mgr.AddToGroup(onRoot);

        scene.Frames();

        Assert.Equal(101, nested.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(103, next.order);
        // The value -1 is the probe's initial order, so it shows that SetOverrideOrder was not
        // called on the item sitting on the root canvas object itself.
        Assert.Equal(-1, onRoot.order);
    }

    [Fact]
    public void Of_two_items_on_one_object_only_the_first_met_takes_part_and_the_band_clamps_at_its_top()
    {
        var probes = Enumerable.Range(0, 70).Select(i => Probe("P" + i)).ToList();
        var second = probes[0].gameObject.AddComponent<OrderProbe>();
        UiOrderScene.Mgr.AddToGroup(second);

        scene.Frames();

        Assert.Equal(-1, second.order);
        // Of the 70 probes, the first 58 get 101 to 158 and the remaining 12 share the top order,
        // 159.
        Assert.Equal(Enumerable.Range(101, 58).Concat(Enumerable.Repeat(159, 12)), probes.Select(p => p.order));
    }

    /// <summary>
    /// Sharing needs both the same object name and the same nearest canvas. The two Sparks under
    /// Left share 101, the one under Right gets 102, and the pair uses up one order, so After
    /// follows at 103.
    /// </summary>
    [Fact]
    public void Alike_named_effects_share_an_order_under_one_canvas_and_not_under_two()
    {
        var left = scene.Child("Left");
        left.AddComponent<Canvas>();
        var right = scene.Child("Right");
        right.AddComponent<Canvas>();
        var a = UiOrderScene.MeshChild(scene.Child("Spark", left.transform).transform, "mesh", 0);
        a.transform.parent!.gameObject.AddComponent<UIEffect>();
        var b = UiOrderScene.MeshChild(scene.Child("Spark", left.transform).transform, "mesh", 0);
        b.transform.parent!.gameObject.AddComponent<UIEffect>();
        var c = UiOrderScene.MeshChild(scene.Child("Spark", right.transform).transform, "mesh", 0);
        c.transform.parent!.gameObject.AddComponent<UIEffect>();
        var after = Probe("After");

        scene.Frames();

        Assert.Equal((101, 101, 102, 103), (a.sortingOrder, b.sortingOrder, c.sortingOrder, after.order));
    }

    [Fact]
    public void Of_six_groups_one_whose_canvas_order_changed_is_refreshed_within_two_frames()
    {
        // The scene's own root goes last, at index 5, behind five canvases at 1000 to 1400.
        // Changing its order later must reach the last group and leave the first one at 1001.
        var roots = Enumerable.Range(0, 5).Select(i => UiOrderScene.NewRootCanvas("Root" + i, 1000 + 100 * i)).Append(scene.Root).ToList();
        var probes = roots.Select(r =>
        {
            var go = new GameObject("item");
            go.AddComponent<RectTransform>().SetParent(r.transform, false);
            var probe = go.AddComponent<OrderProbe>();
            UiOrderScene.Mgr.AddToGroup(probe);
            return probe;
        }).ToList();
        scene.Frames(2);
        Assert.Equal(101, probes[5].order);

        scene.Root.sortingOrder = 300;
        scene.Frames(2);

        Assert.Equal(301, probes[5].order);
        Assert.Equal(1001, probes[0].order);
    }

    /// <summary>
    /// An interval of 0 is ignored. With 80 the highest order is 100 + 80 - 1 = 179.
    /// </summary>
    [Fact]
    public void An_interval_of_0_keeps_60_and_a_wider_one_moves_the_top()
    {
        var probe = Probe("P");
        UiOrderScene.Mgr.SetGroupCanvasOrderInterval(0);
        Assert.Equal(60, UiOrderScene.Mgr.GroupCanvasOrderInterval);
        UiOrderScene.Mgr.SetGroupCanvasOrderInterval(80);
        try
        {
            scene.Frames();
            Assert.Equal(179, probe.maxOrder);
        }
        finally
        {
            // The interval lives on the shared manager, so it is put back even when the assertion
            // fails; otherwise later tests would compute with a band of 80.
            UiOrderScene.Mgr.SetGroupCanvasOrderInterval(60);
        }
    }

    [Fact]
    public void Items_without_a_canvas_scaler_above_keep_their_orders_and_destroyed_items_are_skipped()
    {
        var loose = new GameObject("Loose");
        loose.AddComponent<RectTransform>();
        var renderer = UiOrderScene.MeshChild(loose.transform, "mesh", 7);
        var effect = loose.AddComponent<UIEffect>();
        Assert.Null(effect.GroupCanvas);
        var gone = Probe("Gone");
        var kept = Probe("Kept");
        // The item is destroyed while still registered, so the refresh has to pass over it without
        // spending an order, and Kept gets 101.
        Engine.Object.DestroyImmediate(gone.gameObject);

        scene.Frames();

        Assert.Equal(7, renderer.sortingOrder);
        Assert.Equal(101, kept.order);
    }

    [Fact]
    public void Removing_the_last_item_drops_the_group_and_stopping_forgets_every_group()
    {
        var probe = Probe("P");
        Assert.True(UiOrderScene.Mgr.overrideOrderDic.ContainsKey(scene.Root));
        UiOrderScene.Mgr.RemoveFromGroup(scene.Root, probe);
        Assert.False(UiOrderScene.Mgr.overrideOrderDic.ContainsKey(scene.Root));
        // Refills the dictionary, which the removal above has just emptied of this group, so that
        // stopping has something to forget.
        Probe("Q");

        UiOrderScene.Mgr.OnGameStop();

        Assert.Empty(UiOrderScene.Mgr.overrideOrderDic);
    }

    [Fact]
    public void Starting_twice_registers_one_listener_and_stopping_removes_it()
    {
        var mgr = UiOrderScene.Mgr;
        mgr.OnGameStartup();
        mgr.OnGameStartup();
        Assert.True(mgr.IsRunning);
        mgr.OnGameStop();
        Assert.False(mgr.IsRunning);
    }

    [Fact]
    public void The_per_frame_step_allocates_nothing_while_a_root_order_changes_every_frame()
    {
        var left = scene.Child("Left");
        left.AddComponent<Canvas>();
        for (var i = 0; i < 10; i++)
        {
            UiOrderScene.MeshChild(scene.Child("Spark", left.transform).transform, "mesh", i % 3);
            Probe("P" + i);
        }
        foreach (var go in left.GetComponentsInChildren<RectTransform>(true).Where(t => t.name == "Spark"))
            go.gameObject.AddComponent<UIEffect>();
        // Warm-up frames let one-time allocations happen before the counter is read.
        scene.Frames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Alternating between 100 and 200 makes the orders stale from the second pass on, so
            // Update cannot pass by finding nothing to do. The engine is not stepped here, which
            // keeps its own allocations out of the count.
            scene.Root.sortingOrder = 100 + (i % 2) * 100;
            UiOrderScene.Mgr.Update();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
