/*
 * Runs the pack cycle of one atlas: rectangles are placed, pixels are written into the texture,
 * then receivers are told. DynamicAtlasManager calls StartWork on a dirty atlas and CheckWorkDone
 * each frame until it returns true; only then may another atlas use the shared pixel packers. The
 * rect pack callbacks record each result in the sprite's dirtyState, which selects the sprites the
 * next stage takes. isErasedPack lasts for the cycle and decides whether notice is spread over
 * frames.
 */
using Engine;
using Tev.Rendering.SRP;

public sealed partial class DynamicAtlas
{
    /// <summary>Starts a cycle: schedules the rect pack when the atlas is idle, its packer free and dirty.</summary>
    public void StartWork()
    {
        if (workState != EWorkState.Idle)
        {
            Debug.LogError("[DynamicAtlas] StartPackWork work state is error.");
            return;
        }
        if (rectPacker is null || rectPacker.IsWorking())
        {
            Debug.LogError("[DynamicAtlas] StartPackWork rect packer state is error.");
            return;
        }
        if (!rectPacker.IsDirty())
            return;
        isErasedPack = false;
        // If no job starts, the state stays Idle and the manager looks for a dirty atlas again
        // next frame.
        if (rectPacker.DoAsyncPack())
            workState = EWorkState.PackingRect;
    }

    /// <summary>This frame's step of the cycle; true once the atlas is idle again.</summary>
    public bool CheckWorkDone(PipelineContext pipelineContext)
    {
        switch (workState)
        {
            case EWorkState.PackingRect:
                if (rectPacker is not null && rectPacker.IsJobCompleted())
                {
                    rectPacker.CompleteJob();
                    TryStartSpritesPacking();
                }
                break;
            case EWorkState.PackingSprite:
                var packer = manager.GetSpritePacker(spritePackerType);
                if (packer.CheckWorkDone(pipelineContext))
                {
                    packer.Reset();
                    workState = EWorkState.NotifyPackResult;
                    // After a full repack receivers are told in this same call; otherwise notice
                    // begins on the next one.
                    if (isErasedPack)
                        NotifySpritesPacked();
                }
                break;
            case EWorkState.NotifyPackResult:
                NotifySpritesPacked();
                break;
        }
        return workState == EWorkState.Idle;
    }

    public void OnRectPackSuccess(int id, int x, int y, int width, int height, bool isErasedPack)
    {
        // A sprite whose last receiver left during the job is no longer in the table, so its
        // result is dropped.
        if (!spritePackDatas.TryGetValue(id, out var data))
            return;
        var rect = new Rect(x, y, width, height);
        // An unmoved rect in an incremental pack skips the pixel stage and only waits for notice.
        if (isErasedPack || rect != data.alignedPackedRect)
        {
            data.alignedPackedRect = rect;
            data.dirtyState = ESpritePackDataDirtyState.WaitingSpritePack;
        }
        else
        {
            data.dirtyState = ESpritePackDataDirtyState.WaitingNotify;
        }
    }

    public void OnRectPackFailed(int id)
    {
        if (spritePackIDToKeys.TryGetValue(id, out var key))
            Debug.LogErrorFormat("[OnRectPackFailed] Sprite '{0}' '{1}' do rect pack failed.", key.path, key.rect);
        // Receivers get no call. The key keeps its id, so a later request starts afresh under the
        // same id.
        ClearPackSpriteData(id);
    }

    public void OnAllRectPackEnd(bool isErasedPack) => this.isErasedPack = isErasedPack;

    private void TryStartSpritesPacking()
    {
        var count = 0;
        foreach (var data in spritePackDatas.Values)
        {
            if (data.dirtyState == ESpritePackDataDirtyState.WaitingSpritePack)
                count++;
        }
        // Advances even with nothing to draw, because unmoved sprites still need their notice.
        workState = EWorkState.PackingSprite;
        if (count == 0)
            return;
        var packer = manager.GetSpritePacker(spritePackerType);
        packer.BeginPrepareSpritePackData(packedTexture, count, isErasedPack);
        foreach (var data in spritePackDatas.Values)
        {
            if (data.dirtyState != ESpritePackDataDirtyState.WaitingSpritePack)
                continue;
            packer.AddSpritePackData(data);
            // Set before the pixels are written, but workState holds notice back until the packer
            // reports done.
            data.dirtyState = ESpritePackDataDirtyState.WaitingNotify;
        }
        packer.StartWork();
    }

    /// <summary>
    /// Tells the clients of sprites waiting for notice, a whole sprite's receivers at a time: all of them after a full
    /// repack (every sprite moved), else up to the settings' budget of receivers a frame.
    /// </summary>
    private void NotifySpritesPacked()
    {
        var budget = isErasedPack ? int.MaxValue
            : SRPEngine.GetPipelineAsset() is { } asset ? asset.dynamicAtlasSetting?.batchNotifySpritePackReceiverCount ?? DefaultNotifyBudget
            : DefaultNotifyBudget;
        // Receivers may take sprites out of the table while they are told: the walk goes over a copy.
        notifyQueue.Clear();
        foreach (var data in spritePackDatas.Values)
        {
            if (data.dirtyState == ESpritePackDataDirtyState.WaitingNotify)
                notifyQueue.Add(data);
        }
        var sum = 0;
        foreach (var data in notifyQueue)
        {
            // An earlier callback may have removed this entry and returned it to the pool, even
            // for reuse under another id.
            if (data.dirtyState != ESpritePackDataDirtyState.WaitingNotify || !ReferenceEquals(GetSpritePackData(data.spritePackID), data))
                continue;
            // Cleared before the callbacks, so a receiver registering during them is told at once.
            // The count is also read first, as callbacks may remove receivers.
            data.dirtyState = ESpritePackDataDirtyState.None;
            sum += data.GetSpritePackCallbackReceiverCount();
            if (packedTexture is not null)
                data.NotifyAll(packedTexture);
            if (sum >= budget)
                break;
        }
        notifyQueue.Clear();
        // With budget 16 and sprites of 10, 10 and 3 receivers, the sum stops at 20 and the third
        // waits a frame. Reaching the budget exactly on the last sprite costs one more, empty pass
        // before Idle.
        if (budget == int.MaxValue || sum < budget)
            workState = EWorkState.Idle;
    }
}
