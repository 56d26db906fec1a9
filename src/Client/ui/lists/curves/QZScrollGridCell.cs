using Engine;
using ScrollViews;

namespace QZScrollView;

/// <summary>A cell of a <see cref="QZScrollGridView"/> row: filled by the script callbacks and shaped by the view's curves. Main thread.</summary>
public class QZScrollGridCell : GridCell<int, QZScrollGridContext>
{
    public CanvasGroup? canvasGroup;

    public float normalizedPosition;

    public override void Initialize()
    {
        canvasGroup = QZCellShaping.GroupOf(gameObject);
        Context.OnCreateCellCallBack(gameObject, Index);
    }

    public override void UpdateContent(int itemData)
    {
        Context.OnRefreshCellCallBack(gameObject, Index);
        Context.CheckCanSelect(gameObject, Index);
    }

    protected override void UpdatePosition(float normalizedPosition, float localPosition)
    {
        base.UpdatePosition(normalizedPosition, localPosition);
        this.normalizedPosition = normalizedPosition;
        QZCellShaping.Apply(transform, canvasGroup, Context, normalizedPosition, ref mDepthValue);
    }
}
