/*
 * Exercises the adaptive quality manager, the script overrides and the cached device capabilities
 * against a test pipeline asset. xUnit builds a new instance per test, so the constructor installs
 * a fresh asset and a reset manager, and Dispose puts the process-wide state back. The overrides,
 * capability cache, day/night state and default pipeline are static, so a value left behind would
 * reach later tests; the shared collection keeps its test classes from running in parallel. Tests
 * set flags or overrides first and then read the resolved value, some through a PipelineContext
 * carrying the tier settings.
 */
using Client.Tests.Binding;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SimpleDayNight;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;
using Flag = Tev.Rendering.SRP.SRPAdaptiveQualityFlag;

namespace Client.Tests.Render.Quality;

/// <summary>The adaptive quality state, the script overrides and the capability cache, against a test pipeline asset.</summary>
[Collection("Engine")]
public sealed class SRPQualityManagerTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    private readonly PipelineContext context;
    private readonly SRPQualityManager manager;

    public SRPQualityManagerTests()
    {
        // Resetting before Instance is read means the field holds the instance that exists after
        // the reset, the same one that scripts reach through Instance.
        SRPQualityManager.ResetForTests();
        manager = SRPQualityManager.Instance;
        // Getters that take no context, such as GetShadowDistance, depend on this global pipeline;
        // with another asset type installed they return fixed values.
        GraphicsSettings.defaultRenderPipeline = asset;
        asset.featuresSetting = ScriptableObject.CreateInstance<QZFeaturesSettings>();
        asset.modulesSetting = ScriptableObject.CreateInstance<ModulesSetting>();
        context = new PipelineContext(asset) { quality = asset.quality, shadowSetting = asset.shadow, featuresSetting = asset.featuresSetting };
    }

    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        // ResetOverrideQualitySetting deliberately leaves static shadow and shadow distance alone,
        // so these two have to be set back to -1 separately.
        QualitySettingOverride.SetOverrideStaticShadow(-1);
        QualitySettingOverride.SetOverrideShadowDistance(-1);
        QualitySettingOverride.ResetOverrideQualitySetting();
        SimpleDayNightManager.Instance.SetIsNight(false);
        SRPQualityManager.ResetForTests();
        // SystemInfos keeps its first answers, so without this reset the next reader would still
        // see the capabilities of the finished test.
        SystemInfos.Reset();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        log.Dispose();
    }

    /// <summary>
    /// Battery saving gives 0.3 even when the role is also moving and the minimum is 0.75. Moving
    /// returns the minimum itself, while a minimum of 0.1 comes out as 0.3 when fighting. Without
    /// flags the scale stays 1, although the minimum is 0.5.
    /// </summary>
    [Theory]
    [InlineData(Flag.BatterySaveMode | Flag.MainRoleMoving, 0.75f, 0.3f)]
    [InlineData(Flag.MainRoleMoving, 0.75f, 0.75f)]
    [InlineData(Flag.MainRoleFighting, 0.1f, 0.3f)]
    [InlineData(Flag.MainRoleMeditating, 2f, 1f)]
    [InlineData(Flag.None, 0.5f, 1f)]
    public void The_resolution_scale_follows_the_flags_and_the_clamped_minimum(Flag flags, float minimum, float expected)
    {
        manager.SetMinResolutionScale(minimum);
        manager.SetSRPAdaptiveQualityFlag((byte)flags);
        Assert.Equal(expected, manager.GetResolutionScale());
    }

    [Theory]
    [InlineData(Flag.None, DepthBit.DepthStencil32, DepthBit.Depth16, 300)]
    [InlineData(Flag.HuaweiDevice, DepthBit.DepthStencil32, DepthBit.DepthStencil24, 300)]
    [InlineData(Flag.HuaweiDevice | Flag.BatterySaveMode, DepthBit.Depth16, DepthBit.Depth16, 100)]
    public void Depth_bits_and_shader_quality_follow_device_and_battery(Flag flags, DepthBit main, DepthBit depthMap, int shaderQuality)
    {
        asset.quality.mainCameraDepthBit = DepthBit.DepthStencil24;
        manager.SetSRPAdaptiveQualityFlag((byte)flags);
        // Without flags the asset's own DepthStencil24 is expected. The Huawei flag raises the
        // main camera to DepthStencil32, and adding battery saving brings it down to Depth16, so
        // battery wins over the device rule.
        Assert.Equal(flags == Flag.None ? DepthBit.DepthStencil24 : main, manager.GetMainCameraDepthBits(context));
        Assert.Equal(depthMap, manager.GetDepthMapBufferBits(context));
        Assert.Equal(shaderQuality, manager.GetShaderQuality(context));
    }

    [Fact]
    public void Saving_battery_turns_shadows_and_features_off_and_meditation_turns_planar_water_off()
    {
        // Shadows are forced on by override first, so the later false can only come from the
        // battery flag and shows that the flag beats the override.
        QualitySettingOverride.SetOverrideSupportShadow(1);
        Assert.True(manager.IsSupportShadow());
        manager.SetSRPAdaptiveQualityFlag((byte)Flag.BatterySaveMode);
        Assert.False(manager.IsSupportShadow());
        Assert.False(manager.IsFeatureEnabled(FeaturesName.Grab));
        Assert.False(manager.IsPostProcessingEnabled(PipelinePostProcessingSetting.PostProcessingFlag.Bloom));

        // Setting flags replaces the previous ones: battery saving is gone here, which is why Grab
        // is enabled again below.
        manager.SetSRPAdaptiveQualityFlag((byte)Flag.MainRoleMeditating);
        Assert.False(manager.IsFeatureEnabled(FeaturesName.PlanarWater));
        Assert.True(manager.IsFeatureEnabled(FeaturesName.Grab));
        // Both shadow values are read while meditating: a single cascade and a shadow map refresh
        // delayed by 32 frames.
        Assert.Equal(1, manager.GetShadowCascadesCount(context));
        Assert.Equal(32, manager.GetShadowmapDelayRefreshFrame(context));
    }

    [Fact]
    public void Disables_are_counted_and_need_as_many_enables()
    {
        // An enable with nothing outstanding is not banked. If it were, this call would cancel one
        // of the two disables below, and the single enable after them would already turn Fog back
        // on.
        manager.SetFeatureEnabled("Fog", true);
        Assert.True(manager.IsFeatureEnabled("Fog"));
        manager.SetFeatureEnabled("Fog", false);
        manager.SetFeatureEnabled("Fog", false);
        manager.SetFeatureEnabled("Fog", true);
        // Two disables less one enable leave one outstanding, so Fog stays off until the next
        // enable.
        Assert.False(manager.IsFeatureEnabled("Fog"));
        manager.SetFeatureEnabled("Fog", true);
        Assert.True(manager.IsFeatureEnabled("Fog"));
        // A null name must be accepted without throwing; afterwards the empty name reads as
        // disabled.
        manager.SetFeatureEnabled(null, false);
        Assert.False(manager.IsFeatureEnabled(""));

        // More than 255 outstanding requests must not wrap back to "enabled".
        for (var i = 0; i < 256; i++)
            manager.SetUIPostProcessingEnabled((int)PipelinePostProcessingSetting.PostProcessingFlag.Bloom, false);
        for (var i = 0; i < 255; i++)
            manager.SetUIPostProcessingEnabled(PipelinePostProcessingSetting.PostProcessingFlag.Bloom, true);
        // 256 disables less 255 enables leave one outstanding. A byte-sized counter would have
        // returned to 0 after the 256th disable and lost them all. The disables use the int
        // overload and the enables the enum overload, so both must address the same counter.
        Assert.False(manager.IsUIPostProcessingEnabled(PipelinePostProcessingSetting.PostProcessingFlag.Bloom));
        manager.SetUIPostProcessingEnabled(PipelinePostProcessingSetting.PostProcessingFlag.Bloom, true);
        Assert.True(manager.IsUIPostProcessingEnabled(PipelinePostProcessingSetting.PostProcessingFlag.Bloom));
    }

    [Fact]
    public void The_context_gate_asks_the_tier_first()
    {
        // The overload with a context also needs the tier to enable the feature, and fresh
        // settings have grab off. The overload without a context ignores the tier: it reports Grab
        // as enabled with the same fresh settings.
        Assert.False(manager.IsFeatureEnabled(context, FeaturesName.Grab));
        ((QZFeaturesSettings)asset.featuresSetting!).grab.enable = true;
        Assert.True(manager.IsFeatureEnabled(context, FeaturesName.Grab));
    }

    [Fact]
    public void Culling_overrides_count_only_when_usable()
    {
        // A near distance of 0 makes the override unusable as a whole: the far distance of 60 and
        // the size of 0.2 are dropped too, and the defaults 100, 100 and 0.01 come back.
        QualitySettingOverride.SetOverrideCullingSetting(4, 0f, 60f, 0.2f);
        QualitySettingOverride.GetOverrideCullingSetting(4, out var near, out var far, out var size);
        Assert.Equal((100f, 100f, 0.01f), (near, far, size));

        // The asset item for the same mask now supplies the values, because the unusable override
        // from above still does not count.
        asset.modulesSetting!.effect.cullings.Add(new ModulesSetting.CullingItem { assetMask = 4, cullingNear = 5f, maxDistance = 6f, screenSizeCulling = 0.5f });
        QualitySettingOverride.GetOverrideCullingSetting(4, out near, out far, out size);
        Assert.Equal((5f, 6f, 0.5f), (near, far, size));
        // With positive values the override is usable and takes precedence over the asset item.
        QualitySettingOverride.SetOverrideCullingSetting(4, 1f, 2f, 0.3f);
        QualitySettingOverride.GetOverrideCullingSetting(4, out near, out far, out size);
        Assert.Equal((1f, 2f, 0.3f), (near, far, size));

        // Actor overrides follow another rule: a distance of 0 is a real value here and is
        // returned as it is. Only clearing the override brings back the default of 100.
        QualitySettingOverride.SetActorOverrideCullingSetting(2, 0f);
        QualitySettingOverride.GetActorOverrideCullingSetting(2, out var actorFar);
        Assert.Equal(0f, actorFar);
        QualitySettingOverride.ClearActorOverrideCullingSetting(2);
        QualitySettingOverride.GetActorOverrideCullingSetting(2, out actorFar);
        Assert.Equal(100f, actorFar);
    }

    [Fact]
    public void Resetting_the_overrides_keeps_static_shadow_and_shadow_distance()
    {
        QualitySettingOverride.SetOverrideStaticShadow(1);
        QualitySettingOverride.SetOverrideShadowDistance(12f);
        QualitySettingOverride.SetOverrideSupportShadow(1);
        QualitySettingOverride.SetEffectsOverrideQualityLevel(2);

        // Overrides of both kinds are set beforehand, so the checks below separate the two that
        // survive from support shadow and the effects level, which return to false and 0.
        QualitySettingOverride.ResetOverrideQualitySetting();

        Assert.True(QualitySettingOverride.IsStaticShadow());
        Assert.Equal(12f, QualitySettingOverride.GetShadowDistance());
        Assert.False(QualitySettingOverride.IsSupportShadow());
        Assert.Equal(0, QualitySettingOverride.GetEffectsOverrideQualityLevel());
    }

    /// <summary>
    /// The tier is HDR in all three rows. -1 leaves that answer in place, 0 forces HDR off, and 5
    /// still reads as on, so values other than 0 and 1 must be tolerated.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void The_hdr_override_wins_over_an_hdr_tier(int value, bool expected)
    {
        asset.quality.isHDR = true;
        QualitySettingOverride.SetOverrideSupportHDR(value);
        Assert.Equal(expected, QualitySettingOverride.IsSupportHDR(context));
    }

    [Fact]
    public void Night_uses_the_night_shadow_layers()
    {
        asset.shadow.nightRenderingLayerMask = RenderingLayerMask.SceneObjShadow;
        // By day the night mask in the asset is ignored and ShadowCaster is returned. At night the
        // asset's mask applies, until a script override of the night mask replaces it.
        Assert.Equal((uint)RenderingLayerMask.ShadowCaster, QualitySettingOverride.GetOverrideShadowRenderingLayerMask(context));
        SimpleDayNightManager.Instance.SetIsNight(true);
        Assert.Equal((uint)RenderingLayerMask.SceneObjShadow, QualitySettingOverride.GetOverrideShadowRenderingLayerMask(context));
        QualitySettingOverride.SetOverrideNightShadowRenderingLayerMask(1);
        Assert.Equal(1u, QualitySettingOverride.GetOverrideShadowRenderingLayerMask(context));
    }

    [Fact]
    public void Without_an_asset_the_overrides_fall_back_to_fixed_values()
    {
        // A pipeline asset of another type is installed rather than none, so GetPipelineAsset must
        // return null for a foreign type as well.
        GraphicsSettings.defaultRenderPipeline = ScriptableObject.CreateInstance<BuiltinForwardPipelineAsset>();
        Assert.Null(SRPEngine.GetPipelineAsset());
        Assert.Equal(100f, QualitySettingOverride.GetShadowDistance());
        Assert.False(QualitySettingOverride.IsSupportShadow());
        Assert.Equal(0f, QualitySettingOverride.GetSceneLODOverrideMaxDistance());
        // The sorting criteria have no fixed fallback; the caller's own value is handed back
        // unchanged.
        Assert.Equal(7, QualitySettingOverride.GetOverrideOpaqueSortingCriteria(7));
    }

    [Fact]
    public void A_shader_is_warmed_once_and_missing_inputs_are_logged()
    {
        var device = new NullGraphicsDevice();
        Graphics.SetDevice(device);
        try
        {
            // The multi_compile line gives the pass two variants, one without keywords and one
            // with FOG_ON. The collection lists both, hence the expected count of 2.
            var shader = Shader.FromSource("""
                #shader Test/Warm
                #pass Main
                #pragma multi_compile _ FOG_ON
                #vertex
                void main() { gl_Position = vec4(0.0); }
                #fragment
                out vec4 color;
                void main() { color = vec4(1.0); }
                """);
            var collection = ScriptableObject.CreateInstance<ShaderVariantCollection>();
            collection.variants.Add(new ShaderVariantCollection.ShaderVariant { shader = shader, pass = "Main" });
            collection.variants.Add(new ShaderVariantCollection.ShaderVariant { shader = shader, pass = "Main", keywords = ["FOG_ON"] });

            manager.WarmupShader(collection, new Material(shader));
            // The second call passes a new material with the same shader. The device count stays
            // at 2 and the success line appears once, so the repeat is recognised by something
            // other than the material instance.
            manager.WarmupShader(collection, new Material(shader));
            Assert.Equal(2, device.WarmedVariantCount);
            Assert.Single(log.Lines, l => l.Message == "WarmShader Succ Test/Warm");

            // A missing collection is logged as an error instead of throwing; the message carries
            // one True and one False, with the collection null and the material given.
            manager.WarmupShader(null, new Material(shader));
            Assert.Contains(("WarmShader Fail,  True False", LogType.Error), log.Lines);
            manager.WarmupSVC(null);
            Assert.Contains(("WarmShader Fail", LogType.Error), log.Lines);
        }
        finally
        {
            // The graphics device is global, so it is removed even when an assertion fails.
            Graphics.SetDevice(null);
        }
    }

    [Fact]
    public void Capabilities_are_asked_once_and_the_simulator_turns_them_off()
    {
        // The cache must be empty before new capabilities are set, or an answer kept from earlier
        // would hide them.
        SystemInfos.Reset();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { supportsAsyncCompute = true, usesLoadStoreActions = true });
        Assert.True(SystemInfos.IsSupportGPUDriven());
        Assert.True(SystemInfos.IsSupportsAsyncCompute());
        Assert.True(SystemInfos.IsUseLoadSoreActions());
        Assert.True(SystemInfos.IsSupportsAsyncGPUReadback());
        Assert.True(SystemInfos.IsSupportsInstancing());

        // Later device reports are not asked again: the first answers stay.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { supportsComputeShaders = false, supportsInstancing = false, supportsAsyncGPUReadback = false });
        Assert.True(SystemInfos.IsSupportGPUDriven());
        Assert.True(SystemInfos.IsSupportsInstancing());

        // The simulator switch acts on top of the cached answers: four that were true above now
        // read false without a reset, while instancing stays true.
        SystemInfos.SetIsSimulator(true);
        Assert.Equal((false, false, false, false, true, false), (SystemInfos.IsSupportGPUDriven(), SystemInfos.IsSupportsAsyncCompute(),
            SystemInfos.IsUseLoadSoreActions(), SystemInfos.IsSupportsAsyncGPUReadback(), SystemInfos.IsSupportsInstancing(),
            SystemInfos.IsSupportsDynamicScale()));
    }

    [Fact]
    public void Scripts_reach_the_manager_and_the_overrides()
    {
        using var host = new HeadlessHost();
        using var s = new ScriptState();
        var results = s.Run("""
            local m = Tev.Rendering.SRP.SRPQualityManager.Instance
            m:SetSRPAdaptiveQualityFlag(2)
            m:SetMinResolutionScale(0.5)
            m:SetFeatureEnabled("Fog", false)
            Tev.Rendering.SRP.QualitySettingOverride.SetOverrideShadowDistance(33)
            return m:IsFeatureEnabled("Fog"), Tev.Rendering.SRP.QualitySettingOverride.GetShadowDistance()
            """);
        // Script numbers come back as doubles, so the distance of 33 is compared as 33.0.
        Assert.Equal(new object?[] { false, 33.0 }, results);
        // The C# side reads the minimum of 0.5 that the script set, so both work on the same
        // manager, and flag value 2 selects a state that uses the minimum.
        Assert.Equal(0.5f, manager.GetResolutionScale());
        // Scripts cannot call the reset of the overrides: the attempt raises a Lua error.
        Assert.Throws<Lua.LuaException>(() => s.Run("Tev.Rendering.SRP.QualitySettingOverride.ResetOverrideQualitySetting()"));
    }
}
