using Engine;

namespace Vorlune;

/// <summary>Marks a text field holding a scene-object tag.</summary>
public class TagAttribute : PropertyAttribute
{
}
