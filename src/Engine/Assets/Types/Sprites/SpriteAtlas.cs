namespace Engine;

/// <summary>
/// A named set of sprites packed together. Sprites that name an atlas they were packed into get their texture when
/// the atlas is registered (<see cref="SpriteAtlasManager.atlasRegistered"/>). Main thread.
/// </summary>
public sealed class SpriteAtlas : Object
{
    private readonly HashSet<Sprite> sprites = new(ReferenceEqualityComparer.Instance);

    /// <summary>An atlas of <paramref name="packed"/> under <paramref name="tag"/>.</summary>
    public SpriteAtlas(string tag, IEnumerable<Sprite> packed)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(packed);
        this.tag = tag;
        name = tag;
        foreach (var sprite in packed)
            sprites.Add(sprite);
    }

    /// <summary>The atlas's tag, the name sprites refer to it by.</summary>
    public string tag { get; }

    /// <summary>Number of sprites in the atlas.</summary>
    public int spriteCount => sprites.Count;

    /// <summary>Whether <paramref name="sprite"/> is one of this atlas's sprites (and so takes its texture from it).</summary>
    public bool CanBindTo(Sprite? sprite) => sprite is not null && IsAlive(sprite) && sprites.Contains(sprite);
}
