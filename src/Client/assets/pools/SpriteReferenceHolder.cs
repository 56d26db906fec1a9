using Engine;

namespace Vorlune;

/// <summary>The only strong owner of a UI image's <see cref="SpriteReference"/>; it lives and goes with the image.</summary>
public sealed class SpriteReferenceHolder : MonoBehaviour
{
    private SpriteReference? _spriteRef;

    internal SpriteReference? SpriteRef => _spriteRef;

    public void SetSpriteReference(SpriteReference? spriteRef) => _spriteRef = spriteRef;
}
