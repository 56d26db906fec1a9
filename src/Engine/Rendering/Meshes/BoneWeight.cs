/*
 * Pairs each weight with the bone index of the same number and compares such sets by value, with
 * both operators and the object overload going through the typed Equals.
 */
namespace Engine;

/// <summary>Up to four bones influencing one vertex, with their weights.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;

    /// <summary>
    /// Exact and slot by slot: the same bones in another order are unequal, and so is any value
    /// with a NaN weight, even to itself.
    /// </summary>
    public readonly bool Equals(BoneWeight other) =>
        weight0 == other.weight0 && weight1 == other.weight1 && weight2 == other.weight2 && weight3 == other.weight3
        && boneIndex0 == other.boneIndex0 && boneIndex1 == other.boneIndex1 && boneIndex2 == other.boneIndex2 && boneIndex3 == other.boneIndex3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);

    public override readonly int GetHashCode() =>
        HashCode.Combine(weight0, weight1, weight2, weight3, boneIndex0, boneIndex1, boneIndex2, boneIndex3);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
