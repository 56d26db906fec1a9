namespace Tev.Rendering.SRP.LOD;

/// <summary>Child indices from a culling root down to one renderer's scene object; equal when the indices are.</summary>
[Serializable]
public struct TransformPath : IEquatable<TransformPath>
{
    public List<int> path;

    public readonly int Count => path?.Count ?? 0;

    public int this[int index]
    {
        readonly get => path[index];
        set => path[index] = value;
    }

    public void Add(int value) => (path ??= []).Add(value);

    public readonly bool Equals(TransformPath other)
    {
        if (Count != other.Count)
            return false;
        for (var i = 0; i < Count; i++)
        {
            if (path[i] != other.path[i])
                return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is TransformPath other && Equals(other);

    // Paths that are equal by elements may hash apart; nothing keys a table by them.
    public override readonly int GetHashCode() => path?.GetHashCode() ?? 0;

    public static bool operator ==(TransformPath left, TransformPath right) => left.Equals(right);

    public static bool operator !=(TransformPath left, TransformPath right) => !left.Equals(right);
}
