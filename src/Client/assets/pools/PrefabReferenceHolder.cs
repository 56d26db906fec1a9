using Engine;

namespace Vorlune;

/// <summary>The only strong owner of a clone's <see cref="PrefabReference"/>; it lives and goes with the clone.</summary>
public sealed class PrefabReferenceHolder : MonoBehaviour
{
    private PrefabReference? _prefabRef;

    internal PrefabReference? PrefabRef => _prefabRef;

    public void SetPrefabReference(PrefabReference? prefabRef) => _prefabRef = prefabRef;
}
