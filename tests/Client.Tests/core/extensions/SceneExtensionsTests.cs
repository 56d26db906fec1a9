/*
 * Checks extension methods on game objects, components and transforms: adding, finding and
 * removing components, setting layers, searching the hierarchy, and passing vectors as separate
 * floats. GameObjectExtensions and ComponentExtensions exist both in Vorlune and in the global
 * namespace, so calls to them are fully qualified to pick one. Tests build their hierarchies
 * through Make, which records parentless objects in a list, and Dispose destroys those after the
 * test.
 */
using System.Numerics;
using Engine;
using Vorlune;

namespace Client.Tests.Core.Extensions;

[Collection("Engine")]
public sealed class SceneExtensionsTests : IDisposable
{
    /// <summary>
    /// Holds roots only. Children are left out by Make because they go when their root is
    /// destroyed.
    /// </summary>
    private readonly List<GameObject> made = new();

    public void Dispose()
    {
        foreach (var obj in made)
            Engine.Object.DestroyImmediate(obj);
    }

    [Fact]
    public void GetOrAddComponentAddsOnlyWhenMissing()
    {
        var obj = Make("holder");
        // This call creates the component. The next three go through the Type overload, the global
        // class and the transform, and must all find this instance rather than add a second.
        var added = Vorlune.GameObjectExtensions.GetOrAddComponent<Marker>(obj);
        Assert.Same(added, Vorlune.GameObjectExtensions.GetOrAddComponent(obj, typeof(Marker)));
        Assert.Same(added, global::GameObjectExtensions.GetOrAddComponent<Marker>(obj));
        Assert.Same(added, Vorlune.ComponentExtensions.GetOrAddComponent<Marker>(obj.transform));
        Assert.Single(obj.GetComponents<Marker>());

        Assert.True(Vorlune.GameObjectExtensions.HasComponent<Marker>(obj));
        Assert.True(global::ComponentExtensions.HasComponent(obj.transform, typeof(Marker)));
        Assert.False(Vorlune.GameObjectExtensions.HasComponent(obj, typeof(Other)));
    }

    [Fact]
    public void DontSaveAddsCarryTheDontSaveFlags()
    {
        var obj = Make("holder");
        var added = Vorlune.ComponentExtensions.GetOrAddComponentDontSave<Marker>(obj.transform);
        // 52 is 4 + 16 + 32, so exactly these three flag bits must be set on a newly added
        // component.
        Assert.Equal(52, (int)added.hideFlags);
        var existing = Make("other").AddComponent<Other>();
        // A component that was already there is returned with its flags untouched; only one added
        // by the call is marked.
        Assert.Same(existing, global::ComponentExtensions.GetOrAddComponentDontSave<Other>(existing));
        Assert.Equal(HideFlags.None, existing.hideFlags);
    }

    [Fact]
    public void RemovingAMissingComponentDoesNothing()
    {
        var obj = Make("holder");
        Vorlune.GameObjectExtensions.RemoveComponent<Marker>(obj);
        global::GameObjectExtensions.RemoveComponent(obj, typeof(Marker));
        // The object's own transform is the one component left, so neither call removed anything
        // or threw.
        Assert.Single(obj.GetComponents<Component>());
    }

    [Fact]
    public void SetLayerRecursivelyReachesInactiveDescendants()
    {
        var root = Make("root");
        var child = Make("child", root);
        var grandChild = Make("grandChild", child);
        // This also makes grandChild inactive in the hierarchy, so the layer change has to pass
        // through an inactive object to reach it.
        child.SetActive(false);

        Vorlune.GameObjectExtensions.SetLayerRecursively(root, 5);

        Assert.Equal([5, 5, 5], new[] { root.layer, child.layer, grandChild.layer });
    }

    [Fact]
    public void GetComponentInParentHardClimbsThroughInactiveObjects()
    {
        var root = Make("root");
        var marker = root.AddComponent<Marker>();
        var middle = Make("middle", root);
        var leaf = Make("leaf", middle);
        // With middle off, leaf is inactive in the hierarchy too, and the marker sits two levels
        // above it.
        middle.SetActive(false);

        Assert.Same(marker, leaf.transform.GetComponentInParentHard<Marker>());
        Assert.Null(leaf.transform.GetComponentInParentHard<Other>());
    }

    [Fact]
    public void FindHardFollowsDirectChildrenOnly()
    {
        var root = Make("root");
        var a = Make("a", root);
        var deep = Make("x", a);
        // This "b" sits one level too deep and is created before the direct child "b" of a, so a
        // search through all descendants of a would meet it first. The path "a/b" must skip it.
        Make("b", deep);
        var ab = Make("b", a);

        Assert.Same(root.transform, root.transform.FindHard(string.Empty));
        Assert.Same(ab.transform, root.transform.FindHard("a/b"));
        // Root has no direct child "b", although two exist further down. The next path matches "a"
        // and "x" and then fails on its last part.
        Assert.Null(root.transform.FindHard("b"));
        Assert.Null(root.transform.FindHard("a/x/c"));
    }

    [Fact]
    public void FindByNameSearchesPreOrderIncludingInactive()
    {
        var root = Make("x");
        Assert.Same(root.transform, root.transform.FindByName("x"));

        var top = Make("top");
        var first = Make("first", top);
        // Pre-order visits top, first, hidden and only then the second "x". A breadth-first
        // search, or one that skips inactive objects, would return the second "x" instead.
        var hidden = Make("x", first);
        Make("x", top);
        first.SetActive(false);

        Assert.Same(hidden.transform, top.transform.FindByName("x"));
        // A name without a match is passed over and the next one is tried, here and in the call
        // with three names.
        Assert.Same(first.transform, top.transform.FindByName("nothing", "first"));
        Assert.Same(hidden.transform, top.transform.FindByName("a", "b", "x"));
        Assert.Null(top.transform.FindByName("missing"));
    }

    [Fact]
    public void FindByNameListPrefersTheEarlierName()
    {
        var top = Make("top");
        var a = Make("a", top);
        var b = Make("b", Make("deep", a));
        var inactive = Make("c", top);
        inactive.SetActive(false);

        // The order of the names wins over the order in the tree: a is met before b, yet "b" is
        // listed first and is returned.
        Assert.Same(b.transform, top.transform.FindByName(["b", "a"]));
        Assert.Same(a.transform, top.transform.FindByName(["z", "a"]));
        // Unlike the overloads that take separate names, the list form does not return an inactive
        // object.
        Assert.Null(top.transform.FindByName(["c"]));
    }

    [Fact]
    public void ScriptFriendlyGettersAndSettersSplitTheValues()
    {
        var transform = Make("t").transform;
        transform.SetPosition(1f, 2f, 3f);
        transform.SetLocalScale(2f, 2f, 2f);
        transform.GetPosition(out var x, out var y, out var z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        transform.GetLocalScale(out x, out y, out z);
        Assert.Equal((2f, 2f, 2f), (x, y, z));

        transform.SetLocalEulerAngles(0f, 90f, 0f);
        // Both setters get the same 90 degree turn about y and must produce an equal quaternion.
        var viaAngles = transform.localRotation;
        transform.SetLocalRotationXYZ(0f, 90f, 0f);
        Assert.Equal(viaAngles, transform.localRotation);
        transform.GetForward(out x, out y, out z);
        // The turn takes forward from (0, 0, 1) to (1, 0, 0). The comparison uses four decimals
        // because the trigonometry leaves small rounding errors.
        Assert.Equal(1f, x, 4);
        Assert.Equal(0f, z, 4);

        transform.SetLocalRotation(0f, 0f, 0f, 1f);
        transform.GetLocalRotation(out x, out y, out z, out var w);
        Assert.Equal((0f, 0f, 0f, 1f), (x, y, z, w));

        transform.SetUp(1f, 0f, 0f);
        transform.GetUp(out x, out y, out z);
        Assert.Equal(new Vector3(1f, 0f, 0f), new Vector3(MathF.Round(x, 4), MathF.Round(y, 4), MathF.Round(z, 4)));
    }

    private GameObject Make(string name, GameObject? parent = null)
    {
        var obj = new GameObject(name);
        if (parent is not null)
            obj.transform.SetParent(parent.transform, false);
        else
            made.Add(obj);
        return obj;
    }

    /// <summary>
    /// Marker and Other are empty component types, so a test can look for one that is present and
    /// one that is missing.
    /// </summary>
    private sealed class Marker : MonoBehaviour
    {
    }

    private sealed class Other : MonoBehaviour
    {
    }
}
