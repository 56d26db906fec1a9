using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Base of the configurable render features a pipeline asset lists: settings assets that register themselves as
/// features. The concrete kinds and the registration come with the configurable features.
/// </summary>
public abstract class BaseScriptableRender : ScriptableObject
{
}
