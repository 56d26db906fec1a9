/*
 * Calls helper methods on transforms, scene objects and components from Lua, and reaches the
 * singletons by their script names. Each test builds a small hierarchy in C#, passes its root in
 * as a global where one is needed, and compares the script's results with known numbers or object
 * names. Several checks also look at the C# side, to show that a script call changed the real
 * object.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>Engine-type helpers scripts call as methods of transforms, scene objects and components, and the singletons.</summary>
[Collection("Engine")]
public sealed class ContainersBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Transform_getters_give_their_numbers_as_multiple_results()
    {
        var go = new GameObject("root");
        s.State["t"] = go.transform;
        var results = s.Run("""
            t:SetPosition(1, 2, 3)
            t:SetLocalScale(4, 5, 6)
            local x, y, z = t:GetPosition()
            local sx, sy, sz = t:GetLocalScale()
            local qx, qy, qz, qw = t:GetRotation()
            return x, y, z, sx, sy, sz, qw
            """);
        // Of the rotation just qw is returned; it is 1 because the object was never rotated.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0, 1.0 }, results);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.transform.position);
    }

    [Fact]
    public void Rect_transform_world_centre_is_a_method_of_the_rect_transform()
    {
        var rt = new GameObject("panel").AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        // With the pivot in the lower left corner at position zero, the rect runs from 0 to 40 and
        // 0 to 20, so its centre is (20, 10). A centred pivot would give (0, 0), which a getter
        // that did no work could also return.
        rt.pivot = System.Numerics.Vector2.Zero;
        rt.sizeDelta = new System.Numerics.Vector2(40f, 20f);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        s.State["rt"] = rt;
        var results = s.Run("return rt:GetWorldCenterX(), rt:GetWorldCenterY()");
        Assert.Equal(new object?[] { 20.0, 10.0 }, results);
    }

    [Fact]
    public void FindByName_takes_one_two_or_three_names_or_a_list()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform);
        // b sits two levels below root, so finding it by bare name shows that the search goes
        // deeper than direct children.
        b.transform.SetParent(a.transform);
        s.State["t"] = root.transform;
        var results = s.Run("""
            return t:FindByName("b").name, t:FindByName("missing", "a").name, t:FindByName("x", "y", "b").name,
                t:FindByName({ "x", "a" }).name, t:FindByName("none") == nil, t:FindHard("a/b").name
            """);
        // Names that match nothing are passed over in favour of one that does, and a search with
        // no match gives nil. FindHard takes a path, here "a/b", instead of a bare name.
        Assert.Equal(new object?[] { "b", "a", "b", "a", true, "b" }, results);
    }

    [Fact]
    public void Scene_object_and_component_helpers_take_a_type_value()
    {
        var go = new GameObject("holder");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        s.State["go"] = go;
        var results = s.Run("""
            local before = go:HasComponent(typeof(Vorlune.Scheduler))
            local added = go:GetOrAddComponent(typeof(Vorlune.Scheduler))
            local again = go.transform:GetOrAddComponent(typeof(Vorlune.Scheduler))
            go:SetLayerRecursively(5)
            return before, added == again, go.transform:HasComponent(typeof(Vorlune.Scheduler))
            """);
        // The second GetOrAddComponent goes through the transform and must return the component
        // the first one added, not another.
        Assert.Equal(new object?[] { false, true, true }, results);
        // The layer was set on the parent, so finding 5 on the child shows the recursion.
        Assert.Equal(5, child.layer);
    }

    [Fact]
    public void Singletons_are_reached_under_their_script_names()
    {
        var results = s.Run("""
            return Vorlune.Singleton_MaterialMgr.Instance == Vorlune.Singleton_MaterialMgr.Instance,
                Vorlune.Singleton_Vorlune_TexturePool.Instance ~= nil
            """);
        Assert.Equal(new object?[] { true, true }, results);
        // The script must get the very object C# uses, since a second instance would hold separate
        // state.
        Assert.Same(MaterialMgr.Instance, s.First("return Vorlune.Singleton_MaterialMgr.Instance"));
    }
}
