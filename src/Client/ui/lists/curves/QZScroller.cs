using System.Numerics;
using Engine;
using Engine.UI;
using ScrollViews;

namespace QZScrollView;

/// <summary>
/// The scroller of a curve view; without a viewport it builds one ("viewport", clipping, filling its object) holding
/// "cellContainer", which it hands to the view of its object. Main thread.
/// </summary>
public class QZScroller : Scroller
{
    /// <summary>The container built with the viewport, null when the viewport was assigned.</summary>
    public Transform? CellContainer { get; private set; }

    protected override void Awake()
    {
        if (viewport is not null)
            return;
        var view = Fill("viewport", transform);
        var renderer = view.gameObject.AddComponent<CanvasRenderer>();
        renderer.cullTransparentMesh = false;
        view.gameObject.AddComponent<RectMask2D>();
        viewport = view;
        CellContainer = Fill("cellContainer", view);
        GetComponent<IQZScrollView>()?.SetCellContainer(CellContainer);
    }

    /// <summary>A child filling <paramref name="parent"/>, at its origin with unit scale and no rotation.</summary>
    internal static RectTransform Fill(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.localPosition = Vector3.Zero;
        rect.localRotation = Quaternion.Identity;
        rect.localScale = Vector3.One;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        return rect;
    }
}
