/*
 * Lists the settings asset types in one array and hands them one by one to ScriptableObjectTypes
 * from a module initializer, so no explicit call is needed.
 */
using System.Runtime.CompilerServices;
using Engine;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.SceneModule;

namespace Tev.Rendering.SRP;

/// <summary>Registers the pipeline's settings asset types under their full names when the client assembly loads.</summary>
internal static class PipelineSettingsTypes
{
    /// <summary>
    /// Only types listed here are registered by this class, so a new settings asset type needs its
    /// own entry; a base class does not cover its subclasses, hence BasePipelineResources beside
    /// its two.
    /// </summary>
    internal static readonly Type[] All =
    [
        typeof(TevRenderPipelineAsset),
        typeof(BasePipelineResources),
        typeof(PipelineResources),
        typeof(QZPipelineResources),
        typeof(FeaturesSettings),
        typeof(QZFeaturesSettings),
        typeof(PipelineOptimizeSetting),
        typeof(LodSetting),
        typeof(TerrainSetting),
        typeof(ClusterSetting),
        typeof(ModulesSetting),
        typeof(CullingSetting),
        typeof(SceneLodSettings),
        typeof(DynamicAtlasSettings),
    ];

#pragma warning disable CA2255 // The types must be known before any package loads its settings assets.
    /// <summary>
    /// The attribute requires a static, parameterless method returning void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var type in All)
            ScriptableObjectTypes.Register(type);
    }
}
