/*
 * Fixes the value type and its TweenValues arithmetic for each call to TweenState{T}.Start, which
 * does the null check, the stepping and the completion.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>Typed entry points of <see cref="TweenState{T}"/> for the value types the UI extensions tween.</summary>
internal static class TweenState
{
    /// <summary>
    /// With a null apply the widget is not written, yet onUpdate still gets each value; finish runs
    /// before complete.
    /// </summary>
    public static Tweener<float> Float(Engine.Object widget, float from, float to, float duration, Action<float>? apply, Action? complete,
        Action? finish = null, Action<float>? onUpdate = null) =>
        TweenState<float>.Start(widget, from, to, duration, TweenValues.Float, apply, complete, finish, onUpdate);

    public static Tweener<int> Int(Engine.Object widget, int from, int to, float duration, Action<int> apply, Action? complete) =>
        TweenState<int>.Start(widget, from, to, duration, TweenValues.Int, apply, complete);

    public static Tweener<Vector2> Vector2(Engine.Object widget, Vector2 from, Vector2 to, float duration, Action<Vector2> apply, Action? complete) =>
        TweenState<Vector2>.Start(widget, from, to, duration, TweenValues.Vector2, apply, complete);

    /// <summary>
    /// The tween reads its current value from the state, not the widget, so a colour set elsewhere
    /// mid-tween is not picked up.
    /// </summary>
    public static Tweener<Color> Color(Engine.Object widget, Color from, Color to, float duration, Action<Color> apply, Action? complete) =>
        TweenState<Color>.Start(widget, from, to, duration, TweenValues.Color, apply, complete);
}
