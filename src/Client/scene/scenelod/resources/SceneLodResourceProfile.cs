using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Marks an object for resource inspection; it has no behaviour of its own.</summary>
[DisallowMultipleComponent]
public sealed class SceneLodResourceProfile : MonoBehaviour;
