/*
 * Checks what Object.Instantiate copies, what it redirects and when the copy receives its
 * callbacks. The tests build a small tree, clone it and compare the clone with the source, using
 * reference equality where sharing matters. Everything supplies fields of many kinds, PoseProbe
 * notes the position seen in Awake, and Recorder writes callbacks to the static CallLog. That log
 * is shared between tests, so it has to be cleared before its content is compared.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.SceneManagement;
using Engine.Tests.Serialization;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var a = root.AddComponent<Everything>();
        var b = child.AddComponent<Everything>();
        a.peer = b;
        // outside isn't part of the cloned tree, so the clone must go on pointing at this same
        // object, while peer and targetTransform must move to the copied child.
        a.target = outside;
        a.targetTransform = child.transform;
        a.numbers = [1, 2];
        a.stats = new Stats { level = 3, tags = ["t"] };
        // The clone must not pick up 99 from this field; it reads 7 there.
        a.notSaved = 99;
        b.peer = a;

        var clone = Object.Instantiate(root);

        Assert.Equal("root(Clone)", clone.name);
        var a2 = clone.GetComponent<Everything>()!;
        var child2 = clone.transform.GetChild(0);
        var b2 = child2.GetComponent<Everything>()!;
        Assert.Equal("child", child2.name);
        Assert.Equal(new Vector3(0, 1, 0), child2.localPosition);
        Assert.Same(b2, a2.peer);
        Assert.Same(a2, b2.peer);
        Assert.Same(child2, a2.targetTransform);
        Assert.Same(outside, a2.target);
        Assert.Equal([1, 2], a2.numbers);
        // The list and the stats object, with its inner tag list, must be new instances, or a
        // change to the clone would also change the source.
        Assert.NotSame(a.numbers, a2.numbers);
        Assert.NotSame(a.stats, a2.stats);
        Assert.Equal(3, a2.stats.level);
        Assert.NotSame(a.stats.tags, a2.stats.tags);
        Assert.Equal(7, a2.notSaved);
        Assert.Same(b, a.peer);
        Assert.Equal(SceneManager.GetActiveScene(), clone.scene);
    }

    [Fact]
    public void Clone_of_a_component_returns_the_copy_of_that_component()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var e = child.AddComponent<Everything>();
        e.count = 5;

        // Cloning a component clones its whole game object and returns the matching component. The
        // copy of child becomes a root, because no parent was passed.
        var copy = Object.Instantiate(e);

        Assert.NotSame(e, copy);
        Assert.Equal(5, copy.count);
        Assert.Equal("child(Clone)", copy.gameObject.name);
        Assert.Null(copy.transform.parent);
    }

    [Fact]
    public void Clone_is_placed_before_it_wakes()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var original = new GameObject("original");
        original.transform.position = new Vector3(1, 2, 3);
        var probe = original.AddComponent<PoseProbe>();
        _ = probe;

        var atPose = Object.Instantiate(original, new Vector3(5, 5, 5), Quaternion.Identity);
        // The position is checked as Awake saw it. A clone moved only after waking would report
        // the original's (1, 2, 3) here.
        Assert.Equal(new Vector3(5, 5, 5), atPose.GetComponent<PoseProbe>()!.positionInAwake);

        // Without the world flag the local pose is kept, so x becomes 10 + 1 = 11 under this
        // parent.
        var underParent = Object.Instantiate(original, parent);
        Assert.Same(parent, underParent.transform.parent);
        Assert.Equal(new Vector3(11, 2, 3), underParent.GetComponent<PoseProbe>()!.positionInAwake);

        // Here the world pose is kept instead, so x stays 1 in world space.
        var worldKept = Object.Instantiate(original, parent, instantiateInWorldSpace: true);
        Assert.Equal(new Vector3(1, 2, 3), worldKept.GetComponent<PoseProbe>()!.positionInAwake);

        // An explicit position is in world space even with a parent: world x 0 under a parent at
        // 10 gives local x -10.
        var posed = Object.Instantiate(original, new Vector3(0, 1, 0), Quaternion.Identity, parent);
        Assert.Equal(new Vector3(0, 1, 0), posed.transform.position);
        Assert.Equal(new Vector3(-10, 1, 0), posed.transform.localPosition);
    }

    [Fact]
    public void Inactive_and_disabled_state_is_copied()
    {
        CallLog.Clear();
        var original = new GameObject("o");
        var recorder = original.AddComponent<Recorder>();
        recorder.enabled = false;
        var child = new GameObject("c");
        child.transform.SetParent(original.transform);
        child.SetActive(false);
        child.AddComponent<Recorder>();
        // Building the original has logged calls of its own; clearing them leaves only those made
        // by cloning.
        CallLog.Clear();

        var clone = Object.Instantiate(original);

        Assert.False(clone.GetComponent<Recorder>()!.enabled);
        Assert.False(clone.transform.GetChild(0).gameObject.activeSelf);
        // The disabled root recorder wakes but gets no OnEnable, and the one on the inactive child
        // isn't woken at all.
        Assert.Equal(["o(Clone).Awake"], CallLog.Calls);
    }

    public sealed class PoseProbe : MonoBehaviour
    {
        public Vector3 positionInAwake;

        protected override void Awake() => positionInAwake = transform.position;
    }
}
