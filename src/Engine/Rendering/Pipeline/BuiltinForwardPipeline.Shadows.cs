/*
 * Renders the main light's shadow map and publishes what receiving shaders need to sample it.
 * RenderMainLightShadow first rules out the cases without shadows, which all leave through
 * NoShadows, then sets up the target, draws the casters and sets the globals. Both methods record
 * into the shared command buffer cmd, clearing it before recording and after executing, so no
 * command is carried over into the next use.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class BuiltinForwardPipeline
{
    private const string ShadowKeyword = "_BUILTIN_MAIN_LIGHT_SHADOWS";
    private static readonly int shadowMapId = Shader.PropertyToID("_BuiltinShadowMap");
    private static readonly int worldToShadowId = Shader.PropertyToID("_BuiltinWorldToShadow");
    private static readonly int shadowParamsId = Shader.PropertyToID("_BuiltinShadowParams");
    private static readonly int shadowBiasId = Shader.PropertyToID("_ShadowBias");
    private static readonly int lightDirectionId = Shader.PropertyToID("_LightDirection");

    /// <summary>Clip space (-1..1) to shadow-map texture space (0..1), depth included.</summary>
    private static readonly Matrix4x4 clipToTexture = new(
        0.5f, 0f, 0f, 0f,
        0f, 0.5f, 0f, 0f,
        0f, 0f, 0.5f, 0f,
        0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Renders the main light's shadow map (one cascade over the shadow distance) and sets the receivers' globals and
    /// keyword; without a shadowing main light or casters the keyword goes off. The caller releases the returned map.
    /// </summary>
    private RenderTexture? RenderMainLightShadow(ScriptableRenderContext context, CullingResults results, int mainLight)
    {
        // The index test must come first, since a negative mainLight cannot index visibleLights.
        if (mainLight < 0 || QualitySettings.shadows == ShadowQuality.Disable)
            return NoShadows(context);
        var light = results.visibleLights[mainLight].light;
        if (!Object.IsAlive(light) || light.shadows == LightShadows.None || !results.GetShadowCasterBounds(mainLight, out _))
            return NoShadows(context);
        // Asks for split 0 of 1. This is the last early exit and the map is rented only
        // afterwards, so NoShadows has nothing to release.
        if (!results.ComputeDirectionalShadowMatricesAndCullingPrimitives(mainLight, 0, 1, Vector3.Zero, shadowResolution, light.shadowNearPlane,
                out var view, out var projection, out var split))
            return NoShadows(context);

        var map = RenderTexture.GetTemporary(shadowResolution, shadowResolution, 16, RenderTextureFormat.Shadowmap);
        map.filterMode = FilterMode.Bilinear;
        map.wrapMode = TextureWrapMode.Clamp;
        // World size of one shadow texel, from the diameter of the split's sphere: radius 20 at
        // resolution 1024 gives about 0.039. It scales both biases below, so they follow the
        // resolution and shadow distance.
        var texel = 2f * split.cullingSphere.W / shadowResolution;
        var forward = Vector3.Normalize(new Vector3(view.M13, view.M23, view.M33));
        cmd.Clear();
        cmd.SetRenderTarget(map);
        cmd.ClearRenderTarget(true, false, Color.clear);
        cmd.SetViewProjectionMatrices(view, projection);
        // Negative: the casters move away from the light and in along their normals.
        cmd.SetGlobalVector(shadowBiasId, new Vector4(-light.shadowBias * texel * 2f, -light.shadowNormalBias * texel, 0f, 0f));
        cmd.SetGlobalVector(lightDirectionId, new Vector4(-forward, 0f));
        cmd.SetGlobalDepthBias(1f, 1.5f);
        // The target, matrices and biases must reach the context before DrawShadows, which is
        // issued on the context and not through cmd.
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();

        var shadowSettings = new ShadowDrawingSettings(results, mainLight) { splitData = split };
        context.DrawShadows(ref shadowSettings);

        // The depth bias is meant for the casters only; left on, it would also apply to later
        // draws.
        cmd.SetGlobalDepthBias(0f, 0f);
        cmd.SetGlobalTexture(shadowMapId, map);
        // Matrices multiply row vectors, so the order reads left to right: world, view, clip,
        // texture. A clip x of -1 ends as -0.5 + 0.5 = 0, and 1 ends as 1.
        cmd.SetGlobalMatrix(worldToShadowId, view * projection * clipToTexture);
        // Holds strength, texel size in texture space and a soft flag, which is 1 only when both
        // the pipeline and the light ask for soft shadows.
        cmd.SetGlobalVector(shadowParamsId, new Vector4(light.shadowStrength, 1f / shadowResolution, softShadows && light.shadows == LightShadows.Soft ? 1f : 0f, 0f));
        cmd.EnableShaderKeyword(ShadowKeyword);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        return map;
    }

    /// <summary>
    /// The keyword outlives the call that enabled it, so it must be switched off explicitly or
    /// receivers would go on sampling an earlier map.
    /// </summary>
    private RenderTexture? NoShadows(ScriptableRenderContext context)
    {
        cmd.Clear();
        cmd.DisableShaderKeyword(ShadowKeyword);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        return null;
    }
}
