namespace Engine.Tweening;

/// <summary>The arithmetic a <see cref="Tweener{T}"/> needs of its value type. Implementations hold no state.</summary>
public interface ITweenValue<T>
{
    /// <summary>The value at eased progress <paramref name="t"/> (may leave 0..1 for back and elastic eases).</summary>
    T Lerp(T from, T to, float t);

    /// <summary>The value after <paramref name="loops"/> incremental loops from <paramref name="start"/> changing by to − from each.</summary>
    T Offset(T start, T from, T to, int loops);
}
