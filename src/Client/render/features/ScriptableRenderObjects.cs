/*
 * Draws renderers from the camera's existing culling results again, filtered by queue, layer and
 * rendering layer. Execute refreshes the cached pass tags, pass indices and target handle when
 * isDirty is set, then runs Render either on the current target or between a push and a pop of a
 * temporary one. Render calls the virtual opaque, sky and transparent stages, so a subclass can
 * replace one stage and keep the order. A name or material changed after the first execution
 * reaches the cached values only once isDirty is set again.
 */
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A configurable feature that draws a filtered set of the camera's culled objects again (opaque, optionally the sky,
/// transparent), optionally with override materials and optionally into a named target of its own. Main thread,
/// render time.
/// </summary>
public class ScriptableRenderObjects : BaseScriptableRender
{
    /// <summary>
    /// Depth bits of the feature's own target, which needs a depth buffer for its opaque objects to
    /// hide one another.
    /// </summary>
    private const int ColorOnlyDepthBits = 16;

    /// <summary>Object layers drawn; the "Default" layer only.</summary>
    public int layer = 1;

    public RenderingLayerMask renderingLayerMask = RenderingLayerMask.Default;
    public bool isDrawkybox;
    public Material? overrideOpaqueMaterial;
    public string overrideOpaquePassName = "Forward";
    public Material? overrideTransparentMaterial;
    public string overrideTransparentPassName = "Forward";
    public string cmdName = "ScriptableRenderObjects";

    /// <summary>Draws without per-object data (faster when the shaders need none).</summary>
    public bool isOffPerObjectData;

    public bool isRenderToRT;
    public string renderTextureName = "ScriptableRenderFeatureRT";
    public RtDimensionSize rtDimensionSize = RtDimensionSize.Full;
    public ColorRtForamt colorRtForamt = ColorRtForamt.RGB565;

    private readonly List<ShaderTagId> shaderTagIdList = [];
    private RenderTargetHandle rtHandle;
    private int opaquePassIndex;
    private int transparentPassIndex;

    /// <summary>The pass tags drawn, as last prepared (tests).</summary>
    internal IReadOnlyList<ShaderTagId> ShaderTagIds => shaderTagIdList;

    public override AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) =>
        isRenderToRT ? attributeFlag | AttributeFlag.Intermediate : attributeFlag;

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (isDirty)
            Prepare();
        if (!isRenderToRT)
        {
            Render(pipelineContext);
            return;
        }
        var cmd = CommandBufferPool.Get(cmdName);
        var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, rtDimensionSize, needAlpha: false);
        // The cast carries the number over, not the name, so members of ColorRtForamt must equal
        // their RenderTextureFormat counterparts.
        desc.colorFormat = RenderTextures.GetRenderTextureFormat((RenderTextureFormat)colorRtForamt, needAlpha: false);
        desc.depthBufferBits = ColorOnlyDepthBits;
        cmd.GetTemporaryRT(rtHandle.id, desc, FilterMode.Bilinear);
        // Submitted before the push, so that the temporary target exists when it is bound.
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        var target = RenderTarget.Instance!;
        target.PushColorRt(pipelineContext, rtHandle.Identifier(), RenderBufferAction.ColorOnlyStoreClearAll);
        Render(pipelineContext);
        target.Pop(pipelineContext);
        CommandBufferPool.Release(cmd);
    }

    public virtual void DrawSkybox(PipelineContext pipelineContext) => RenderObjects.DrawSceneSky(pipelineContext);

    public virtual void DrawOpaque(PipelineContext pipelineContext) =>
        Draw(pipelineContext, RenderQueueRange.opaque, SortingCriteria.CommonOpaque, overrideOpaqueMaterial, opaquePassIndex);

    public virtual void DrawTransparent(PipelineContext pipelineContext) =>
        Draw(pipelineContext, RenderQueueRange.transparent, SortingCriteria.CommonTransparent, overrideTransparentMaterial, transparentPassIndex);

    private void Prepare()
    {
        isDirty = false;
        shaderTagIdList.Clear();
        shaderTagIdList.Add(TagOf(overrideOpaquePassName));
        // Both draws share this list, so the opaque draw also matches passes with the transparent
        // tag. Two names of "Forward" give one entry; "Forward" and "Glow" give two.
        if (overrideTransparentPassName != overrideOpaquePassName)
            shaderTagIdList.Add(TagOf(overrideTransparentPassName));
        rtHandle.Init(renderTextureName);
        // Without a live material the index keeps its old value, which Draw then ignores.
        if (Engine.Object.IsAlive(overrideOpaqueMaterial))
            opaquePassIndex = overrideOpaqueMaterial.FindPass(overrideOpaquePassName);
        if (Engine.Object.IsAlive(overrideTransparentMaterial))
            transparentPassIndex = overrideTransparentMaterial.FindPass(overrideTransparentPassName);
    }

    private void Render(PipelineContext pipelineContext)
    {
        DrawOpaque(pipelineContext);
        if (isDrawkybox)
            DrawSkybox(pipelineContext);
        // Last, so that transparent objects blend over the opaque ones and the sky.
        DrawTransparent(pipelineContext);
    }

    private void Draw(PipelineContext pipelineContext, RenderQueueRange range, SortingCriteria sorting, Material? overrideMaterial, int passIndex)
    {
        // The layer field is a bit mask, not an index: 1 selects layer 0, and 1 | 1 << 5 = 33 adds
        // layer 5.
        var filtering = RenderPipelineUtil.CreateFilteringSettings(pipelineContext, range, layer, renderingLayerMask);
        var drawing = RenderPipelineUtil.CreateDrawingSettings(pipelineContext, shaderTagIdList, sorting);
        if (isOffPerObjectData)
            drawing.perObjectData = PerObjectData.None;
        if (Engine.Object.IsAlive(overrideMaterial))
        {
            drawing.overrideMaterial = overrideMaterial;
            drawing.overrideMaterialPassIndex = passIndex;
        }
        // No culling happens here, so an object the camera culled cannot appear, whatever the
        // filters allow.
        pipelineContext.context.DrawRenderers(pipelineContext.cullingResults, ref drawing, ref filtering);
    }

    /// <summary>
    /// A null or empty name falls back to the "Forward" tag.
    /// </summary>
    private static ShaderTagId TagOf(string passName) => new(string.IsNullOrEmpty(passName) ? "Forward" : passName);
}
