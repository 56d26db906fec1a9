using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Per-pixel motion vectors of the main camera into "_CameraMotionVectorsTexture", with the previous frame's
/// view-projection and a jitter that cycles eight Halton positions. An execute item the frame driver's fixed list
/// does not hold: whoever needs motion vectors registers it. Main thread, render time.
/// </summary>
public sealed class MotionVectors : IExecute
{
    public enum MotionVectorsMapDrawMode
    {
        Off = 0,
        On = 1,
    }

    public const int k_SampleCount = 8;

    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);
    private static readonly int PreviousViewProjectionMatrixId = Shader.PropertyToID("_PreviousViewProjectionMatrix");
    private static readonly int PreviousJitterId = Shader.PropertyToID("_PreviousJitter");
    private static readonly int JitterId = Shader.PropertyToID("_Jitter");

    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.MotionVectors];
    public RenderTargetHandle rtHandle;
    public MotionVectorsMapDrawMode drawMode = MotionVectorsMapDrawMode.Off;
    public Matrix4x4 previousViewProjectionMatrix;
    public Vector2 previousJitter;

    private bool hasPrevious;
    private int previousPixelWidth;
    private int previousPixelHeight;

    public MotionVectors()
    {
        rtHandle.Init("_CameraMotionVectorsTexture");
    }

    public Vector2 jitter { get; set; }

    public int sampleIndex { get; set; }

    public void CalcMotionVectorsDrawMode(AttributeFlag flag) =>
        drawMode = (flag & AttributeFlag.MotionVectors) != 0 ? MotionVectorsMapDrawMode.On : MotionVectorsMapDrawMode.Off;

    public void Execute(ProcessStep processStep, PipelineContext context)
    {
        if (processStep == ProcessStep.CameraRender && (context.isMainCamera || context.isEditModeCamera))
            DrawMotionVectorsMap(context);
    }

    /// <summary>
    /// Draws the motion vectors when the mode is on and the device draws RGHalf. On the first frame and after the
    /// camera's size changed the previous view-projection is the current one, so that frame shows no motion rather
    /// than motion against an empty matrix.
    /// </summary>
    public void DrawMotionVectorsMap(PipelineContext context)
    {
        if (drawMode != MotionVectorsMapDrawMode.On || context.camera is not { } camera || !RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.RGHalf))
            return;
        var cmd = CommandBufferPool.Get("DrawMotionVectorsMap");
        var desc = RenderTextures.GetColorRtDescriptor(context, RtDimensionSize.Full, needAlpha: false);
        desc.colorFormat = RenderTextureFormat.RGHalf;
        // Its own depth, so the nearest surface's motion is kept whatever order the draws come in.
        desc.depthBufferBits = 16;
        cmd.GetTemporaryRT(rtHandle.id, desc, FilterMode.Point);
        jitter = GenerateRandomJitter();
        var viewProjection = camera.worldToCameraMatrix * GetJitteredProjectionMatrix(camera, jitter);
        if (!hasPrevious || camera.pixelWidth != previousPixelWidth || camera.pixelHeight != previousPixelHeight)
        {
            previousViewProjectionMatrix = viewProjection;
            previousJitter = jitter;
        }
        cmd.SetGlobalMatrix(PreviousViewProjectionMatrixId, previousViewProjectionMatrix);
        cmd.SetGlobalVector(PreviousJitterId, new Vector4(previousJitter, 0f, 0f));
        cmd.SetGlobalVector(JitterId, new Vector4(jitter, 0f, 0f));
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);

        var target = RenderTarget.Instance!;
        target.PushColorRt(context, rtHandle.Identifier(), new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, Transparent));
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, SortingCriteria.CommonOpaque);
        drawing.perObjectData |= PerObjectData.MotionVectors;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.opaque, -1, RenderingLayerMask.Default);
        context.context.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
        target.Pop(context);

        previousViewProjectionMatrix = viewProjection;
        previousJitter = jitter;
        hasPrevious = true;
        previousPixelWidth = camera.pixelWidth;
        previousPixelHeight = camera.pixelHeight;
    }

    /// <summary>The next of eight Halton (2, 3) positions, centred on 0, in pixels.</summary>
    public Vector2 GenerateRandomJitter()
    {
        var n = sampleIndex % 1024 + 1;
        var result = new Vector2(Halton(n, 2) - 0.5f, Halton(n, 3) - 0.5f);
        sampleIndex = sampleIndex + 1 >= k_SampleCount ? 0 : sampleIndex + 1;
        return result;
    }

    public Matrix4x4 GetJitteredProjectionMatrix(Camera camera, Vector2 offset) =>
        camera.orthographic ? GetJitteredOrthographicProjectionMatrix(camera, offset) : GetJitteredPerspectiveProjectionMatrix(camera, offset);

    /// <summary>The camera's projection shifted by a sub-pixel offset (in pixels).</summary>
    public static Matrix4x4 GetJitteredPerspectiveProjectionMatrix(Camera camera, Vector2 offset)
    {
        var vertical = camera.nearClipPlane * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var horizontal = vertical * camera.aspect;
        var projection = camera.projectionMatrix;
        // Row 0 and 1 of column 2 in column-vector terms: .NET keeps the transpose, so M31 and M32.
        projection.M31 += offset.X * (horizontal / (camera.pixelWidth * 0.5f)) / horizontal;
        projection.M32 += offset.Y * (vertical / (camera.pixelHeight * 0.5f)) / vertical;
        return projection;
    }

    public static Matrix4x4 GetJitteredOrthographicProjectionMatrix(Camera camera, Vector2 offset)
    {
        var vertical = camera.orthographicSize;
        var horizontal = vertical * camera.aspect;
        var x = offset.X * horizontal / (camera.pixelWidth * 0.5f);
        var y = offset.Y * vertical / (camera.pixelHeight * 0.5f);
        return Matrix4x4.Ortho(-horizontal + x, horizontal + x, -vertical + y, vertical + y, camera.nearClipPlane, camera.farClipPlane);
    }

    private static float Halton(int index, int radix)
    {
        var result = 0f;
        var fraction = 1f / radix;
        while (index > 0)
        {
            result += index % radix * fraction;
            index /= radix;
            fraction /= radix;
        }
        return result;
    }
}
