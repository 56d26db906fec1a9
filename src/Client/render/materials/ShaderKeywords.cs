namespace Vorlune;

/// <summary>
/// A mask of up to 32 shader keywords: bit n set means keyword n is on. The keyword each bit stands for is in the
/// process-wide <see cref="KeywordNames"/>. Bit numbers count modulo 32 (only the low five bits are used).
/// Main thread.
/// </summary>
public struct ShaderKeywords : IEquatable<ShaderKeywords>
{
    public const int MaxKeywordCount = 32;

    /// <summary>The shader keyword of each bit; null for a bit nothing has named.</summary>
    public static readonly string?[] KeywordNames = new string?[MaxKeywordCount];

    public int keywords;

    public ShaderKeywords(int keywords) => this.keywords = keywords;

    /// <summary>No bit is set.</summary>
    public readonly bool IsEmpty => keywords == 0;

    /// <summary>Names bit <paramref name="keyword"/> (0 to 31).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bit is outside 0 to 31.</exception>
    public static void SetKeywordName(int keyword, string? name) => KeywordNames[CheckedSlot(keyword)] = name;

    /// <summary>The keyword bit <paramref name="keyword"/> (0 to 31) stands for, or null.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bit is outside 0 to 31.</exception>
    public static string? GetKeywordName(int keyword) => KeywordNames[CheckedSlot(keyword)];

    public void SetKeyword(int keyword) => keywords |= Bit(keyword);

    public void UnsetKeyword(int keyword) => keywords &= ~Bit(keyword);

    public void ToggleKeyword(int keyword) => keywords ^= Bit(keyword);

    public readonly bool HasKeyword(int keyword) => (keywords & Bit(keyword)) != 0;

    /// <summary>Adds the bits of <paramref name="other"/> to this mask.</summary>
    public void Merge(ShaderKeywords other) => keywords |= other.keywords;

    public readonly bool Equals(ShaderKeywords other) => keywords == other.keywords;

    public override readonly bool Equals(object? obj) => obj is ShaderKeywords other && Equals(other);

    public override readonly int GetHashCode() => keywords;

    public static bool operator ==(ShaderKeywords a, ShaderKeywords b) => a.keywords == b.keywords;

    public static bool operator !=(ShaderKeywords a, ShaderKeywords b) => a.keywords != b.keywords;

    /// <summary>The numbers of the set bits, lowest first.</summary>
    public readonly KeyworkdEnumerator GetEnumerator() => new(keywords);

    private static int Bit(int keyword) => 1 << (keyword & (MaxKeywordCount - 1));

    private static int CheckedSlot(int keyword)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keyword);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(keyword, MaxKeywordCount);
        return keyword;
    }

    /// <summary>Walks the set bits of a mask upwards from bit 0; a mask of 0 yields nothing.</summary>
    public struct KeyworkdEnumerator
    {
        private readonly uint mask;
        private int current;

        public KeyworkdEnumerator(int mask)
        {
            this.mask = (uint)mask;
            current = -1;
        }

        public readonly int Current => current;

        public bool MoveNext()
        {
            if (current >= MaxKeywordCount - 1)
                return false;
            var rest = mask >> (current + 1);
            if (rest == 0)
            {
                current = MaxKeywordCount;
                return false;
            }
            current += 1 + System.Numerics.BitOperations.TrailingZeroCount(rest);
            return true;
        }
    }
}
