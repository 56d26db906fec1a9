using Engine;

namespace Vorlune;

/// <summary>Marks an enumeration field edited in the editor as a bit mask.</summary>
public class EnumMaskAttribute : PropertyAttribute
{
}
