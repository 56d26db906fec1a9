/*
 * Gathers quads per source texture, then turns them into an atlas update over several frames.
 * BeginPrepareSpritePackData and AddSpritePackData put quads into the PackData that
 * GetPackDataByTexture finds or makes, and StartWork takes the render texture. CheckWorkDone then
 * steps from DrawRT, where DrawBatch records the draws, to CopyToTexture and back to Idle.
 * needToPackTextureList fixes the draw order, while textureToPackDataDict holds only data not yet
 * drawn; drawn data waits in drawingPackDataList until Reset pools it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

/// <summary>
/// Draws the sprites into a temporary render texture of the atlas size, one quad mesh per source texture (so all
/// sprites of one texture cost one draw, at most <c>spritePackerBatchDrawCount</c> draws a frame), then copies the
/// render texture into the atlas texture. An incremental pack first draws the atlas itself, carrying its content over.
/// Main thread.
/// </summary>
public sealed partial class GPUDrawSpritePacker : ISpritePacker
{
    private const int DefaultBatchCount = 32;
    private const int DefaultPredictRectCount = 128;

    private readonly List<Texture2D> needToPackTextureList = [];
    /// <summary>
    /// Keys are compared by reference, so a lookup does not depend on any equality the texture type
    /// defines.
    /// </summary>
    private readonly Dictionary<Texture2D, PackData> textureToPackDataDict = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Data already drawn in this pack, kept out of the pool so that its mesh and material are not
    /// refilled before Reset.
    /// </summary>
    private readonly List<PackData> drawingPackDataList = [];
    private readonly List<PackData> packDataPool = [];
    private Texture2D? dstTexture;
    private RenderTexture? rt;
    private int maxRectCountPerTexture;
    private bool needClearRT;
    private EGPUDrawSpritePackerState workState = EGPUDrawSpritePackerState.Idle;
    private int drawPackTextureIndex;

    public EGPUDrawSpritePackerState WorkState => workState;

    public void BeginPrepareSpritePackData(Texture2D? dstTexture, int maxRectCountPerTexture, bool isErasedPack)
    {
        if (workState != EGPUDrawSpritePackerState.Idle)
        {
            Debug.LogError("[BeginPrepareSpritePackData]GPUDrawSpritePacker is working.");
            return;
        }
        if (!Engine.Object.IsAlive(dstTexture))
        {
            Debug.LogError("[BeginPrepareSpritePackData]GPUDrawSpritePacker param dstTexture is null.");
            return;
        }
        this.dstTexture = dstTexture;
        // Must be set before GetPackDataByTexture below, which sizes the arrays from it.
        this.maxRectCountPerTexture = maxRectCountPerTexture;
        if (isErasedPack)
        {
            needClearRT = true;
            return;
        }
        // The atlas becomes the first texture in the list, so its old content is drawn before the
        // new sprites. Its quad spans the whole target (0 to width maps to -1 to 1), which is why
        // no clear is asked for.
        var whole = new Rect(0f, 0f, dstTexture!.width, dstTexture.height);
        GetPackDataByTexture(dstTexture).AddRectData(whole, dstTexture.width, dstTexture.height, whole, dstTexture.width, dstTexture.height);
        needClearRT = false;
    }

    public void AddSpritePackData(SpritePackData spritePackData)
    {
        ArgumentNullException.ThrowIfNull(spritePackData);
        var source = spritePackData.sourceSpriteTexture;
        // The target's size is needed to turn the rect into device coordinates, so nothing can be
        // added before a successful begin.
        if (!Engine.Object.IsAlive(source) || dstTexture is null)
            return;
        GetPackDataByTexture(source!).AddRectData(spritePackData.clampedAlignedSourceRect, source!.width, source.height,
            spritePackData.GetCopyTextureDstRect(), dstTexture.width, dstTexture.height);
    }

    public void StartWork()
    {
        if (dstTexture is null)
            return;
        // Same size as the atlas, so the final copy can take the whole texture to corner 0, 0
        // without scaling.
        rt = RenderTexture.GetTemporary(dstTexture.width, dstTexture.height, 0, RenderFormatOf(dstTexture.format));
        workState = EGPUDrawSpritePackerState.DrawRT;
    }

    public bool CheckWorkDone(PipelineContext pipelineContext)
    {
        ArgumentNullException.ThrowIfNull(pipelineContext);
        switch (workState)
        {
            case EGPUDrawSpritePackerState.DrawRT:
                DrawBatch(pipelineContext);
                // The copy is left to the next call, after the last batch has been handed to the
                // context. With 40 textures and a budget of 32, the first call draws 32, the
                // second draws 8 and changes state, and the third copies and returns true.
                if (drawPackTextureIndex >= needToPackTextureList.Count)
                    workState = EGPUDrawSpritePackerState.CopyToTexture;
                return false;
            case EGPUDrawSpritePackerState.CopyToTexture:
                // The atlas may have been destroyed while drawing was spread over frames; the pack
                // then still ends, without a copy.
                if (rt is not null && Engine.Object.IsAlive(dstTexture))
                    Graphics.CopyTexture(rt, 0, 0, 0, 0, rt.width, rt.height, dstTexture!, 0, 0, 0, 0);
                workState = EGPUDrawSpritePackerState.Idle;
                return true;
            default:
                return true;
        }
    }

    public void Reset()
    {
        dstTexture = null;
        RenderTexture.ReleaseTemporary(rt);
        rt = null;
        needToPackTextureList.Clear();
        drawPackTextureIndex = 0;
        // Covers data that was prepared but not drawn; the loop below covers the drawn data.
        // DrawBatch moves an entry from one to the other, so none enters the pool twice.
        foreach (var data in textureToPackDataDict.Values)
            ToPool(data);
        textureToPackDataDict.Clear();
        foreach (var data in drawingPackDataList)
            ToPool(data);
        drawingPackDataList.Clear();
        maxRectCountPerTexture = 0;
        needClearRT = false;
        workState = EGPUDrawSpritePackerState.Idle;
    }

    public void Dispose()
    {
        // Moves all data still in use into the pool first, so the loop below destroys every mesh
        // and material.
        Reset();
        foreach (var data in packDataPool)
            data.Destroy();
        packDataPool.Clear();
    }

    private void DrawBatch(PipelineContext pipelineContext)
    {
        if (drawPackTextureIndex >= needToPackTextureList.Count || rt is null)
            return;
        var settings = SRPEngine.GetPipelineAsset()?.dynamicAtlasSetting;
        // Returns before the index moves, so the pack stays in DrawRT and the same batch is tried
        // on the next call.
        if (settings is null || !Engine.Object.IsAlive(settings.copyTextureMaterial))
            return;
        var cmd = CommandBufferPool.Get("SpritePacker");
        // Load keeps what earlier batches have drawn into the render texture.
        cmd.SetRenderTarget(rt, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        // Only the first batch of an erased pack clears; clearing again would wipe the sprites of
        // earlier batches.
        if (needClearRT)
        {
            cmd.ClearRenderTarget(false, true, new Color(0f, 0f, 0f, 0f));
            needClearRT = false;
        }
        // PackData vertices are already in device coordinates (-1 to 1), so identity matrices
        // leave them in place.
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        cmd.SetViewport(new Rect(0f, 0f, rt.width, rt.height));
        var drawn = 0;
        while (drawn < settings.spritePackerBatchDrawCount && drawPackTextureIndex < needToPackTextureList.Count)
        {
            var texture = needToPackTextureList[drawPackTextureIndex++];
            // Removing the entry passes it on to drawingPackDataList; a texture without data does
            // not use up the budget.
            if (!textureToPackDataDict.Remove(texture, out var data))
                continue;
            data.FillMesh();
            if (data.material is not null)
            {
                data.material.mainTexture = texture;
                cmd.DrawMesh(data.mesh, Matrix4x4.Identity, data.material);
            }
            drawingPackDataList.Add(data);
            drawn++;
        }
        // Puts back the camera's viewport and matrices, so later rendering in the same context
        // does not inherit the atlas setup.
        if (Engine.Object.IsAlive(pipelineContext.camera))
        {
            var camera = pipelineContext.camera!;
            cmd.SetViewport(camera.pixelRect);
            cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
        }
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private PackData GetPackDataByTexture(Texture2D texture)
    {
        if (textureToPackDataDict.TryGetValue(texture, out var data))
            return data;
        if (packDataPool.Count > 0)
        {
            data = packDataPool.Pop();
        }
        else
        {
            // Settings are read only when the pool is empty; pooled data keeps the arrays and the
            // material copy it was made with.
            var settings = SRPEngine.GetPipelineAsset()?.dynamicAtlasSetting;
            data = new PackData(settings?.spritePackerPredictRectCountPerTexture ?? DefaultPredictRectCount, settings?.copyTextureMaterial);
        }
        // Dictionary and list are filled together, so a texture is listed once however many
        // sprites it supplies.
        textureToPackDataDict.Add(texture, data);
        needToPackTextureList.Add(texture);
        // Pooled arrays may be too small for this pack. Should a texture exceed the count,
        // AddRectData grows them one quad at a time.
        data.PrepareData(maxRectCountPerTexture);
        return data;
    }

    private void ToPool(PackData data)
    {
        data.Reset();
        packDataPool.Add(data);
    }

    /// <summary>
    /// Half and float atlases get a render texture of the same depth, so their values keep their
    /// range and the copy joins like formats; other formats go through ARGB32.
    /// </summary>
    private static RenderTextureFormat RenderFormatOf(TextureFormat format) => format switch
    {
        TextureFormat.RGBAHalf => RenderTextureFormat.ARGBHalf,
        TextureFormat.RGBAFloat => RenderTextureFormat.ARGBFloat,
        _ => RenderTextureFormat.ARGB32,
    };
}
