using Engine;

namespace ScrollViews;

/// <summary>
/// A pooled cell of a <see cref="ScrollView{TItemData, TContext}"/>: shows the item at <see cref="Index"/> and is placed
/// at a position from 0 (head of the view) to 1 (tail). Main thread.
/// </summary>
public abstract class ScrollCell<TItemData, TContext> : MonoBehaviour where TContext : class, new()
{
    /// <summary>Drawing weight: with depth updating on, the view orders its cells by it, higher on top.</summary>
    public float mDepthValue = -1f;

    /// <summary>The item index shown, −1 before the cell first shows one.</summary>
    public int Index { get; set; } = -1;

    public TContext Context { get; private set; } = null!;

    public virtual bool IsVisible => gameObject.activeSelf;

    public virtual void SetVisible(bool visible) => gameObject.SetActive(visible);

    public virtual void SetContext(TContext context) => Context = context;

    /// <summary>Runs once when the pool creates the cell, after it got its context.</summary>
    public virtual void Initialize()
    {
    }

    public abstract void UpdateContent(TItemData itemData);

    public abstract void UpdatePosition(float position);
}
