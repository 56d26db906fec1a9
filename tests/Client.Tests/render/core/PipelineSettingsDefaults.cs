/*
 * Creates a fresh instance of each listed settings asset and record and serialises its fields into
 * one JSON object keyed by full type name. PipelineSettingsTests compares that object with the
 * file at GoldenFile, so a changed default shows up as a difference there.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Serialization;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Render.Core;

/// <summary>Every new settings asset and record of the pipeline written as the scene-file rules store it, by type name.</summary>
internal static class PipelineSettingsDefaults
{
    /// <summary>
    /// Relative to the test's output folder, where the comparing test reads it.
    /// </summary>
    public const string GoldenFile = "render/core/pipeline-settings-defaults.json";

    /// <summary>
    /// Plain types that Write creates through Activator, so each needs a public parameterless
    /// constructor or must be a struct.
    /// </summary>
    private static readonly Type[] records =
    [
        typeof(ModulesSetting.CullingItem),
        typeof(ModulesSetting.QualityLodItem),
        typeof(ModulesSetting.ActorCullingItem),
        typeof(PatchMeshLod),
        typeof(PatchShaderLod),
        typeof(DrawingRenderersSettings),
        typeof(BaseFeatureSetting),
        typeof(MinMaxFloat),
        typeof(MinMaxInt),
        typeof(CullingDistanceParameter),
        typeof(CPUCullingSettings),
        typeof(CullingResultSyncSettings),
        typeof(SceneLodTextureProperty),
        typeof(DynamicAtlasSetting),
    ];

    /// <summary>
    /// ScriptableObject types, which must be made with CreateInstance and destroyed again.
    /// </summary>
    public static Type[] Assets =>
    [
        typeof(TevRenderPipelineAsset), typeof(BasePipelineResources), typeof(PipelineResources), typeof(QZPipelineResources),
        typeof(FeaturesSettings), typeof(QZFeaturesSettings), typeof(PipelineOptimizeSetting), typeof(LodSetting),
        typeof(TerrainSetting), typeof(ClusterSetting), typeof(ModulesSetting), typeof(CullingSetting), typeof(SceneLodSettings),
        typeof(DynamicAtlasSettings), typeof(SceneLodTexturePropertySettings),
    ];

    public static JsonObject Write()
    {
        var all = new JsonObject();
        foreach (var type in Assets)
        {
            var asset = ScriptableObject.CreateInstance(type);
            // FullName joins nested types with a plus sign, so the key of CullingItem ends in
            // "ModulesSetting+CullingItem". Renaming or moving a type changes its key and breaks
            // the comparison.
            all[type.FullName!] = JsonNode.Parse(SceneJson.WriteFields(asset));
            Engine.Object.DestroyImmediate(asset);
        }
        foreach (var type in records)
            all[type.FullName!] = JsonNode.Parse(SceneJson.WriteFields(Activator.CreateInstance(type)!));
        return all;
    }
}
