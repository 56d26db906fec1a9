/*
 * Spreads a queue of sprite copies over several calls. AddSpritePackData fills packDataList,
 * StartWork opens the copying state, and each CheckWorkDone call moves copyPackDataIndex further
 * through the list. Reset ends a pack: it returns the entries to packDataPool for reuse and
 * rewinds the index.
 */
using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// Copies each sprite's rect from its texture straight into the atlas texture, at most the settings'
/// <c>spritePackerBatchDrawCount</c> copies a frame. Main thread.
/// </summary>
public sealed partial class GPUCopyTextureSpritePacker : ISpritePacker
{
    private const int DefaultBatchCount = 32;

    private readonly List<PackData> packDataList = [];
    private readonly List<PackData> packDataPool = [];
    private Texture2D? dstTexture;
    private EGPUCopyTextureSpritePacker workState = EGPUCopyTextureSpritePacker.Idle;
    private int copyPackDataIndex;

    public EGPUCopyTextureSpritePacker WorkState => workState;

    public void BeginPrepareSpritePackData(Texture2D? dstTexture, int maxRectCountPerTexture, bool isErasedPack)
    {
        // A running pack keeps its target, since the queued copies read dstTexture only when they
        // are made.
        if (workState != EGPUCopyTextureSpritePacker.Idle)
        {
            Debug.LogError("[BeginPrepareSpritePackData]GPUCopyTextureSpritePacker is working.");
            return;
        }
        if (!Engine.Object.IsAlive(dstTexture))
        {
            Debug.LogError("[BeginPrepareSpritePackData]GPUCopyTextureSpritePacker param dstTexture is null.");
            return;
        }
        this.dstTexture = dstTexture;
    }

    public void AddSpritePackData(SpritePackData spritePackData)
    {
        ArgumentNullException.ThrowIfNull(spritePackData);
        // A sprite without a live texture is skipped silently, and its place in the atlas is not
        // written.
        if (!Engine.Object.IsAlive(spritePackData.sourceSpriteTexture))
            return;
        var data = packDataPool.Count > 0 ? packDataPool.Pop() : new PackData();
        data.SourceTexture = spritePackData.sourceSpriteTexture;
        data.SourceRect = spritePackData.clampedAlignedSourceRect;
        data.DstRect = spritePackData.GetCopyTextureDstRect();
        packDataList.Add(data);
    }

    public void StartWork() => workState = EGPUCopyTextureSpritePacker.CopyToTexture;

    public bool CheckWorkDone(PipelineContext pipelineContext)
    {
        if (workState != EGPUCopyTextureSpritePacker.CopyToTexture)
            return true;
        // Tested before copying, so done is reported one call after the last copy: 70 entries at a
        // budget of 32 take three calls (32, 32, 6) that return false, and the fourth returns
        // true.
        if (copyPackDataIndex >= packDataList.Count)
        {
            workState = EGPUCopyTextureSpritePacker.Idle;
            return true;
        }
        var asset = SRPEngine.GetPipelineAsset();
        // The index has not moved, so the same entries are tried again on the next call.
        if (asset is null)
            return false;
        var budget = asset.dynamicAtlasSetting?.spritePackerBatchDrawCount ?? DefaultBatchCount;
        for (var n = 0; n < budget && copyPackDataIndex < packDataList.Count; n++)
            Copy(packDataList[copyPackDataIndex++]);
        return false;
    }

    public void Reset()
    {
        dstTexture = null;
        foreach (var data in packDataList)
        {
            data.Reset();
            packDataPool.Add(data);
        }
        packDataList.Clear();
        workState = EGPUCopyTextureSpritePacker.Idle;
        copyPackDataIndex = 0;
    }

    public void Dispose()
    {
        Reset();
        foreach (var data in packDataPool)
            data.Reset();
        packDataPool.Clear();
    }

    private void Copy(PackData data)
    {
        var source = data.SourceTexture;
        // Checked again because either texture may have been destroyed in the frames since
        // queueing. The index is already past this entry, so it is not retried.
        if (!Engine.Object.IsAlive(source) || !Engine.Object.IsAlive(dstTexture))
            return;
        var src = data.SourceRect;
        var dst = data.DstRect;
        try
        {
            // The size comes from the source rect alone; the destination rect gives only its
            // corner. The casts drop any fraction of a pixel.
            Graphics.CopyTexture(source!, 0, 0, (int)src.x, (int)src.y, (int)src.width, (int)src.height, dstTexture!, 0, 0, (int)dst.x, (int)dst.y);
        }
        catch (ArgumentException e)
        {
            // A sprite rect outside its texture: that sprite stays blank, the others are copied.
            Debug.LogError($"[GPUCopyTextureSpritePacker] copy of '{source!.name}' failed: {e.Message}");
        }
    }
}
