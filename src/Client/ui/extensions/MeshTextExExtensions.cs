using Engine.Tweening;

/// <summary>Counting tweens for <see cref="MeshTextEx"/> texts: those of the mesh text it extends (<see cref="MeshTextExtensions"/>). Main thread.</summary>
public static class MeshTextExExtensions
{
    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, showing each integer as the text; <paramref name="complete"/> runs at the end.</summary>
    public static Tween DoNumberTo(this MeshTextEx text, int from, int to, float duration, Action? complete = null) =>
        MeshTextExtensions.DoNumberTo(text, from, to, duration, complete);

    /// <summary>Tweens a number and hands each value to <paramref name="onUpdate"/>; the text is not touched.</summary>
    public static Tween DoFloatNumberTo(this MeshTextEx text, float from, float to, float duration, Action? complete = null, Action<float>? onUpdate = null) =>
        MeshTextExtensions.DoFloatNumberTo(text, from, to, duration, complete, onUpdate);
}
