/*
 * Taps are sent to a ClickManager that shares its object with a camera looking down at a flat
 * ground box, and the tests read the outcome from npcClicks and grounds. The targets come from
 * Npc, the tap points from Screen, which projects a world point to the screen, and Listen records
 * ground hits. Most tests call Tap directly, while one goes through touch input and host frames.
 * GameLayers, PhysicsMgr and ClickManager.Instance are shared statics, so the class belongs to the
 * "Engine" collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Client.Tests.Actors.Movement;
using Engine;

namespace Client.Tests.Actors.Picking;

/// <summary>Taps on a camera's world: clickable owners first, the ground's listeners otherwise, the reserved area never.</summary>
[Collection("Engine")]
public sealed class ClickManagerTests : IDisposable
{
    /// <summary>
    /// Built by a field initializer, so the host, the layer names and the physics are up before the
    /// constructor creates its first object.
    /// </summary>
    private readonly MoverWorld world = new();
    private readonly Camera camera;
    private readonly ClickManager manager;
    private readonly List<Vector3> grounds = [];
    private int npcClicks;

    public ClickManagerTests()
    {
        var go = new GameObject("Main Camera");
        go.transform.position = new Vector3(0f, 10f, -10f);
        // From (0, 10, -10) this looks 45 degrees down, with the world origin at the centre of the
        // screen.
        go.transform.LookAt(Vector3.Zero);
        camera = go.AddComponent<Camera>();
        manager = go.AddComponent<ClickManager>();
        world.Ground(0f);
    }

    public void Dispose() => world.Dispose();

    /// <summary>An NPC standing at the point: its clickable capsule on "Clickable", owned unless told otherwise.</summary>
    private ClickableObject Npc(Vector3 at, bool owned = true)
    {
        var npc = new GameObject("npc");
        npc.transform.position = at;
        var owner = npc.AddComponent<ClickableObject>();
        owner.SetClickListener(() => npcClicks++);
        // The part stays inactive while it is put together, so that by the time it is activated
        // its collider has its final shape and its Owner is either set or deliberately missing.
        var part = new GameObject("part") { layer = GameLayers.Clickable };
        part.SetActive(false);
        part.transform.SetParent(npc.transform, false);
        var capsule = part.AddComponent<CapsuleCollider>();
        // Centre 1 and height 2 make the capsule reach from the feet at y 0 to y 2, so a tap aimed
        // at y 1 meets its middle.
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.height = 2f;
        capsule.radius = 0.4f;
        var clickable = part.AddComponent<Clickable>();
        if (owned)
            clickable.Owner = owner;
        part.SetActive(true);
        return owner;
    }

    /// <summary>
    /// Drops the depth of the projected point. The parameter hides the field of the same name here.
    /// </summary>
    private Vector2 Screen(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void Listen() => manager.ListenClickGround(hit => grounds.Add(hit.point));

    [Fact]
    public void A_clickable_npc_on_the_ground_is_selected_and_the_ground_is_not_told()
    {
        var npc = Npc(new Vector3(1f, 0f, 0f));
        Listen();
        manager.Tap(Screen(new Vector3(1f, 1f, 0f)));
        Assert.Equal(1, npcClicks);
        Assert.Empty(grounds);
        Assert.Single(npc.Clickables);
    }

    [Fact]
    public void A_part_without_owner_is_skipped_and_the_ground_behind_it_is_clicked()
    {
        Npc(new Vector3(1f, 0f, 0f), owned: false);
        Listen();
        manager.Tap(Screen(new Vector3(1f, 1f, 0f)));
        Assert.Equal(0, npcClicks);
        var hit = Assert.Single(grounds);
        Assert.Equal(0f, hit.Y, 3);
        // The line of sight from (0, 10, -10) through (1, 1, 0) meets y 0 at about z 1.11, past
        // the capsule's radius of 0.4. A smaller z would mean the hit was not on the ground behind
        // the part.
        Assert.True(hit.Z > 0.4f, $"the ground behind the part, not in front: {hit}");
    }

    [Fact]
    public void After_SetClickable_false_the_tap_reaches_the_ground_and_true_brings_it_back()
    {
        var npc = Npc(new Vector3(1f, 0f, 0f));
        Listen();
        npc.SetClickable(false);
        manager.Tap(Screen(new Vector3(1f, 1f, 0f)));
        Assert.Equal(0, npcClicks);
        Assert.Single(grounds);
        // The first tap left npcClicks at 0, so the 1 asserted below can only come from the tap
        // after this call.
        npc.SetClickable(true);
        manager.Tap(Screen(new Vector3(1f, 1f, 0f)));
        Assert.Equal(1, npcClicks);
    }

    [Fact]
    public void A_tap_inside_the_reserved_rectangle_does_nothing()
    {
        Npc(new Vector3(1f, 0f, 0f));
        Listen();
        var at = Screen(new Vector3(1f, 1f, 0f));
        var panel = new GameObject("panel").AddComponent<RectTransform>();
        // The rectangle reaches 20 units to each side of the tap point, which puts the NPC tap in
        // its middle and leaves the later tap at x -2 outside.
        panel.offsetMin = at - new Vector2(20f, 20f);
        panel.offsetMax = at + new Vector2(20f, 20f);
        manager.SetResearveArea(panel);
        manager.Tap(at);
        manager.Tap(Screen(new Vector3(-2f, 0f, 1f)));
        Assert.Equal(0, npcClicks);
        // Outside the rectangle the ground still answers.
        Assert.Single(grounds);
    }

    [Fact]
    public void Ground_listeners_run_in_order_once_per_addition_and_unlisten_removes_the_last_one()
    {
        var calls = new List<string>();
        ClickManager.ClickGroundDelegate a = _ => calls.Add("a");
        ClickManager.ClickGroundDelegate b = _ => calls.Add("b");
        // No listener: nothing at all.
        manager.Tap(Screen(Vector3.Zero));
        manager.ListenClickGround(a);
        manager.ListenClickGround(b);
        // The returned delegate holds the whole chain, so adding a twice gives three entries: a,
        // b, a.
        var all = manager.ListenClickGround(a);
        Assert.Equal(3, all!.GetInvocationList().Length);
        manager.Tap(Screen(Vector3.Zero));
        Assert.Equal(["a", "b", "a"], calls);
        calls.Clear();
        // Only the last a goes, leaving a, b. Had the first one been removed, the order would be
        // b, a.
        manager.UnlistenClickGround(a);
        manager.Tap(Screen(Vector3.Zero));
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void A_tap_through_the_gestures_picks_and_a_destroyed_manager_stops_picking()
    {
        Npc(new Vector3(1f, 0f, 0f));
        using var touch = new TouchDriver();
        touch.Tap(Screen(new Vector3(1f, 1f, 0f)));
        // The gesture is handled over host frames, so the click can only be asserted after
        // stepping.
        TouchDriver.Step(world.host, 6);
        Assert.Equal(1, npcClicks);
        Assert.Same(manager, ClickManager.Instance);
        // Immediate destruction lets Instance be checked at once, without a frame in between.
        Engine.Object.DestroyImmediate(manager);
        Assert.Null(ClickManager.Instance);
        touch.Tap(Screen(new Vector3(1f, 1f, 0f)));
        TouchDriver.Step(world.host, 6);
        Assert.Equal(1, npcClicks);
    }

    [Fact]
    public void A_destroyed_part_leaves_its_owner()
    {
        var npc = Npc(new Vector3(1f, 0f, 0f));
        // Single also checks that the part had registered with its owner, without which the empty
        // list below would prove nothing.
        Engine.Object.DestroyImmediate(npc.Clickables.Single().gameObject);
        Assert.Empty(npc.Clickables);
    }

    [Fact]
    public void A_tap_allocates_nothing()
    {
        Npc(new Vector3(1f, 0f, 0f));
        var count = 0;
        manager.ListenClickGround(_ => count++);
        var npcAt = Screen(new Vector3(1f, 1f, 0f));
        var groundAt = Screen(new Vector3(-2f, 0f, 1f));
        // One tap of each kind before measuring keeps first-use allocations out of the count. The
        // screen points and the listener are likewise made beforehand.
        manager.Tap(npcAt);
        manager.Tap(groundAt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            manager.Tap(npcAt);
            manager.Tap(groundAt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up tap plus 100 in the loop makes 101 for each target, which shows that the
        // measured taps really hit something and that NPC taps did not reach the ground.
        Assert.Equal(101, count);
        Assert.Equal(101, npcClicks);
    }
}
