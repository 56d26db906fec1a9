using Engine;

namespace Tev.Rendering.SRP.Culling;

/// <summary>Settings of the pipeline's culling: the depth pyramid, GPU size culling and frustum culling.</summary>
public sealed class CullingSetting : ScriptableObject
{
    public HizSetting hiz = new();
    public SizeSetting sizeCulling = new();

    /// <summary>GPU frustum culling on.</summary>
    public bool useFrustum = true;
}
