/*
 * Records the parent's name at the moment each re-parenting callback arrives, which shows whether
 * the hierarchy had already changed by then. One watcher sits on the moved object and another on
 * its child, whose own parent stays the same throughout.
 */
using Engine.EventSystems;

namespace Engine.Tests.UI;

/// <summary>UI components hear of a re-parent before it happens (the old parent still in place) and after it.</summary>
[Collection("Engine")]
public sealed class UIBehaviourParentTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class ParentWatcher : UIBehaviour
    {
        public readonly List<string> heard = [];

        protected override void OnBeforeTransformParentChanged() => heard.Add("before " + (transform.parent?.name ?? "none"));

        protected override void OnTransformParentChanged() => heard.Add("after " + (transform.parent?.name ?? "none"));
    }

    [Fact]
    public void A_reparent_is_announced_before_and_after_to_the_object_and_those_below_it()
    {
        var oldParent = new GameObject("Old").transform;
        var newParent = new GameObject("New").transform;
        var moved = new GameObject("Moved");
        moved.transform.SetParent(oldParent);
        // Added after the first SetParent, so that the move under the old parent is not recorded.
        var watcher = moved.AddComponent<ParentWatcher>();
        var child = new GameObject("Child");
        child.transform.SetParent(moved.transform);
        var below = child.AddComponent<ParentWatcher>();

        moved.transform.SetParent(newParent);
        // Repeating the same parent must announce nothing; the lists below hold a single pair of
        // entries.
        moved.transform.SetParent(newParent);

        Assert.Equal(["before Old", "after New"], watcher.heard);
        Assert.Equal(["before Moved", "after Moved"], below.heard);
    }
}
