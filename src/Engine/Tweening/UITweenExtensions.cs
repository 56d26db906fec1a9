/*
 * Wraps a UI component's property in a getter and setter pair and hands both to Shortcut.Make with
 * the matching arithmetic. The start value is read through the getter when the tween first moves,
 * not when the shortcut is called, unless From sets it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on UI elements; each tween's target is the component. Main thread only.</summary>
public static class UITweenExtensions
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        Shortcut.Make(rect, () => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration, TweenValues.Vector2);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Shortcut.Make(rect, () => rect.sizeDelta, v => rect.sizeDelta = v, endValue, duration, TweenValues.Vector2);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Shortcut.Make(group, () => group.alpha, v => group.alpha = v, endValue, duration, TweenValues.Float);

    /// <summary>
    /// Writes the whole colour each step, so while a TweenFade runs on the same graphic, whichever
    /// tween moves later decides the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Shortcut.Make(graphic, () => graphic.color, v => graphic.color = v, endValue, duration, TweenValues.Color);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endValue, float duration) =>
        Shortcut.Make(graphic, () => graphic.color.a, v =>
        {
            // Read afresh each step, so red, green and blue changed elsewhere meanwhile are kept.
            var c = graphic.color;
            c.a = v;
            graphic.color = c;
        }, endValue, duration, TweenValues.Float);
}
