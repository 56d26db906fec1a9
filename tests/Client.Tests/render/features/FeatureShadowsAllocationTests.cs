/*
 * Compares the managed memory allocated by 300 steady frames before and after the shadow,
 * projector, occlusion and after-image components are added to one scene. The constructor switches
 * the settings on for both measurements, so the difference comes from the added objects and
 * components. Allocated does the measuring after some warm-up frames, and the test also checks
 * that features really ran, since idle ones would pass trivially. The layer lookup, the actor
 * registry and a shader keyword are static state, which Dispose resets for the tests that follow.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.RenderFeatures;

/// <summary>Steady frames with every feature shadow, projector and role occlusion on allocate no more than the same frames without them.</summary>
[Collection("Engine")]
public sealed class FeatureShadowsAllocationTests : IDisposable
{
    private const int UI3DLayer = 16;
    private const int CastShadowLayer = 25;

    private readonly PipelineFrame frame = new();
    private readonly QZFeaturesSettings features = ScriptableObject.CreateInstance<QZFeaturesSettings>();
    private readonly Material lit = RenderKit.Material("Lit", "Forward", "HighQualityShadows", "PlanarShadow");

    public FeatureShadowsAllocationTests()
    {
        frame.Add(lit);
        frame.Add(lit.shader!);
        frame.Add(features);
        // Only these two names resolve; any other gives -1. Indices cached from an earlier lookup
        // have to be forgotten afterwards, or the new mapping might not be seen.
        GameLayers.NameToLayer = name => name switch { "UI3D" => UI3DLayer, "CastShadow" => CastShadowLayer, _ => -1 };
        GameLayers.ForgetCachedIndices();
        LayerMask.SetLayerName(CastShadowLayer, "CastShadow");
        HighQualityShadows.actorRenders.Clear();
        features.highQualityShadowsSettings.enable = true;
        features.planarShadow.enable = true;
        features.scenePlanarShadow.enable = true;
        features.projector.enable = true;
        features.sceneShadowProjector.enable = true;
        features.roleOcclusion.enable = true;
        features.roleOcclusion.material = lit;
        features.TryAddFeatureSettings();
        frame.asset.featuresSetting = features;
        // Recording calls and draws would itself allocate and blur the byte counts.
        frame.Device.Recording = false;
    }

    /// <summary>
    /// Puts the normal layer lookup back before dropping the cached indices, so later lookups do
    /// not keep 16 and 25 from the test mapping.
    /// </summary>
    public void Dispose()
    {
        HighQualityShadows.actorRenders.Clear();
        Shader.DisableKeyword(ShaderKeywordStrings.HighQualityShadowsOn);
        frame.Dispose();
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
    }

    [Fact]
    public void Three_hundred_frames_with_every_feature_allocate_no_more_than_without()
    {
        var main = frame.Camera();
        main.transform.position = new Vector3(0f, 3f, -8f);
        var ui = frame.Camera("UI Camera", "UICamera");
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.transform.position = new Vector3(0f, 3f, -8f);
        RenderSettings.sun = frame.Light("Sun", LightType.Directional, Vector3.Zero);
        Box("Ground", Vector3.Zero, 0, RenderingLayerMask.Default | RenderingLayerMask.PlanarShadow, new Vector3(10f, 0.1f, 10f));
        Box("Caster", new Vector3(0f, 1f, 0f), CastShadowLayer, RenderingLayerMask.Default | RenderingLayerMask.SceneObj | RenderingLayerMask.RoleOcclusion, Vector3.One);

        // Must be taken before the feature objects exist; the cameras, sun, ground and caster are
        // already in place and stay for the second measurement.
        var baseline = Allocated();

        var actorObject = frame.Object("Actor", new Vector3(0f, 1f, 2f));
        actorObject.layer = UI3DLayer;
        var skinned = actorObject.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = frame.Add(RenderKit.Cube(1f, "Actor"));
        skinned.sharedMaterial = lit;
        skinned.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.HighQualityShadows);
        var actor = actorObject.AddComponent<ActorRender>();
        actor.renderList.Add(new ActorRender.RenderItem { renderer = skinned });
        actor.AddHighQualityShadow();
        frame.Object("High Quality Shadows").AddComponent<HighQualityShadows>();
        main.gameObject.AddComponent<PlanarShadowCom>();
        main.gameObject.AddComponent<ScenePlanarShadowCom>();
        main.gameObject.AddComponent<RoleOcclusionCom>();
        var drawn = 0;
        frame.Object("Ghost").AddComponent<ActorRenderGhostShadowEffect>().Drawing = _ => drawn++;
        frame.Object("Indirect").AddComponent<SetSceneIndirectSpecColor>();
        var projectorObject = frame.Object("Projector", new Vector3(0f, 5f, 0f));
        projectorObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var projector = projectorObject.AddComponent<Projector>();
        projector.orthographic = true;
        projector.material = lit;
        projectorObject.AddComponent<ProjectorCom>();
        var shadowObject = frame.Object("Shadow Projector");
        // Kept inactive while it is assembled, so the shadow projector first becomes active with
        // both materials set.
        shadowObject.SetActive(false);
        shadowObject.AddComponent<Projector>().orthographic = true;
        var shadow = shadowObject.AddComponent<ShadowProjector>();
        shadow.shadowReceive = lit;
        shadow.shadowCaster = lit;
        shadowObject.SetActive(true);
        shadow.SetLightForward(new Vector3(0f, -1f, 0f));

        var with = Allocated();

        // Warm-up frames count too: one call per frame gives 330, so a floor of 300 leaves room
        // while still proving that the slot ran.
        Assert.True(drawn >= 300, $"the after-image slot ran {drawn} times");
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
        Assert.True(with <= baseline, $"300 frames allocated {with} bytes with the features, {baseline} without");
    }

    /// <summary>
    /// Returns the bytes allocated on the calling thread over 300 frames. The 30 frames before the
    /// first reading let caches and pools fill, so one-off costs stay out of the result;
    /// allocations on other threads are not counted.
    /// </summary>
    private long Allocated()
    {
        frame.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frame.Step(300);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Box(string name, Vector3 position, int layer, RenderingLayerMask mask, Vector3 scale)
    {
        var go = frame.Object(name, position);
        go.layer = layer;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = lit;
        renderer.renderingLayerMask = (uint)mask;
    }
}
