using System.Numerics;
using Engine;
using Engine.UI;

namespace ScrollViews;

/// <summary>Builds the clipping viewport and cell container that a scroller set up without a viewport needs.</summary>
public static class Viewports
{
    /// <summary>
    /// Makes "viewport" (clipping, filling <paramref name="scroller"/>'s object) the scroller's viewport and returns the
    /// "cellContainer" built inside it.
    /// </summary>
    public static Transform Build(Scroller scroller)
    {
        var view = Fill("viewport", scroller.transform);
        view.gameObject.AddComponent<CanvasRenderer>().cullTransparentMesh = false;
        view.gameObject.AddComponent<RectMask2D>();
        scroller.viewport = view;
        return Fill("cellContainer", view);
    }

    private static RectTransform Fill(string name, Transform parent)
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
