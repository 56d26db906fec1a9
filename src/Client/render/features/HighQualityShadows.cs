using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A dedicated orthographic shadow map fitted around the skinned renderers of the actors registered with it (a
/// character shown in the UI, say), published with its matrix to the lit shaders. While enabled it is a feature of the
/// cameras of <see cref="cameraType"/> at <see cref="PassEvent.BeforeEarlyDrawPass"/>. The actor registry is shared by
/// every component. Main thread.
/// </summary>
public sealed class HighQualityShadows : MonoBehaviour, IFeature
{
    /// <summary>Diagonal of a unit square: one shadow texel's diagonal from its side.</summary>
    private const float TexelDiagonal = 1.4142137f;

    /// <summary>Global shader property identifiers of the receivers.</summary>
    public static class ConstantBuffer
    {
        public static readonly int _HighQualityShadowsMatrixVP = Shader.PropertyToID("_HighQualityShadowsMatrixVP");
        public static readonly int _HighQualityShadowsParams = Shader.PropertyToID("_HighQualityShadowsParams");
        public static readonly int _HighQualityShadowsDirection = Shader.PropertyToID("_HighQualityShadowsDirection");
    }

    /// <summary>
    /// Registered actors by object instance id, made once for the process: a component made later must not drop the
    /// actors that joined before it.
    /// </summary>
    public static readonly Dictionary<int, ActorRender> actorRenders = [];

    public float normalBias = 1f;
    public float depthBias;
    public float shadowsStrength = 1f;

    /// <summary>Euler angles of the shadow light, degrees.</summary>
    public Vector3 lightDirection = new(30f, 90f, 0f);

    public CameraTagFlag cameraType = CameraTagFlag.UICamera;

    [NonSerialized] public RenderTargetHandle rtHandle;
    [NonSerialized] public RenderTexture? shadowmapRT;
    [NonSerialized] public List<ShaderTagId>? shaderTagIdList;
    [NonSerialized] public Bounds bounds;
    [NonSerialized] public readonly Vector3[] boundsVertices = new Vector3[8];
    [NonSerialized] public Matrix4x4 viewMatrix;
    [NonSerialized] public Matrix4x4 projMatrix;
    [NonSerialized] public Vector3 cameraPosition;
    [NonSerialized] public bool needResetKeyword = true;

    [NonSerialized] private bool registered;

    public HighQualityShadows()
    {
        rtHandle.Init("_HighQualityShadowmap");
    }

    /// <summary>Makes the tag list once, zeroes the shadow camera and fits the box when actors are registered.</summary>
    public void TryInitialize()
    {
        shaderTagIdList ??= [ShaderTagIds.HighQualityShadows];
        viewMatrix = default;
        projMatrix = default;
        if (actorRenders.Count > 0)
            UpdateBounds();
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.PipelineDispose)
            ReleaseShadowmap();
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>Renders the casters into the shadow map and publishes it; without casters switches the receivers off once.</summary>
    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if ((pipelineContext.featuresSetting as QZFeaturesSettings)?.highQualityShadowsSettings is not { } settings)
            return;
        if (actorRenders.Count == 0 || !UpdateBounds())
        {
            if (needResetKeyword)
            {
                ResetHighQualityShadow(pipelineContext);
                needResetKeyword = false;
            }
            ReleaseShadowmap();
            return;
        }
        shaderTagIdList ??= [ShaderTagIds.HighQualityShadows];
        var resolution = (int)settings.shadowmapResolution;
        shadowmapRT ??= ShadowUtils.GetTemporaryShadowTexture("HighQualityShadowmap", resolution, resolution, (int)settings.shadowmapDepthBits);
        var size = CalculateViewProjectionMatrix(pipelineContext);
        var camera = pipelineContext.camera!;
        var render = pipelineContext.context;

        var kept = pipelineContext.cullingResults;
        camera.cullingMatrix = viewMatrix * projMatrix;
        pipelineContext.cullingResults = RenderPipelineUtil.GetCullingResults(pipelineContext, true);

        var cmd = CommandBufferPool.Get("HighQualityShadows");
        cmd.SetViewProjectionMatrices(viewMatrix, projMatrix);
        cmd.SetViewport(new Rect(1f, 1f, resolution - 2, resolution - 2));
        render.ExecuteCommandBuffer(cmd);
        cmd.Clear();

        var target = RenderTarget.Instance!;
        // Raised before the camera pushes its own target: with the stack empty, popping the shadow map would run the
        // frame's final blit of an earlier camera's picture from it.
        var finalBlit = target.pendingFinalBlit;
        target.SetFinalBlit(null);
        target.PushColorRt(pipelineContext, shadowmapRT, RenderBufferAction.ColorOnlyStoreClearAll);
        DrawCasters(pipelineContext, RenderQueueRange.opaque, SortingCriteria.CommonOpaque);
        DrawCasters(pipelineContext, RenderQueueRange.transparent, SortingCriteria.CommonTransparent);
        camera.ResetCullingMatrix();
        pipelineContext.cullingResults = kept;
        target.Pop(pipelineContext, false);
        target.SetFinalBlit(finalBlit);

        cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
        cmd.EnableShaderKeyword(ShaderKeywordStrings.HighQualityShadowsOn);
        cmd.SetGlobalTexture(rtHandle.id, shadowmapRT);
        cmd.SetGlobalMatrix(ConstantBuffer._HighQualityShadowsMatrixVP, ConvertToAtlasMatrix(viewMatrix * projMatrix));
        cmd.SetGlobalVector(ConstantBuffer._HighQualityShadowsParams, new Vector4(normalBias, shadowsStrength, depthBias, size / resolution * TexelDiagonal));
        cmd.SetGlobalVector(ConstantBuffer._HighQualityShadowsDirection, new Vector4(-LightForward(), 0f));
        render.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        needResetKeyword = true;
    }

    /// <summary>Switches the receivers' keyword off.</summary>
    public static void ResetHighQualityShadow(PipelineContext context)
    {
        var cmd = CommandBufferPool.Get("ResetHighQualityShadow");
        cmd.DisableShaderKeyword(ShaderKeywordStrings.HighQualityShadowsOn);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>A live, active renderer on the caster layer of <see cref="cameraType"/> with rendering-layer bit 22.</summary>
    public bool IsRendererCastShadows(Renderer? renderer)
    {
        if (!IsAlive(renderer) || !renderer.gameObject.activeInHierarchy)
            return false;
        var layer = cameraType switch
        {
            CameraTagFlag.Untagged => GameLayers.Default,
            CameraTagFlag.UICamera => GameLayers.UI3D,
            CameraTagFlag.MainCamera => GameLayers.CastShadow,
            _ => -1,
        };
        if (layer < 0 || renderer.gameObject.layer != layer)
            return false;
        return (renderer.renderingLayerMask & (uint)RenderingLayerMask.HighQualityShadows) != 0;
    }

    /// <summary>
    /// Fits <see cref="bounds"/> around the casters of every registered actor and writes its corners; valid when a
    /// caster was enclosed and the box has volume.
    /// </summary>
    public bool UpdateBounds()
    {
        // The box starts at the first caster: growing from the previous centre would stretch it back there (the origin
        // at first) and blur the shadow for the frames it takes to settle.
        var boundsStarted = false;
        bounds.extents = Vector3.Zero;
        foreach (var actor in actorRenders.Values)
        {
            if (!IsAlive(actor))
                continue;
            foreach (var renderer in actor.GetSkinnedMeshRenderers())
            {
                if (!IsRendererCastShadows(renderer))
                    continue;
                if (boundsStarted)
                {
                    bounds.Encapsulate(renderer.bounds);
                }
                else
                {
                    bounds = renderer.bounds;
                    boundsStarted = true;
                }
            }
        }
        var c = bounds.center;
        var e = bounds.extents;
        boundsVertices[0] = new Vector3(c.X + e.X, c.Y + e.Y, c.Z + e.Z);
        boundsVertices[1] = new Vector3(c.X + e.X, c.Y - e.Y, c.Z + e.Z);
        boundsVertices[2] = new Vector3(c.X + e.X, c.Y + e.Y, c.Z - e.Z);
        boundsVertices[3] = new Vector3(c.X + e.X, c.Y - e.Y, c.Z - e.Z);
        boundsVertices[4] = new Vector3(c.X - e.X, c.Y + e.Y, c.Z + e.Z);
        boundsVertices[5] = new Vector3(c.X - e.X, c.Y - e.Y, c.Z + e.Z);
        boundsVertices[6] = new Vector3(c.X - e.X, c.Y + e.Y, c.Z - e.Z);
        boundsVertices[7] = new Vector3(c.X - e.X, c.Y - e.Y, c.Z - e.Z);
        return boundsStarted && e.X > 0f && e.Y > 0f && e.Z > 0f;
    }

    /// <summary>
    /// The shadow camera around <see cref="bounds"/> looking along the light: <see cref="viewMatrix"/>,
    /// <see cref="projMatrix"/> and <see cref="cameraPosition"/>; answers the side of the shadow square in world units.
    /// </summary>
    public float CalculateViewProjectionMatrix(PipelineContext context)
    {
        var q = LightRotation();
        var d = Vector3.Transform(Vector3.UnitZ, q);
        var centre = bounds.center;
        var p1 = centre - d * bounds.extents.Length();
        var worldToLight = Matrix4x4.Inverse(Matrix4x4.TRS(p1, q, Vector3.One));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in boundsVertices)
        {
            var v = worldToLight.MultiplyVector(corner);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var depth = max.Z - min.Z;
        cameraPosition = centre - d * (depth * 0.5f);
        var view = Matrix4x4.Inverse(Matrix4x4.TRS(cameraPosition, q, Vector3.One));
        // The third row of the column-vector matrix is the third column of the stored one. Negated, the light looks
        // along its -z, and the projection's negative depth scale turns it back: the product maps as this engine's +z
        // views do.
        view.M13 = -view.M13;
        view.M23 = -view.M23;
        view.M33 = -view.M33;
        view.M43 = -view.M43;
        viewMatrix = view;
        var width = max.X - min.X;
        var height = max.Y - min.Y;
        var far = MathF.Max(depth, 0.1f);
        projMatrix = new Matrix4x4(
            2f / width, 0f, 0f, 0f,
            0f, 2f / height, 0f, 0f,
            0f, 0f, -2f / far, 0f,
            0f, 0f, -1f, 1f);
        return MathF.Max(width, height);
    }

    /// <summary>
    /// World to shadow texture space of the view-projection <paramref name="matrix"/> (view then projection): the depth
    /// row negated on a reversed-depth device, then clip -1..1 to 0..1 on all three axes.
    /// </summary>
    public static Matrix4x4 ConvertToAtlasMatrix(Matrix4x4 matrix)
    {
        // Rows of the column-vector matrix are the stored columns: row r is (M1r, M2r, M3r, M4r).
        if (SystemInfo.usesReversedZBuffer)
        {
            matrix.M13 = -matrix.M13;
            matrix.M23 = -matrix.M23;
            matrix.M33 = -matrix.M33;
            matrix.M43 = -matrix.M43;
        }
        matrix.M11 = 0.5f * (matrix.M11 + matrix.M14);
        matrix.M21 = 0.5f * (matrix.M21 + matrix.M24);
        matrix.M31 = 0.5f * (matrix.M31 + matrix.M34);
        matrix.M41 = 0.5f * (matrix.M41 + matrix.M44);
        matrix.M12 = 0.5f * (matrix.M12 + matrix.M14);
        matrix.M22 = 0.5f * (matrix.M22 + matrix.M24);
        matrix.M32 = 0.5f * (matrix.M32 + matrix.M34);
        matrix.M42 = 0.5f * (matrix.M42 + matrix.M44);
        matrix.M13 = 0.5f * (matrix.M13 + matrix.M14);
        matrix.M23 = 0.5f * (matrix.M23 + matrix.M24);
        matrix.M33 = 0.5f * (matrix.M33 + matrix.M34);
        matrix.M43 = 0.5f * (matrix.M43 + matrix.M44);
        return matrix;
    }

    protected override void OnEnable()
    {
        TryInitialize();
        if (registered)
            return;
        Features.Instance.AddFeature(this, cameraType, PassEvent.BeforeEarlyDrawPass, FeaturesName.HighQualityShadows);
        registered = true;
    }

    protected override void OnDisable()
    {
        Features.Instance.RemoveFeature(this);
        registered = false;
    }

    private Quaternion LightRotation() => Quaternion.Euler(lightDirection.X, lightDirection.Y, lightDirection.Z);

    private Vector3 LightForward() => Vector3.Transform(Vector3.UnitZ, LightRotation());

    private void DrawCasters(PipelineContext context, RenderQueueRange range, SortingCriteria sorting)
    {
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList!, sorting, true);
        drawing.perObjectData = PerObjectData.None;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, range, -1, RenderingLayerMask.HighQualityShadows);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
    }

    private void ReleaseShadowmap()
    {
        RenderTextures.ReleaseTemporary(shadowmapRT);
        shadowmapRT = null;
    }
}
