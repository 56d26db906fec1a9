using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Draws the scene mirrored in a plane (a water surface) into its own "_ReflectTexture" or a target its owner gives.
/// The mirrored camera keeps only what lies above the plane through an oblique near plane, and culls again with that
/// view while the camera's own culling results are kept for the rest of the frame. Main thread, render time.
/// </summary>
public sealed class Reflection : RenderObjects
{
    private const int DepthBits = 16;

    /// <summary>Scene objects and the roles that reflect.</summary>
    internal const RenderingLayerMask ReflectedLayers = RenderingLayerMask.Reflection | RenderingLayerMask.RoleReflection;

    private RenderTargetHandle rtHandle;
    private float clipPlaneOffset = 0.07f;
    private AttributeFlag attributeFlag = AttributeFlag.Intermediate;
    private Transform? transform;
    private Vector3 normal = Vector3.UnitY;
    private RtDimensionSize rtDimensionSize = RtDimensionSize.Full;
    private RenderTargetIdentifier overrideDestRt = BuiltinRenderTextureType.None;
    private bool isPerformance;
    private bool skyReflectionEnabled = true;

    public Reflection()
    {
        rtHandle.Init("_ReflectTexture");
    }

    public Vector3 Normal => normal;

    public bool IsPerformance => isPerformance;

    public bool SkyReflectionEnabled => skyReflectionEnabled;

    public RenderTargetIdentifier OverrideDestRt => overrideDestRt;

    /// <summary>Reflects in the plane through <paramref name="surface"/> along its up axis as it is now.</summary>
    public void SetPlane(Transform surface, float offset)
    {
        transform = surface;
        normal = surface.up;
        clipPlaneOffset = offset;
    }

    public void SetNormal(float x, float y, float z) => normal = new Vector3(x, y, z);

    public void SetSkyReflectionEnabled(bool enabled) => skyReflectionEnabled = enabled;

    public void SetAttributeFlag(AttributeFlag flag) => attributeFlag = flag;

    public void SetOverrideDestRt(RenderTargetIdentifier destRt) => overrideDestRt = destRt;

    public void SetRtDimensionSize(RtDimensionSize size) => rtDimensionSize = size;

    /// <summary>Draws only the one pass <paramref name="passName"/>, opaque, without per-object data, after a simple cull.</summary>
    public void ImprovePerformance(string passName)
    {
        isPerformance = true;
        shaderTagIdList.Clear();
        shaderTagIdList.Add(new ShaderTagId(passName));
    }

    public override AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => attributeFlag;

    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    /// <summary>
    /// The matrix mirroring points in the plane through <paramref name="point"/> with unit normal <paramref name="n"/>,
    /// for row vectors (the translation in the last row).
    /// </summary>
    public static Matrix4x4 CaculateReflectMatrix(Vector3 n, Vector3 point)
    {
        var d = Vector3.Dot(n, point);
        return new Matrix4x4(
            1f - 2f * n.X * n.X, -2f * n.X * n.Y, -2f * n.X * n.Z, 0f,
            -2f * n.X * n.Y, 1f - 2f * n.Y * n.Y, -2f * n.Y * n.Z, 0f,
            -2f * n.X * n.Z, -2f * n.Y * n.Z, 1f - 2f * n.Z * n.Z, 0f,
            2f * d * n.X, 2f * d * n.Y, 2f * d * n.Z, 1f);
    }

    /// <summary>The mirrored view of <paramref name="camera"/> and its projection clipped at the plane pushed by <paramref name="offset"/>.</summary>
    public static void GetMatrixs(Camera camera, Vector3 n, Vector3 point, float offset, out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = CaculateReflectMatrix(n, point) * camera.worldToCameraMatrix;
        var worldPlane = new Vector4(n, -Vector3.Dot(n, point) - offset);
        // Planes go to camera space by the transposed inverse of the point transform.
        var cameraPlane = Matrix4x4.Invert(view, out var inverse)
            ? Vector4.Transform(worldPlane, Matrix4x4.Transpose(inverse))
            : worldPlane;
        projection = camera.CalculateObliqueMatrix(cameraPlane);
    }

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (!Engine.Object.IsAlive(transform) || pipelineContext.camera is not { } camera)
            return;
        GetMatrixs(camera, normal, transform.position, clipPlaneOffset, out var view, out var projection);
        camera.cullingMatrix = view * projection;
        var previous = pipelineContext.cullingResults;
        pipelineContext.cullingResults = RenderPipelineUtil.GetCullingResults(pipelineContext, isPerformance);

        var cmd = CommandBufferPool.Get("Reflection");
        cmd.SetViewProjectionMatrices(view, projection);
        cmd.SetInvertCulling(true);
        RenderTargetIdentifier destination = overrideDestRt;
        if (overrideDestRt.type == BuiltinRenderTextureType.None)
        {
            var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, rtDimensionSize, needAlpha: false);
            desc.depthBufferBits = DepthBits;
            cmd.GetTemporaryRT(rtHandle.id, desc, FilterMode.Bilinear);
            destination = rtHandle.Identifier();
        }
        Execute(pipelineContext, cmd);

        var target = RenderTarget.Instance!;
        target.PushColorRt(pipelineContext, destination, RenderBufferAction.ColorOnlyStoreClearAll, RenderBufferAction.DepthMemoryless);
        Render(pipelineContext);

        camera.ResetCullingMatrix();
        pipelineContext.cullingResults = previous;
        target.Pop(pipelineContext);
        cmd = CommandBufferPool.Get("Reflection");
        cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
        cmd.SetInvertCulling(false);
        Execute(pipelineContext, cmd);
    }

    public override void DrawOpaque(PipelineContext pipelineContext) =>
        Draw(pipelineContext, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, -1, ReflectedLayers, perObjectData: !isPerformance);

    public override void DrawSkybox(PipelineContext pipelineContext)
    {
        if (skyReflectionEnabled)
            base.DrawSkybox(pipelineContext);
    }

    public override void DrawTransparent(PipelineContext pipelineContext)
    {
        if (!isPerformance)
            Draw(pipelineContext, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, -1, ReflectedLayers, perObjectData: true);
    }

    private static void Execute(PipelineContext pipelineContext, CommandBuffer cmd)
    {
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
