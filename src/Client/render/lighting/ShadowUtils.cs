using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Shadow arithmetic shared by the main-light and additional-light atlases: the shadow texture, tile sizes, world to
/// atlas matrices and biases. Matrices are written in the shaders' column-vector language and kept as .NET stores
/// them (src/Engine/Mathematics/CONVENTIONS.md), so "B × (P × V)" is <c>view * projection * B</c> here. Main thread.
/// </summary>
public static class ShadowUtils
{
    private static readonly int shadowBiasId = Shader.PropertyToID("_ShadowBias");
    private static readonly int lightDirectionId = Shader.PropertyToID("_LightDirection");

    private static bool formatChosen;
    private static RenderTextureFormat m_ShadowmapFormat;
    private static bool m_ForceShadowPointSampling;

    /// <summary>Clip space (-1..1) to texture space (0..1), depth included.</summary>
    private static readonly Matrix4x4 clipToTexture = new(
        0.5f, 0f, 0f, 0f,
        0f, 0.5f, 0f, 0f,
        0f, 0f, 0.5f, 0f,
        0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The render-texture format of shadow maps, fixed at first use.</summary>
    public static RenderTextureFormat ShadowmapFormat
    {
        get
        {
            ChooseFormat();
            return m_ShadowmapFormat;
        }
    }

    /// <summary>Whether shadow maps are point filtered, fixed at first use.</summary>
    public static bool ForceShadowPointSampling
    {
        get
        {
            ChooseFormat();
            return m_ForceShadowPointSampling;
        }
    }

    /// <summary>A temporary shadow texture "ShadowMap" of the shadow-map format; the caller releases it.</summary>
    public static RenderTexture GetTemporaryShadowTexture(int width, int height, int bits) =>
        GetTemporaryShadowTexture("ShadowMap", width, height, bits);

    public static RenderTexture GetTemporaryShadowTexture(string name, int width, int height, int bits)
    {
        ChooseFormat();
        var texture = RenderTexture.GetTemporary(width, height, bits, m_ShadowmapFormat);
        texture.name = name;
        texture.filterMode = m_ForceShadowPointSampling ? FilterMode.Point : FilterMode.Bilinear;
        texture.wrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    /// <summary>The largest square tile, halving from the atlas's shorter side, of which <paramref name="tileCount"/> fit.</summary>
    public static int GetMaxTileResolutionInAtlas(int atlasWidth, int atlasHeight, int tileCount)
    {
        var resolution = Math.Min(atlasWidth, atlasHeight);
        // Left to right in integer arithmetic, as the atlas layouts were tuned with.
        while (resolution > 1 && atlasWidth / resolution * atlasHeight / resolution < tileCount)
            resolution >>= 1;
        return resolution;
    }

    /// <summary>Narrows the slice's transform from the whole texture to its tile of the atlas.</summary>
    public static void ApplySliceTransform(ref ShadowSliceData shadowSliceData, int atlasWidth, int atlasHeight)
    {
        var oneOverWidth = 1f / atlasWidth;
        var oneOverHeight = 1f / atlasHeight;
        var tile = Matrix4x4.Identity;
        tile.M11 = shadowSliceData.resolution * oneOverWidth;
        tile.M22 = shadowSliceData.resolution * oneOverHeight;
        tile.M41 = shadowSliceData.offsetX * oneOverWidth;
        tile.M42 = shadowSliceData.offsetY * oneOverHeight;
        shadowSliceData.shadowTransform *= tile;
    }

    /// <summary>World to shadow texture space (x, y in 0..1 and the depth to compare).</summary>
    public static Matrix4x4 GetShadowTransform(Matrix4x4 proj, Matrix4x4 view)
    {
        if (SystemInfo.usesReversedZBuffer)
        {
            proj.M13 = -proj.M13;
            proj.M23 = -proj.M23;
            proj.M33 = -proj.M33;
            proj.M43 = -proj.M43;
        }
        return view * proj * clipToTexture;
    }

    /// <summary>
    /// The caster bias of one tile, in world units per texel: (depth, normal, 0, 0), negative so that the caster moves
    /// away from the light and in along its normal. Directional lights take the shadow record's biases.
    /// </summary>
    public static Vector4 GetShadowBias(PipelineContext context, in VisibleLight shadowLight, in ShadowSliceData slice)
    {
        var light = Engine.Object.IsAlive(shadowLight.light) ? shadowLight.light : null;
        var depthBias = light?.shadowBias ?? 0f;
        var normalBias = light?.shadowNormalBias ?? 0f;
        float frustumSize;
        switch (shadowLight.lightType)
        {
            case LightType.Directional:
                frustumSize = 2f / slice.projectionMatrix.M11;
                depthBias = context.shadowSetting?.shadowDepthBias ?? depthBias;
                normalBias = context.shadowSetting?.shadowNormalBias ?? normalBias;
                break;
            case LightType.Spot:
                frustumSize = MathF.Tan(shadowLight.spotAngle * 0.5f * Mathf.Deg2Rad) * shadowLight.range;
                break;
            case LightType.Point:
                frustumSize = 2f / slice.projectionMatrix.M11;
                break;
            default:
                frustumSize = 0f;
                break;
        }
        var texel = frustumSize / Math.Max(1, slice.resolution);
        return new Vector4(-depthBias * texel, -normalBias * texel, 0f, 0f);
    }

    /// <summary>A spot light's shadow matrices for visible light <paramref name="shadowLightIndex"/>; false when the engine has none.</summary>
    public static bool ExtractSpotLightMatrix(CullingResults cullResults, int shadowLightIndex, out Matrix4x4 shadowMatrix,
        out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix)
    {
        var success = cullResults.ComputeSpotShadowMatricesAndCullingPrimitives(shadowLightIndex, out viewMatrix, out projMatrix, out _);
        shadowMatrix = GetShadowTransform(projMatrix, viewMatrix);
        return success;
    }

    /// <summary>"_ShadowBias" and "_LightDirection" (towards the light) for the casters drawn next.</summary>
    public static void SetupShadowCasterConstantBuffer(CommandBuffer cmd, in VisibleLight shadowLight, Vector4 shadowBias)
    {
        cmd.SetGlobalVector(shadowBiasId, shadowBias);
        cmd.SetGlobalVector(lightDirectionId, LightDirection(shadowLight));
    }

    /// <summary>The light's backward axis: from a surface towards the light.</summary>
    public static Vector4 LightDirection(in VisibleLight shadowLight)
    {
        var m = shadowLight.localToWorldMatrix;
        return new Vector4(-m.M31, -m.M32, -m.M33, 0f);
    }

    private static void ChooseFormat()
    {
        if (formatChosen)
            return;
        formatChosen = true;
        m_ShadowmapFormat = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Shadowmap)
            && SystemInfo.graphicsDeviceType != GraphicsDeviceType.OpenGLES2
            ? RenderTextureFormat.Shadowmap
            : RenderTextureFormat.Depth;
        // Point filtering is only forced on Metal by a graphics-tier setting; no device here is Metal.
        m_ForceShadowPointSampling = false;
    }
}
