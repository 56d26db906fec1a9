/*
 * Checks how objects and components are looked up: through the hierarchy, by name, path and tag,
 * by type across scenes, by layer name and by message. Make builds the small trees, giving each
 * object one Marker, so a search result can be read as a list of names or compared by reference.
 * The scene and layer state is static, so the class sits in the "Engine" collection, whose tests
 * xUnit doesn't run in parallel with one another. A new host is made for each test and disposed
 * after it.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class GameObjectQueryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Components_in_children_come_depth_first_pre_order_and_skip_inactive_unless_asked()
    {
        // root(M1) -> a(M2) -> a1(M3, inactive), root -> b(M4)
        var root = Make("root", null);
        var a = Make("a", root);
        var a1 = Make("a1", a);
        var b = Make("b", root);
        // Only a1 is switched off, so in the searches below it is the one object that the
        // includeInactive flag brings in or leaves out.
        a1.SetActive(false);

        Assert.Equal(["root", "a", "b"], root.GetComponentsInChildren<Marker>().Select(m => m.name));
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.name));
        Assert.Same(a.GetComponent<Marker>(), a.GetComponentInChildren<Marker>());
        // The search starts at the object itself and applies the active rule there too, so an
        // inactive start with no active children gives null even though it has a Marker.
        Assert.Null(a1.GetComponentInChildren<Marker>());
        Assert.Same(a1.GetComponent<Marker>(), a1.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(root.GetComponent<Marker>(), root.GetComponentInChildren<IMarker>() as Marker);
        Assert.Same(b.GetComponent<Marker>(), b.transform.GetComponentInParent<Marker>());
        // a1 is inactive and gets passed over, so the search goes on up to its parent a; with
        // includeInactive it stops at a1 itself.
        Assert.Same(a.GetComponent<Marker>(), a1.GetComponentInParent<Marker>());
        Assert.Same(a1.GetComponent<Marker>(), a1.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Equal(["a1", "a", "root"], a1.GetComponentsInParent<Marker>(includeInactive: true).Select(m => m.name));
        // The two are the Transform, which an object has from the start, and the Marker added by
        // Make.
        Assert.Equal(2, root.GetComponents<Component>().Length);
        Assert.True(root.TryGetComponent<Transform>(out var t) && t == root.transform);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = Make("root", null);
        var mid = Make("mid", root);
        var leaf = Make("leaf", mid);
        var hidden = Make("hidden", root);
        hidden.SetActive(false);
        leaf.tag = "Player";
        var other = Make("other", null);
        other.tag = "Player";

        Assert.Same(leaf, GameObject.Find("leaf"));
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        Assert.Same(leaf, GameObject.Find("/root/mid/leaf"));
        // A path is matched from a root object, with or without the leading slash. mid is not a
        // root, so this finds nothing although root/mid/leaf exists.
        Assert.Null(GameObject.Find("mid/leaf"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("root/hidden"));
        Assert.Same(leaf, GameObject.FindWithTag("Player"));
        Assert.Equal([leaf, other], GameObject.FindGameObjectsWithTag("Player"));
        Assert.True(leaf.CompareTag("Player"));
        Assert.True(leaf.GetComponent<Marker>()!.CompareTag("Player"));
    }

    [Fact]
    public void Find_objects_of_type_covers_all_loaded_scenes_and_skips_templates()
    {
        var a = Make("a", null);
        var kept = Make("kept", null);
        // This puts kept in another scene, which is why it is listed after off below although it
        // was created first.
        Object.DontDestroyOnLoad(kept);
        var off = Make("off", null);
        off.SetActive(false);
        // Reading JSON gives objects that belong to no loaded scene, so the searches must miss
        // this one even with includeInactive.
        var template = Engine.Serialization.SceneJson.Read("""{ "objects": [ { "name": "t", "components": [ { "type": "Engine.Tests.Core.GameObjectQueryTests+Marker" } ] } ] }""")[0];

        Assert.Equal(["a", "kept"], Object.FindObjectsOfType<Marker>().Select(m => m.name));
        Assert.Equal(["a", "off", "kept"], Object.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.name));
        Assert.Same(a.GetComponent<Marker>(), Object.FindObjectOfType<Marker>());
        Assert.Contains(a, Object.FindObjectsOfType<GameObject>());
        Assert.DoesNotContain(template, Object.FindObjectsOfType<GameObject>(includeInactive: true));
    }

    [Fact]
    public void Layers_have_a_name_table()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        LayerMask.SetLayerName(8, "Actors");
        // An unknown name adds no bit: 256 for layer 8 and 32 for layer 5 give 288, and "Nope"
        // leaves that unchanged.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Actors", "UI", "Nope"));

        using var log = new LogCapture();
        var go = new GameObject("g") { layer = 8 };
        // A mask has 32 bits, so layers run from 0 to 31. The value 32 is refused with one logged
        // error and the layer stays 8.
        go.layer = 32;
        Assert.Equal(8, go.layer);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Send_message_reaches_scripts_that_have_the_method()
    {
        var root = Make("root", null);
        var child = Make("child", root);
        // SendMessage stays on the object and BroadcastMessage also goes down to children, so root
        // gets 3 and 4 while child gets only 4.
        root.SendMessage("Hit", 3);
        root.BroadcastMessage("Hit", 4);
        Assert.Equal([3, 4], root.GetComponent<Marker>()!.hits);
        Assert.Equal([4], child.GetComponent<Marker>()!.hits);

        using var log = new LogCapture();
        root.SendMessage("Missing");
        // With DontRequireReceiver a missing method is no error, so the single logged error comes
        // from the call before.
        root.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Single(log.Errors);
    }

    private static GameObject Make(string name, GameObject? parent)
    {
        var go = new GameObject(name);
        go.AddComponent<Marker>();
        if (parent is not null)
            go.transform.SetParent(parent.transform, false);
        return go;
    }

    public interface IMarker
    {
    }

    public sealed class Marker : MonoBehaviour, IMarker
    {
        public List<int> hits = new();

        public void Hit(int amount) => hits.Add(amount);
    }
}
