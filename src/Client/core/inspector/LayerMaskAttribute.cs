using Engine;

namespace Vorlune;

/// <summary>Marks a field holding a layer mask.</summary>
public class LayerMaskAttribute : PropertyAttribute
{
}
