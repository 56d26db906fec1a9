/*
 * Covers the pipeline asset and its settings in two ways. Some tests create instances in memory
 * and check defaults, cascade splits, feature switches, layer names, post effects and cluster
 * validation. Two others write or pack real bundles into a temporary folder, load them under a
 * HeadlessHost and check that references to shaders, materials and textures resolve. The log
 * recorder serves both kinds: some tests look for an expected error, and the bundle tests require
 * that no warning or error was logged.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Client.Tests.Toolbox;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Core;

/// <summary>The pipeline asset, its settings assets and records: defaults, operations, and loading from a bundle.</summary>
[Collection("Engine")]
public sealed class PipelineSettingsTests : IDisposable
{
    private readonly EngineLogRecorder log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void New_assets_and_records_carry_the_checked_in_defaults()
    {
        var golden = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, PipelineSettingsDefaults.GoldenFile)))!;
        var written = PipelineSettingsDefaults.Write();
        // DeepEquals ignores the order of object properties but not of array elements. On failure
        // the message is the JSON just written, which can be compared with the checked-in file.
        Assert.True(JsonNode.DeepEquals(golden, written), written.ToJsonString());

        var asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        Assert.Equal(70f, asset.shadow.shadowDistance);
        Assert.Equal(new Vector3(0.067f, 0.2f, 0.467f), asset.shadow.shadowCascadesSplitRation);
        Assert.Equal(8, asset.postProcessing.bloomPyramidSize);
        // A new asset starts out dirty.
        Assert.True(asset.isDirty);
        Assert.Equal(0.92f, ScriptableObject.CreateInstance<QZFeaturesSettings>().fsrSettings.sharpness);
        var optimize = ScriptableObject.CreateInstance<PipelineOptimizeSetting>();
        Assert.Equal(18, (int)optimize.sortSettting.opaqueSortingCriteria);
        Assert.Equal(23, (int)optimize.sortSettting.transparentSortingCriteria);
        // These are two separate enums, compared as integers because their numeric values have to
        // agree.
        Assert.Equal((int)RenderTextureFormat.DefaultHDR, (int)ColorRtForamt.DefaultHDR);
        Assert.Equal(1u << 23, (uint)RenderingLayerMask.EffectOrderModel);
    }

    [Fact]
    public void A_settings_asset_in_a_bundle_loads_with_its_material_shader_and_texture()
    {
        // A folder of its own per run, so that parallel or aborted runs don't share bundle files.
        var folder = Path.Combine(Path.GetTempPath(), "pipeline-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Declared outside the try block, so the host is disposed after the finally block has
        // deleted the folder.
        using var host = new HeadlessHost();
        try
        {
            var shader = Shader.FromSource(TestShaders.White("Test/Blit"));
            var material = new Material(shader) { name = "ui" };
            var texture = new Texture2D(2, 2) { name = "area" };
            // Each reference names a bundle and an asset path inside it. They point into the same
            // bundle that holds the settings, so this also tests references within one bundle.
            const string resources = """
                { "defaultMaterials": { "uiDefault": { "bundle": "pipeline", "asset": "assets/ui.mat" } },
                  "builtinShaders": { "blit": { "bundle": "pipeline", "asset": "assets/blit.shader" } },
                  "postTextures": { "smaaAreaTex": { "bundle": "pipeline", "asset": "assets/area.png" } },
                  "renderingLayerMaskNames": [ "A" ] }
                """;
            var path = Path.Combine(folder, "pipeline.bundle");
            // The paths given here must match those in the JSON above, or the references would
            // load as null.
            new BundleWriter("pipeline")
                .Add("assets/blit.shader", shader)
                .Add("assets/ui.mat", material)
                .AddTexture("assets/area.png", texture)
                .AddSettings("assets/builtin.asset", "Tev.Rendering.SRP.PipelineResources", resources)
                .Save(path);
            var bundle = AssetBundle.LoadFromFile(path);
            Assert.NotNull(bundle);

            // The short name "builtin" finds "assets/builtin.asset", without its folder and
            // extension.
            var loaded = bundle.LoadAsset<PipelineResources>("builtin");
            Assert.NotNull(loaded);
            Assert.Equal("ui", loaded.defaultMaterials.uiDefault?.name);
            Assert.Equal("Test/Blit", loaded.builtinShaders.blit?.name);
            Assert.Equal(2, loaded.postTextures.smaaAreaTex?.width);
            Assert.Equal(["A"], loaded.renderingLayerMaskNames);
            // A reference that fails to resolve should not pass quietly, so the log is checked as
            // well as the fields.
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);
            // Unloads the bundle together with the objects loaded from it, before its file is
            // deleted.
            bundle.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_shipped_pipeline_asset_loads_from_the_packed_content_with_its_settings()
    {
        var packageDir = Path.Combine(Path.GetTempPath(), "pipeline-package-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        try
        {
            // The returned layout maps bundle names to file paths, so the test doesn't rely on how
            // the package is arranged on disk.
            var layout = ContentPacker.Pack(SampleContent.Folder(), packageDir);
            // The shader and texture bundles are opened before the pipeline bundle, so that the
            // asset's references into them can be resolved when it loads.
            var shaders = AssetBundle.LoadFromFile(layout.BundlePath("render/shaders"));
            Assert.NotNull(shaders);
            var cullingShaders = AssetBundle.LoadFromFile(layout.BundlePath("shaders/culling"));
            Assert.NotNull(cullingShaders);
            Assert.NotNull(AssetBundle.LoadFromFile(layout.BundlePath("shaders/terrain")));
            var textures = AssetBundle.LoadFromFile(layout.BundlePath("render/textures"));
            Assert.NotNull(textures);
            var bundle = AssetBundle.LoadFromFile(layout.BundlePath("pipeline"));
            Assert.NotNull(bundle);

            var asset = bundle.LoadAsset<TevRenderPipelineAsset>("pipeline_perfect");
            Assert.NotNull(asset);
            Assert.NotNull(asset.builtinResources);
            var builtin = asset.builtinResources.builtinShaders;
            Assert.Equal("Hidden/Pipeline/Blit", builtin.blit?.name);
            Assert.Equal("Hidden/Pipeline/FinalBlit", builtin.finalBlit?.name);
            Assert.Equal("Hidden/Pipeline/CopyDepth", builtin.copyDepth?.name);
            var smaa = asset.builtinResources.postTextures;
            // Exact sizes and filter modes show that the import settings survived packing: the
            // area texture is filtered bilinearly and the search texture is read by point.
            Assert.Equal((160, 560, 64, 16), (smaa.smaaAreaTex?.width, smaa.smaaAreaTex?.height, smaa.smaaSearchTex?.width, smaa.smaaSearchTex?.height));
            Assert.Equal((FilterMode.Bilinear, FilterMode.Point), (smaa.smaaAreaTex!.filterMode, smaa.smaaSearchTex!.filterMode));
            Assert.NotNull(asset.terrainSetting);
            Assert.NotNull(asset.clusterSetting);
            Assert.NotNull(asset.cullingSetting);
            Assert.True(asset.cullingSetting.hiz.useHiz);
            // Asking for a kernel by name goes further than a null check, as it shows that the
            // compute shader's content was loaded.
            Assert.True(asset.cullingSetting.hiz.genHizMipmapCS!.HasKernel("GenHizMipmap0"));
            Assert.Equal("Hidden/Culling/HizBlit", asset.cullingSetting.hiz.genHizMipmap?.name);
            Assert.NotNull(asset.modulesSetting);
            Assert.NotNull(asset.lodSetting);
            Assert.NotNull(asset.dynamicAtlasSetting);
            Assert.NotNull(asset.optimizeSetting);
            Assert.NotNull(asset.sceneLodSettings);
            Assert.True(asset.shadow.isSupportShadow);
            // The sample's sun shadows the yard and the wall from the far end of the camera's flight.
            Assert.Equal(150f, asset.shadow.shadowDistance);
            Assert.Equal((ShadowmapResolution._2048, 4), (asset.shadow.mainShadowmapResolution, asset.shadow.GetCascadesCount()));
            var features = Assert.IsType<QZFeaturesSettings>(asset.featuresSetting);
            Assert.True(features.IsQualityEnable(FeaturesName.Grab));
            // The shipped asset stores 0.8, while a new instance has 0.92, so this value can only
            // have come from the file.
            Assert.Equal(0.8f, features.fsrSettings.sharpness);
            // Entry 15 is the first one filled from the game's own layer names, as
            // The_game_resources_name_layers_from_entry_15 shows.
            Assert.Equal("SceneObject", asset.renderingLayerMaskNames[15]);
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);
            bundle.Unload(true);
            cullingShaders.Unload(true);
            textures.Unload(true);
            shaders.Unload(true);
        }
        finally
        {
            // Packing may fail before the folder is created, and deleting a missing folder would
            // throw and hide the first error.
            if (Directory.Exists(packageDir))
                Directory.Delete(packageDir, true);
        }
    }

    /// <summary>
    /// With four cascades the splits must rise by at least 0.001. In the first row x comes down
    /// from 0.5 to y's 0.2, y then moves to 0.201, and z stays at 0.467. All zeros become 0.001,
    /// 0.002 and 0.003. Two cascades keep x and end at 1, and no cascades give a single split of 1.
    /// </summary>
    [Theory]
    [InlineData(ShadowCascadesOption.FourCascades, 0.5f, 0.2f, 0.467f, 0.2f, 0.201f, 0.467f)]
    [InlineData(ShadowCascadesOption.FourCascades, 0f, 0f, 0f, 0.001f, 0.002f, 0.003f)]
    [InlineData(ShadowCascadesOption.TwoCascades, 0.3f, 0.4f, 0.5f, 0.3f, 1f, 0f)]
    [InlineData(ShadowCascadesOption.NoCascades, 0.3f, 0.4f, 0.5f, 1f, 0f, 0f)]
    public void The_cascade_split_is_normalised(ShadowCascadesOption cascades, float x, float y, float z, float ex, float ey, float ez)
    {
        var shadow = new PipelineShadowSetting { shadowCascades = cascades, shadowCascadesSplitRation = new Vector3(x, y, z) };
        // Update has to run before the getter, as it works out the normalised split from the raw
        // vector.
        shadow.Update(new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>()));
        var split = shadow.GetShadowCascadesSplitRatio();
        Assert.Equal(ex, split.X, 5);
        Assert.Equal(ey, split.Y, 5);
        Assert.Equal(ez, split.Z, 5);
        Assert.Equal(cascades switch { ShadowCascadesOption.FourCascades => 4, ShadowCascadesOption.TwoCascades => 2, _ => 1 }, shadow.GetCascadesCount());
    }

    [Fact]
    public void Feature_switches_register_once_replace_by_name_and_refuse_unknown_names()
    {
        var features = ScriptableObject.CreateInstance<QZFeaturesSettings>();
        // A name without a registered record counts as disabled and logs an error, rather than
        // throwing.
        Assert.False(features.IsQualityEnable(FeaturesName.DepthMap));
        Assert.Contains(("[FeaturesSettings] 没有注册 DepthMap!", LogType.Error), log.Lines);

        // The switch is changed on the record itself and the next query sees it, so the registry
        // holds the record and not a copy of its state.
        features.grab.enable = true;
        Assert.True(features.IsQualityEnable(FeaturesName.Grab));
        Assert.Equal(FeaturesName.Grab, features.grab.featureName);

        // A second registration of the same record set changes nothing; a new record of a name replaces the old.
        var replaced = new GrabSetting { enable = false };
        // The original grab record is still enabled, so a false result below can only come from
        // the replacement. It also shows that TryAddFeatureSettings doesn't put the original back.
        features.AddFeatureSetting(FeaturesName.Grab, replaced);
        features.TryAddFeatureSettings();
        Assert.False(features.IsQualityEnable(FeaturesName.Grab));
        // A null record must not throw, and the feature stays off afterwards.
        features.AddFeatureSetting(FeaturesName.Grab, null);
        Assert.False(features.IsQualityEnable(FeaturesName.Grab));
    }

    [Fact]
    public void The_game_resources_name_layers_from_entry_15()
    {
        var asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        var user = ScriptableObject.CreateInstance<QZPipelineResources>();
        // Twenty names are supplied, more than the asset takes over.
        user.renderingLayerMaskNames = [.. Enumerable.Range(0, 20).Select(i => $"L{i}")];
        user.uiMaterial = new Material(Shader.FromSource(TestShaders.White("Test/Minimal"))) { name = "qzui" };
        asset.userResources = user;
        asset.builtinResources = ScriptableObject.CreateInstance<PipelineResources>();

        var names = asset.renderingLayerMaskNames;
        Assert.Equal(32, names.Length);
        // User name i lands in entry 15 + i, and 15 names are taken: L0 goes to 15 and L14 to 29.
        // Entry 30 stays null although L15 was supplied.
        Assert.Equal("L0", names[15]);
        Assert.Equal("L14", names[29]);
        Assert.Null(names[30]);
        // The UI material comes from the user resources. No default material was set in either
        // resource asset, so that property is null.
        Assert.Equal("qzui", asset.defaultUIMaterial?.name);
        Assert.Null(asset.defaultMaterial);
    }

    [Fact]
    public void Post_effects_are_chosen_by_camera_kind()
    {
        // The two flags differ on purpose, so that reading the wrong camera kind's setting would
        // show.
        var post = new PipelinePostProcessingSetting
        {
            scenePostProcessing = PipelinePostProcessingSetting.PostProcessingFlag.Bloom,
            uiPostProcessing = PipelinePostProcessingSetting.PostProcessingFlag.ColorLut,
        };
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>());
        context.SetCameraTag(CameraTag.MainCamera);
        Assert.True(post.IsOpenPostComponent(context, PipelinePostProcessingSetting.PostProcessingFlag.Bloom));
        context.SetCameraTag(CameraTag.UICamera);
        // Bloom is set for the scene alone, so the UI camera doesn't get it. Its post processing
        // as a whole still counts as open because of ColorLut.
        Assert.False(post.IsOpenPostComponent(context, PipelinePostProcessingSetting.PostProcessingFlag.Bloom));
        Assert.True(post.IsOpenPostProcessing(context));
        // Neither setting applies to this kind of camera, so post processing is closed for it.
        context.SetCameraTag(CameraTag.CGCamera);
        Assert.False(post.IsOpenPostProcessing(context));
    }

    [Fact]
    public void Editing_clusters_keeps_early_z_from_culling_more_than_the_main_pass()
    {
        var cluster = ScriptableObject.CreateInstance<ClusterSetting>();
        // Size culling is switched on for both passes before validation, so that their limits have
        // to be reconciled.
        cluster.cullingSize.useSizeCulling = true;
        cluster.earlyZ.useSizeCulling = true;
        cluster.cullingSize.sizeSetting.nearDistance = 150f;
        cluster.cullingSize.sizeSetting.nearSize = 40f;
        cluster.earlyZ.sizeSetting.nearSize = 10f;
        cluster.earlyZ.sizeSetting.farSize = 80f;

        // Validation brings the early-z limits in line with the main pass: the near distance
        // becomes 150 and the near size goes from 10 to 40. The far size of 80 is left as it was
        // set.
        cluster.OnValidate();

        Assert.True(cluster.isDirty);
        Assert.Equal(150f, cluster.earlyZ.sizeSetting.nearDistance);
        Assert.Equal(40f, cluster.earlyZ.sizeSetting.nearSize);
        Assert.Equal(80f, cluster.earlyZ.sizeSetting.farSize);
    }
}
