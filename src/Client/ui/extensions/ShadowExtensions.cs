using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Effect distance and colour tweens for shadow effects. Main thread.</summary>
public static class ShadowExtensions
{
    /// <summary>Tweens the shadow's offset between two 2D vectors; <paramref name="complete"/> runs at the end.</summary>
    public static Tween DoEffectDistance(this Shadow shadow, Vector2 from, Vector2 to, float duration, Action? complete = null) =>
        TweenState.Vector2(shadow, from, to, duration, v => shadow.effectDistance = v, complete);

    /// <summary>Tweens the shadow's colour between two colours; <paramref name="complete"/> runs at the end.</summary>
    public static Tween DoEffectColor(this Shadow shadow, Color from, Color to, float duration, Action? complete = null) =>
        TweenState.Color(shadow, from, to, duration, v => shadow.effectColor = v, complete);
}
