/*
 * Runs at two steps: when a frame's rendering begins it zeroes the light globals, and for each
 * camera it publishes that camera's lights. The camera path stores the visible lights and the main
 * light's index in the context first, since the later steps read them there. The index map and the
 * packed arrays are then built by separate loops that must skip and cap lights identically, or a
 * renderer would fetch another light's data. The arrays and the count are overwritten per camera
 * and are also read through static accessors.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Picks each camera's main light, sets its direction and colour as globals, packs up to 32 additional lights into
/// global arrays and rewrites the culling's light index map so that renderers index those arrays. The frame driver
/// makes the one instance. Main thread.
/// </summary>
public sealed partial class ForwardLight : IExecute
{
    /// <summary>
    /// Set by the constructor, so the static accessors answer 0 until an instance exists; a second
    /// instance would take over from the first.
    /// </summary>
    private static ForwardLight? instance;
    private static Vector4 lightIndices0;
    private static Vector4 lightIndices1;

    public readonly int maxAdditionalLightCount = 32;
    /// <summary>
    /// The five arrays run parallel: slot k of each describes the same light. Only the first
    /// additionalLightCount slots belong to the current camera; later ones keep values from earlier
    /// cameras.
    /// </summary>
    public readonly Vector4[] additionalLightPositions;
    public readonly Vector4[] additionalLightColors;
    public readonly Vector4[] additionalLightAttenuations;
    public readonly Vector4[] additionalLightSpotDirections;
    public readonly Vector4[] additionalLightOcclusionProbeChannels;
    public int additionalLightCount;

    // The engine answers a fresh copy of the index map per ask; these are reused, one per light count (cameras of one
    // frame see different numbers of lights).
    private readonly List<int[]?> lightIndexMaps = [];

    public ForwardLight()
    {
        additionalLightPositions = new Vector4[maxAdditionalLightCount];
        additionalLightColors = new Vector4[maxAdditionalLightCount];
        additionalLightAttenuations = new Vector4[maxAdditionalLightCount];
        additionalLightSpotDirections = new Vector4[maxAdditionalLightCount];
        additionalLightOcclusionProbeChannels = new Vector4[maxAdditionalLightCount];
        instance = this;
    }

    public static int GetMaxAdditionalLightsCount() => instance?.maxAdditionalLightCount ?? 0;

    public static int GetAdditionalLightsCount() => instance?.additionalLightCount ?? 0;

    /// <summary>Per-object light indices 0 to 7 and the light data of the current camera, for renderers drawn with a block.</summary>
    public static void UpdateMaterialBlock(MaterialPropertyBlock block)
    {
        // The indices are the identity, so such a renderer addresses the packed slots directly
        // instead of through a per-object list. The count is read at the time of the call, so the
        // block has to be filled after this camera's SetupLights.
        lightIndices0 = new Vector4(0f, 1f, 2f, 3f);
        lightIndices1 = new Vector4(4f, 5f, 6f, 7f);
        block.SetVector(BuiltinShaderProperties.LightIndices0, lightIndices0);
        block.SetVector(BuiltinShaderProperties.LightIndices1, lightIndices1);
        block.SetVector(BuiltinShaderProperties.LightData, new Vector4(0f, GetAdditionalLightsCount(), 1f, 0f));
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.MonitorRenderBegin)
            ClearLightState(pipelineContext);
        else if (processStep == ProcessStep.CameraRender)
            SetupLights(pipelineContext);
    }

    private static void ClearLightState(PipelineContext context)
    {
        // SetupMainLightConstants returns without writing when there is no main light, so the
        // zeros set here provide the starting state of the frame.
        var cmd = CommandBufferPool.Get("ClearLightState");
        cmd.SetGlobalVector(LightConstantBuffer._AdditionalLightsCount, Vector4.Zero);
        cmd.DisableShaderKeyword(ShaderKeywordStrings.AdditionalLightsPixel);
        cmd.DisableShaderKeyword(ShaderKeywordStrings.MixedLightingSubtractive);
        cmd.SetGlobalVector(LightConstantBuffer._MainLightDirection, Vector4.Zero);
        cmd.SetGlobalVector(LightConstantBuffer._MainLightColor, Vector4.Zero);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void SetupLights(PipelineContext context)
    {
        context.visibleLights = context.cullingResults.visibleLights;
        context.mainLightIndex = RenderPipelineUtil.GetMainLightIndex(context);
        var cmd = CommandBufferPool.Get("Setup Light Constants");
        // This changes the culling results directly, not through the command buffer, and needs the
        // main light index assigned above.
        ReSetupLightIndices(context);
        SetupMainLightConstants(cmd, context);
        SetupAdditionalLightConstants(cmd, context);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void ReSetupLightIndices(PipelineContext context)
    {
        var lights = context.visibleLights;
        // The list is indexed by light count, so it needs one slot more than the count: 5 lights
        // use slot 5, which requires six entries.
        while (lightIndexMaps.Count <= lights.Length)
            lightIndexMaps.Add(null);
        var lightIndexMap = lightIndexMaps[lights.Length] ??= new int[lights.Length];
        // The reused array still holds the previous remap, and RemapLightIndices subtracts from
        // what it finds, so the identity must be restored first.
        for (var i = 0; i < lightIndexMap.Length; i++)
            lightIndexMap[i] = i;
        RemapLightIndices(lightIndexMap, context.mainLightIndex, maxAdditionalLightCount);
        context.cullingResults.SetLightIndexMap(lightIndexMap);
    }

    /// <summary>
    /// Rewrites the engine's map so that renderers index the additional-light arrays: the main light and every light
    /// past the first <paramref name="maxAdditionalLights"/> become -1, the others move down past the main light.
    /// </summary>
    internal static void RemapLightIndices(int[] map, int mainLightIndex, int maxAdditionalLights)
    {
        // Expects an identity map. With 5 lights, main light 2 and room for 32, the result is 0,
        // 1, -1, 2, 3; with room for 3 it is 0, 1, -1, 2, -1. A main light index of -1 matches
        // nothing, so no entry moves.
        var additional = 0;
        var skipped = 0;
        for (var i = 0; i < map.Length && additional < maxAdditionalLights; i++)
        {
            if (i == mainLightIndex)
            {
                map[i] = -1;
                skipped++;
            }
            else
            {
                map[i] -= skipped;
                additional++;
            }
        }
        // The first loop has visited exactly additional + skipped entries, so this continues where
        // it stopped and does nothing if the whole map was covered.
        for (var i = additional + skipped; i < map.Length; i++)
            map[i] = -1;
    }

    private static void SetupMainLightConstants(CommandBuffer cmd, PipelineContext context)
    {
        var index = context.mainLightIndex;
        var lights = context.visibleLights;
        if (index < 0 || index >= lights.Length || lights[index].lightType != LightType.Directional)
            return;
        ref readonly var light = ref lights[index];
        var m = light.localToWorldMatrix;
        // The third row is the light's local z axis in world space; negated, it points from the
        // scene back towards the light.
        var direction = new Vector4(-m.M31, -m.M32, -m.M33, 0f);
        var length = direction.Length();
        // Dividing by the length removes any scale in the matrix; a degenerate axis gives zero
        // instead of a division by nearly zero.
        cmd.SetGlobalVector(LightConstantBuffer._MainLightDirection, length > 1e-5f ? direction / length : Vector4.Zero);
        cmd.SetGlobalVector(LightConstantBuffer._MainLightColor, ToVector(light.finalColor));
        cmd.SetGlobalVector(BuiltinShaderProperties.IndirectSpecColor, ToVector(SetSceneIndirectSpecColor.indirectSpecBufferColor));
        if (Engine.Object.IsAlive(light.light))
        {
            var baking = light.light.bakingOutput;
            if (baking.lightmapBakeType == LightmapBakeType.Mixed && baking.mixedLightingMode == MixedLightingMode.Subtractive
                && light.light.shadows != LightShadows.None)
                cmd.EnableShaderKeyword(ShaderKeywordStrings.MixedLightingSubtractive);
        }
    }

    private void SetupAdditionalLightConstants(CommandBuffer cmd, PipelineContext context)
    {
        var lights = context.visibleLights;
        // Visits lights in the same order, with the same skip and limit, as RemapLightIndices, so
        // the slot filled here equals the value the map holds for light i.
        var count = 0;
        for (var i = 0; i < lights.Length && count < maxAdditionalLightCount; i++)
        {
            if (i == context.mainLightIndex)
                continue;
            ref readonly var light = ref lights[i];
            InitAdditionalLight(light, out additionalLightPositions[count], out additionalLightColors[count],
                out additionalLightAttenuations[count], out additionalLightSpotDirections[count], out additionalLightOcclusionProbeChannels[count]);
            count++;
        }
        cmd.SetKeyword(ShaderKeywordStrings.AdditionalLightsPixel, count > 0);
        // Without additional lights the count is 0 and the keyword is off, so the arrays can stay
        // as they were.
        cmd.SetGlobalVector(LightConstantBuffer._AdditionalLightsCount, new Vector4(count, 0f, 0f, 0f));
        if (count > 0)
        {
            // Straight into the globals, which copy into the arrays they hold: a command buffer would copy all five
            // arrays per camera. The camera's draws run before the next camera sets them again (one submit per camera).
            Shader.SetGlobalVectorArray(LightConstantBuffer._AdditionalLightsColor, additionalLightColors);
            Shader.SetGlobalVectorArray(LightConstantBuffer._AdditionalLightsPosition, additionalLightPositions);
            Shader.SetGlobalVectorArray(LightConstantBuffer._AdditionalLightsAttenuation, additionalLightAttenuations);
            Shader.SetGlobalVectorArray(LightConstantBuffer._AdditionalLightsSpotDir, additionalLightSpotDirections);
            Shader.SetGlobalVectorArray(LightConstantBuffer._AdditionalLightsOcclusionProbes, additionalLightOcclusionProbeChannels);
        }
        additionalLightCount = count;
        context.additionalLightCount = count;
    }

    /// <summary>The shader values of one additional light (directional, point or spot).</summary>
    internal static void InitAdditionalLight(in VisibleLight light, out Vector4 position, out Vector4 color, out Vector4 attenuation,
        out Vector4 spotDirection, out Vector4 occlusionProbeChannel)
    {
        var m = light.localToWorldMatrix;
        var back = new Vector4(-m.M31, -m.M32, -m.M33, 0f);
        color = ToVector(light.finalColor);
        position = light.lightType == LightType.Directional ? back : new Vector4(m.M41, m.M42, m.M43, 1f);
        // Defaults for a light without range or cone: with Z 0 and W 1, the ramp c * Z + W is 1
        // for every angle.
        attenuation = new Vector4(0f, 1f, 0f, 1f);
        // A destroyed component becomes null here, so the lookups below fall back to defaults
        // instead of touching it.
        var component = Engine.Object.IsAlive(light.light) ? light.light : null;
        if (light.lightType is LightType.Point or LightType.Spot)
            attenuation.X = light.range;
        if (light.lightType == LightType.Spot)
        {
            var outer = MathF.Cos(light.spotAngle * 0.5f * Mathf.Deg2Rad);
            var innerAngle = component?.innerSpotAngle ?? Light.DefaultInnerSpotAngle(light.spotAngle);
            var inner = MathF.Cos(innerAngle * 0.5f * Mathf.Deg2Rad);
            // Z and W make c * Z + W rise from 0 at the outer cone to 1 at the inner one, c being
            // the cosine from the axis. A 120 degree spot with inner angle 0 has cosines 0.5 and
            // 1, so Z is 2 and W is -1, and c = 0.75 gives 0.5. The floor caps Z at 1000 when the
            // two angles coincide.
            attenuation.Z = 1f / MathF.Max(inner - outer, 0.001f);
            attenuation.W = -outer * attenuation.Z;
        }
        spotDirection = light.lightType == LightType.Spot ? back : new Vector4(0f, 0f, 1f, 0f);
        // Channel 2 gives (2, 0, -1, -1); -1, or a missing component, gives (0, 1, -1, -1).
        var channel = component?.bakingOutput.occlusionMaskChannel ?? -1;
        occlusionProbeChannel = channel != -1 ? new Vector4(channel, 0f, -1f, -1f) : new Vector4(0f, 1f, -1f, -1f);
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
