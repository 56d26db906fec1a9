using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Marks a scene renderer whose drawing the scene systems switch; it has no behaviour of its own.</summary>
[RequireComponent(typeof(Renderer))]
public sealed class SceneRendererRenderingState : MonoBehaviour;
