using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Scene level-of-detail settings; the scene LOD module adds its fields.</summary>
public sealed class SceneLodSettings : ScriptableObject
{
}
