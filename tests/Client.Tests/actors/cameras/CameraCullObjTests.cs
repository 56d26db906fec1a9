/*
 * Checks that CameraCullObj switches scene objects on and off by their place relative to the main
 * camera, with CameraCullObjMgr doing the work for the registered objects. The constructor clears
 * the shared manager, puts a camera at the origin and lets game time run; Post then builds an
 * object that registers itself, and a test calls UpdateCull by hand and reads the outcome. The
 * manager outlives a single test, so it is emptied before and after, and the shared xUnit
 * collection keeps engine tests from running side by side.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Actors.Cameras;

/// <summary>Distance and behind-the-camera culling of scene objects, refreshed at most every 0.2 s of game time.</summary>
[Collection("Engine")]
public sealed class CameraCullObjTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;

    public CameraCullObjTests()
    {
        CameraCullObjMgr.Instance.OnGameStop();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = go.AddComponent<Camera>();
        // Looking along +z from the origin.
        host.Step(15);
    }

    public void Dispose()
    {
        CameraCullObjMgr.Instance.OnGameStop();
        host.Dispose();
    }

    private static CameraCullObj Post(Vector3 at, bool onlyDistance = false, bool attach = false)
    {
        var go = new GameObject("post");
        go.transform.position = at;
        if (attach)
            go.AddComponent<Game.GameObjectAttach>();
        // Goes on after the attach point, so that one is already present when the cull component
        // wakes up.
        var cull = go.AddComponent<CameraCullObj>();
        cull.onlyCullDistance = onlyDistance;
        return cull;
    }

    /// <summary>
    /// The limit lies between 49 and 51. The last row stays below it on both axes, but its straight
    /// distance is sqrt(36² + 36²) = 50.9, so it is off.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 49f, false, false)]
    [InlineData(0f, 0f, 51f, false, true)]
    [InlineData(0f, 0f, -10f, false, true)]
    [InlineData(0f, 0f, -10f, true, false)]
    [InlineData(36f, 0f, 36f, false, true)]
    public void An_object_is_on_within_the_distance_in_front_and_off_beyond_or_behind(float x, float y, float z, bool onlyDistance, bool culled)
    {
        var post = Post(new Vector3(x, y, z), onlyDistance);
        // A new object starts culled and inactive, and only a refresh can switch it on.
        Assert.True(post.IsCulled);
        Assert.False(post.gameObject.activeSelf);
        CameraCullObjMgr.Instance.UpdateCull();
        Assert.Equal(culled, post.IsCulled);
        Assert.Equal(!culled, post.gameObject.activeSelf);
    }

    [Fact]
    public void An_attach_point_is_switched_instead_of_its_object()
    {
        var post = Post(new Vector3(0f, 0f, 10f), attach: true);
        var attach = post.GetComponent<Game.GameObjectAttach>()!;
        Assert.False(attach.enabled);
        CameraCullObjMgr.Instance.UpdateCull();
        Assert.True(attach.enabled);
        Assert.True(post.gameObject.activeSelf);
        // The post at z 10 is now 90 units behind the camera, so it must go off.
        camera.transform.position = new Vector3(0f, 0f, 100f);
        // 13 frames of 1/60 s are 0.217 s, enough for the next refresh to be due.
        host.Step(13);
        CameraCullObjMgr.Instance.UpdateCull();
        Assert.False(attach.enabled);
        Assert.True(post.gameObject.activeSelf);
    }

    [Fact]
    public void Two_refreshes_a_tenth_of_a_second_apart_refresh_once()
    {
        var manager = CameraCullObjMgr.Instance;
        Assert.True(Time.time >= 0.2f);
        var post = Post(new Vector3(0f, 0f, 10f));
        var before = manager.Refreshes;
        manager.UpdateCull();
        // Only 0.1 s passes here, so the second call must return without refreshing; the 7 frames
        // further down bring the total to 0.217 s.
        host.Step(6);
        manager.UpdateCull();
        Assert.Equal(before + 1, manager.Refreshes);
        Assert.False(post.IsCulled);
        host.Step(7);
        manager.UpdateCull();
        Assert.Equal(before + 2, manager.Refreshes);
    }

    [Fact]
    public void A_destroyed_object_leaves_the_set_and_a_refresh_allocates_nothing()
    {
        var manager = CameraCullObjMgr.Instance;
        // z runs from -40 to 59.5, so the set mixes objects behind the camera, within the distance
        // and beyond it.
        var posts = Enumerable.Range(0, 200).Select(i => Post(new Vector3(i % 20, 0f, i / 2f - 40f))).ToList();
        Engine.Object.DestroyImmediate(posts[0].gameObject);
        // The posts are still inactive at this point and count all the same: culling does not
        // remove an object from the set.
        Assert.Equal(199, manager.Count);
        // Does the first switching of objects before anything is measured.
        manager.UpdateCull();
        host.Step(13);
        long bytes = 0;
        var refreshes = manager.Refreshes;
        for (var i = 0; i < 20; i++)
        {
            // Measures around the refresh alone, so what the host allocates while stepping is left
            // out. The 13 frames between rounds make each of the 20 calls a real refresh, which
            // the counter confirms.
            var before = GC.GetAllocatedBytesForCurrentThread();
            manager.UpdateCull();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step(13);
        }
        Assert.Equal(refreshes + 20, manager.Refreshes);
        Assert.Equal(0, bytes);
    }
}
