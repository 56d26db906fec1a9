/*
 * Holds references to the pipeline's materials, shaders and textures in nested groups, with a list
 * of layer names and a profile path beside them. The groups are created with the asset, but the
 * references inside start null, so a reader has to allow for an unassigned entry. None of the
 * base's virtual members is overridden: the entries are reached through the fields, while
 * inherited properties such as defaultMaterial answer null.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The pipeline's own shaders, materials and textures, read by the parts that need them.</summary>
public sealed class PipelineResources : BasePipelineResources
{
    public sealed class DefaultMaterials
    {
        public Material? pbrLit;
        public Material? phongLit;
        public Material? particle;
        public Material? terrainPbrLit;
        public Material? uiDefault;
        public Material? uiHUDDefault;
    }

    public sealed class FeatureMaterials
    {
        public Material? blur;
        public Material? lensFlare;
        public Material? heightFog;
        public Material? ssao;
    }

    public sealed class PostShaders
    {
        public Shader? bloom;
        public Shader? depthOfField;
        public Shader? colorLut;
        public Shader? antiAliasing;
        public Shader? uber;
        public Shader? easu;
        public Shader? rcas;
        public Shader? ambientOcclusion;
    }

    public sealed class PostTextures
    {
        public Texture2D? smaaAreaTex;
        public Texture2D? smaaSearchTex;
    }

    public sealed class BuiltinShaders
    {
        public Shader? pbrLit;
        public Shader? phongLit;
        public Shader? blit;
        public Shader? blendBlit;
        public Shader? finalBlit;
        public Shader? copyDepth;
        public ComputeShader? copyDepthCS;
    }

    public sealed class TerrainShaders
    {
        public Shader? grass;
    }

    /// <summary>
    /// Initialised inline like the groups below, so a new asset can be read as
    /// defaultMaterials.pbrLit without a null group.
    /// </summary>
    public DefaultMaterials defaultMaterials = new();
    public FeatureMaterials featureMaterials = new();
    public PostShaders postShaders = new();
    public PostTextures postTextures = new();
    public BuiltinShaders builtinShaders = new();
    public TerrainShaders terrainShaders = new();
    /// <summary>
    /// Starts empty, not null; the inherited GetRenderingLayerMaskNames does not copy it.
    /// </summary>
    public List<string> renderingLayerMaskNames = [];
    public string volumeProfilePath = string.Empty;
}
