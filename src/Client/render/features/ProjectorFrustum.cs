using System.Numerics;
using Engine;
using Engine.Rendering;
using Plane = Engine.Plane;

namespace Tev.Rendering.SRP;

/// <summary>
/// What the projector features share: the projector's frustum corners in its own space and in the world, the six
/// planes through them, and the cull of the scene with those planes. The frustum is fixed when the projector is set;
/// its position and rotation are read again at every cull. Main thread.
/// </summary>
public abstract class ProjectorFrustum : IFeature
{
    public readonly Vector3[] verticesVS = new Vector3[8];
    public readonly Vector3[] verticesWS = new Vector3[8];
    public readonly Plane[] clipPlanes = new Plane[6];
    public Matrix4x4 localToWorldMatrix = Matrix4x4.Identity;
    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.Forward];
    public bool isDraw = true;
    public bool isTransparent;
    public Projector? projector;
    public Matrix4x4 projectionMatrix;
    public readonly int projectionMatrixID = Shader.PropertyToID("_ProjectionMatrix");

    public abstract void Execute(PassEvent passEvent, PipelineContext pipelineContext);

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>
    /// The corners C0..C7 in projector space: (−w, −h), (−w, +h), (+w, −h), (+w, +h) at the near plane, then the same at
    /// the far plane; the half sizes of the orthographic box, or of the perspective frustum at each distance.
    /// </summary>
    public virtual void UpdateFrustum() => WriteCorners(projector!.orthographic);

    /// <summary>
    /// The camera's culling parameters with the projector's six planes (left, right, bottom, top, near, far, normals
    /// inward) and its projection kind, options none.
    /// </summary>
    public void GetCullingParameters(PipelineContext context, ref ScriptableCullingParameters parameters)
    {
        var camera = context.camera;
        if (camera is null || !camera.TryGetCullingParameters(out parameters))
            parameters = default;
        var t = projector!.transform;
        t.GetPositionAndRotation(out var position, out var rotation);
        localToWorldMatrix = Matrix4x4.TRS(position, rotation, Vector3.One);
        for (var i = 0; i < 8; i++)
            verticesWS[i] = localToWorldMatrix.MultiplyPoint3x4(verticesVS[i]);
        var c = verticesWS;
        clipPlanes[0] = new Plane(c[0], c[1], c[4]);
        clipPlanes[1] = new Plane(c[3], c[2], c[7]);
        clipPlanes[2] = new Plane(c[2], c[0], c[6]);
        clipPlanes[3] = new Plane(c[1], c[3], c[5]);
        clipPlanes[4] = new Plane(c[0], c[2], c[1]);
        clipPlanes[5] = new Plane(c[4], c[5], c[6]);
        parameters.cullingOptions = CullingOptions.None;
        parameters.cullingPlaneCount = 6;
        for (var i = 0; i < 6; i++)
            parameters.SetCullingPlane(i, clipPlanes[i]);
        parameters.isOrthographic = projector.orthographic;
    }

    /// <summary>
    /// <see cref="projectionMatrix"/>, projector space to texture space: divided by w, x and y run 0..1 across the
    /// frustum; z (before the divide) is the distance from the near plane as a fraction of the depth range.
    /// </summary>
    protected void UpdateProjectionMatrix(bool orthographic)
    {
        var p = projector!;
        var n = p.nearClipPlane;
        var f = p.farClipPlane;
        Matrix4x4 m;
        if (orthographic)
        {
            var left = p.aspectRatio * p.orthographicSize;
            m = Matrix4x4.Ortho(left, -left, p.orthographicSize, -p.orthographicSize, n, f);
        }
        else
        {
            m = Matrix4x4.Perspective(p.fieldOfView, p.aspectRatio, n, f);
            // The texture rows below are those of a projection looking along -z (w = -z): with this engine's +z one the
            // picture of a perspective projector would come out mirrored against an orthographic one. The z column is
            // the stored third row.
            m.M31 = -m.M31;
            m.M32 = -m.M32;
            m.M33 = -m.M33;
            m.M34 = -m.M34;
        }
        // Column-vector entries: m_rc is the stored M(c+1)(r+1).
        var result = m;
        result.M11 = -0.5f * m.M11;
        result.M31 = m.M31 + 0.5f * m.M34;
        result.M41 = m.M41 + 0.5f * m.M44;
        result.M22 = -0.5f * m.M22;
        result.M32 = m.M32 + 0.5f * m.M34;
        result.M42 = m.M42 + 0.5f * m.M44;
        result.M33 = 1f / (f - n);
        result.M43 = -n / (f - n);
        projectionMatrix = result;
    }

    /// <summary>"_ProjectionMatrix" of <paramref name="material"/>: world to the projector's texture space, where the projector stands now.</summary>
    protected void SetProjectionMatrix(Material material)
    {
        projector!.transform.GetPositionAndRotation(out var position, out var rotation);
        var worldToProjector = Matrix4x4.Inverse(Matrix4x4.TRS(position, rotation, Vector3.One));
        material.SetMatrix(projectionMatrixID, worldToProjector * projectionMatrix);
    }

    /// <summary>Every layer the projector does not ignore.</summary>
    protected int ProjectedLayers => ~projector!.ignoreLayers;

    /// <summary>Draws one queue range of the culled renderers' "Forward" passes with <paramref name="material"/> pass 0.</summary>
    protected void DrawWith(PipelineContext context, CullingResults results, Material? material, RenderQueueRange range, SortingCriteria sorting,
        int layers, RenderingLayerMask renderingLayers)
    {
        var drawing = RenderPipelineUtil.CreateDrawingSettings(context, shaderTagIdList, sorting, true);
        drawing.perObjectData = PerObjectData.None;
        drawing.overrideMaterial = material;
        drawing.overrideMaterialPassIndex = 0;
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, range, layers, renderingLayers);
        context.context.DrawRenderers(results, ref drawing, ref filtering);
    }

    protected void WriteCorners(bool orthographic)
    {
        var p = projector!;
        var n = p.nearClipPlane;
        var f = p.farClipPlane;
        float hn, wn, hf, wf;
        if (orthographic)
        {
            hn = hf = p.orthographicSize;
            wn = wf = hn * p.aspectRatio;
        }
        else
        {
            var tan = MathF.Tan(p.fieldOfView * 0.5f * Mathf.Deg2Rad);
            hn = tan * n;
            wn = hn * p.aspectRatio;
            hf = tan * f;
            wf = hf * p.aspectRatio;
        }
        verticesVS[0] = new Vector3(-wn, -hn, n);
        verticesVS[1] = new Vector3(-wn, hn, n);
        verticesVS[2] = new Vector3(wn, -hn, n);
        verticesVS[3] = new Vector3(wn, hn, n);
        verticesVS[4] = new Vector3(-wf, -hf, f);
        verticesVS[5] = new Vector3(-wf, hf, f);
        verticesVS[6] = new Vector3(wf, -hf, f);
        verticesVS[7] = new Vector3(wf, hf, f);
    }
}
