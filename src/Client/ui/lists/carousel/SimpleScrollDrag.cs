using Engine.EventSystems;

/// <summary>
/// The pointer trigger of a carousel item: drags move its <see cref="SimpleScrollView"/>, and every event still reaches
/// the trigger's own entries. Main thread.
/// </summary>
public sealed class SimpleScrollDrag : EventTrigger
{
    public SimpleScrollView? enhanceScrollView;

    public void SetScrollView(SimpleScrollView view) => enhanceScrollView = view;

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        enhanceScrollView?.OnDragEnhanceViewMove(eventData.delta);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        enhanceScrollView?.OnDragEnhanceViewEnd();
    }
}
