namespace Engine.EventSystems;

/// <summary>
/// Base of the UI components. Adds the UI notices to the script callbacks: rectangle size changes, canvas group
/// changes, canvas hierarchy changes, parent changes (before and after) and child list changes. Main thread.
/// </summary>
public abstract class UIBehaviour : MonoBehaviour
{
    /// <summary>Enabled on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public new bool IsDestroyed() => !IsAlive(this);

    /// <summary>The size of this object's rectangle changed.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>This object or an ancestor is about to get a new parent (the old one is still in place); OnTransformParentChanged follows.</summary>
    protected virtual void OnBeforeTransformParentChanged()
    {
    }

    /// <summary>A canvas group on this object or above changed its alpha, interactable or blocks-raycasts state.</summary>
    protected virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>A canvas on this object or above was enabled, disabled or changed its render settings.</summary>
    protected virtual void OnCanvasHierarchyChanged()
    {
    }

    /// <summary>An animation wrote to this component's fields.</summary>
    protected virtual void OnDidApplyAnimationProperties()
    {
    }

    /// <summary>A child of this object was added, removed or moved among its siblings.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    internal override void EngineOnBeforeTransformParentChanged() => OnBeforeTransformParentChanged();

    internal void SendRectTransformDimensionsChange() => OnRectTransformDimensionsChange();

    internal void SendCanvasGroupChanged() => OnCanvasGroupChanged();

    internal void SendCanvasHierarchyChanged() => OnCanvasHierarchyChanged();

    internal void SendTransformChildrenChanged() => OnTransformChildrenChanged();

    /// <summary>Tells the component that an animation changed its fields (the animation system calls it).</summary>
    internal void SendDidApplyAnimationProperties() => OnDidApplyAnimationProperties();
}
