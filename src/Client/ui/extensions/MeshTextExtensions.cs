using System.Globalization;
using Engine.Tweening;
using Engine.UI;

/// <summary>Counting tweens for the engine's distance-field <see cref="MeshText"/>; the same as <see cref="TestExtensions"/>. Main thread.</summary>
public static class MeshTextExtensions
{
    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, showing each integer as the text; <paramref name="complete"/> runs at the end.</summary>
    public static Tween DoNumberTo(this MeshText text, int from, int to, float duration, Action? complete = null) =>
        TweenState.Int(text, from, to, duration, v => text.text = v.ToString(CultureInfo.InvariantCulture), complete);

    /// <summary>Tweens a number and hands each value to <paramref name="onUpdate"/>; the text is not touched.</summary>
    public static Tween DoFloatNumberTo(this MeshText text, float from, float to, float duration, Action? complete = null, Action<float>? onUpdate = null) =>
        TweenState.Float(text, from, to, duration, null, complete, onUpdate: onUpdate);
}
