using Engine;

/// <summary>One sprite of an atlas: where it comes from, where it sits, how far it is, and who shows it. Main thread.</summary>
public sealed class SpritePackData
{
    public int spritePackID;
    public Texture2D? sourceSpriteTexture;
    public ESpritePackerAlignSize sourceRectAlignSize;

    /// <summary>The sprite's pixel rect in its texture, as requested.</summary>
    public Rect sourceRect;

    /// <summary>The source rect widened to the alignment grid.</summary>
    public Rect alignedSourceRect;

    /// <summary>The aligned rect clamped to the texture: what is copied.</summary>
    public Rect clampedAlignedSourceRect;

    /// <summary>Where the aligned rect sits in the atlas.</summary>
    public Rect alignedPackedRect;

    public ESpritePackDataDirtyState dirtyState = ESpritePackDataDirtyState.None;

    private readonly HashSet<ISpritePackCallbackReceiver> spritePackCallbackReceivers = new(ReferenceEqualityComparer.Instance);

    // Receivers may leave while they are told; the walk goes over this copy.
    private readonly List<ISpritePackCallbackReceiver> notifying = [];

    /// <summary>Widens the source rect to the alignment grid and clamps it to the texture (none: to whole pixels).</summary>
    public void CalcRect()
    {
        var textureWidth = sourceSpriteTexture is null ? 0 : sourceSpriteTexture.width;
        var textureHeight = sourceSpriteTexture is null ? 0 : sourceSpriteTexture.height;
        var align = (int)sourceRectAlignSize;
        if (align > 0)
        {
            var xMin = MathF.Floor(sourceRect.xMin / align) * align;
            var yMin = MathF.Floor(sourceRect.yMin / align) * align;
            var xMax = MathF.Ceiling(sourceRect.xMax / align) * align;
            var yMax = MathF.Ceiling(sourceRect.yMax / align) * align;
            alignedSourceRect = new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
            clampedAlignedSourceRect = new Rect(xMin, yMin, MathF.Min(xMax, textureWidth) - xMin, MathF.Min(yMax, textureHeight) - yMin);
            return;
        }
        var x = MathF.Floor(sourceRect.xMin);
        var y = MathF.Floor(sourceRect.yMin);
        var rect = new Rect(x, y, MathF.Min(MathF.Ceiling(sourceRect.xMax), textureWidth) - x, MathF.Min(MathF.Ceiling(sourceRect.yMax), textureHeight) - y);
        alignedSourceRect = rect;
        clampedAlignedSourceRect = rect;
    }

    /// <summary>The target of the pixel copy: the packed place, the size of what is copied.</summary>
    public Rect GetCopyTextureDstRect() =>
        new(alignedPackedRect.x, alignedPackedRect.y, clampedAlignedSourceRect.width, clampedAlignedSourceRect.height);

    public void AddSpritePackCallbackReceiver(ISpritePackCallbackReceiver receiver) => spritePackCallbackReceivers.Add(receiver);

    public void RemoveSpritePackCallbackReceiver(ISpritePackCallbackReceiver receiver) => spritePackCallbackReceivers.Remove(receiver);

    public int GetSpritePackCallbackReceiverCount() => spritePackCallbackReceivers.Count;

    public IReadOnlySet<ISpritePackCallbackReceiver> GetCallbackReceiver() => spritePackCallbackReceivers;

    /// <summary>Tells <paramref name="receiver"/> the sprite's own rect inside <paramref name="texture"/>.</summary>
    public void NotifyReceiver(ISpritePackCallbackReceiver receiver, Texture2D texture)
    {
        var rect = new Rect(sourceRect.xMin - alignedSourceRect.xMin + alignedPackedRect.x, sourceRect.yMin - alignedSourceRect.yMin + alignedPackedRect.y,
            sourceRect.width, sourceRect.height);
        receiver.OnSpritePackStateChanged(texture, rect);
    }

    public void NotifyAll(Texture2D texture)
    {
        notifying.Clear();
        notifying.AddRange(spritePackCallbackReceivers);
        foreach (var receiver in notifying)
        {
            if (spritePackCallbackReceivers.Contains(receiver))
                NotifyReceiver(receiver, texture);
        }
        notifying.Clear();
    }

    public void Reset()
    {
        spritePackID = 0;
        sourceSpriteTexture = null;
        sourceRectAlignSize = ESpritePackerAlignSize.AS_None;
        sourceRect = default;
        alignedSourceRect = default;
        clampedAlignedSourceRect = default;
        alignedPackedRect = default;
        dirtyState = ESpritePackDataDirtyState.None;
        spritePackCallbackReceivers.Clear();
        notifying.Clear();
    }
}
