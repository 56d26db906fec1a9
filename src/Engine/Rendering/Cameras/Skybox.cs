namespace Engine;

/// <summary>A camera's own sky: <see cref="Rendering.ScriptableRenderContext.DrawSkybox"/> draws this material for the camera it sits on, before <see cref="RenderSettings.skybox"/>. Main thread.</summary>
public sealed class Skybox : Behaviour
{
    /// <summary>The sky material (its first pass over a full-screen triangle at the far plane); null falls back to the scene's.</summary>
    [SerializeField]
    public Material? material { get; set; }
}
