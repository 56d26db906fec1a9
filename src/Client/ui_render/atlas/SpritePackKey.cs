/*
 * Serves as an immutable lookup key compared by value: two keys match when path and rect both
 * match, and the hash is built from the same two fields, so equal keys land in the same bucket.
 */
using Engine;

/// <summary>What an atlas packs: a sprite's asset path and its pixel rect in the source texture.</summary>
public readonly struct SpritePackKey : IEquatable<SpritePackKey>
{
    private readonly string spriteTexturePath;
    private readonly Rect spriteRect;

    public SpritePackKey(string spriteTexturePath, Rect spriteRect)
    {
        this.spriteTexturePath = spriteTexturePath;
        this.spriteRect = spriteRect;
    }

    public string path => spriteTexturePath;

    public Rect rect => spriteRect;

    /// <summary>
    /// Compares exactly, without tolerance: widths 32 and 32.5 give different keys. Unlike ==,
    /// float.Equals also holds for NaN against NaN.
    /// </summary>
    public bool Equals(SpritePackKey other) =>
        string.Equals(spriteTexturePath, other.spriteTexturePath, StringComparison.Ordinal)
        && spriteRect.x.Equals(other.spriteRect.x) && spriteRect.y.Equals(other.spriteRect.y)
        && spriteRect.width.Equals(other.spriteRect.width) && spriteRect.height.Equals(other.spriteRect.height);

    public override bool Equals(object? obj) => obj is SpritePackKey other && Equals(other);

    /// <summary>
    /// A default key has a null path, which counts as 0 here instead of throwing.
    /// </summary>
    public override int GetHashCode() => (spriteTexturePath?.GetHashCode(StringComparison.Ordinal) ?? 0) ^ spriteRect.GetHashCode();

    public static bool operator ==(SpritePackKey left, SpritePackKey right) => left.Equals(right);

    public static bool operator !=(SpritePackKey left, SpritePackKey right) => !left.Equals(right);
}
