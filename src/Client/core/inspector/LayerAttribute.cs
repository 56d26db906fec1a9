using Engine;

namespace Vorlune;

/// <summary>Marks an integer field holding a layer index.</summary>
public class LayerAttribute : PropertyAttribute
{
}
