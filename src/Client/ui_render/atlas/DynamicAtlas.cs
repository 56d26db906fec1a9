using Engine;

/// <summary>
/// One named run-time atlas: gives each requested sprite (path and rect) an id, packs its rect with a
/// <see cref="RectPacker"/>, has a pixel packer put its pixels in the atlas texture and tells its clients where it is.
/// Works through <see cref="EWorkState"/> a step per frame when the manager lets it. Main thread.
/// </summary>
public sealed partial class DynamicAtlas : RectPackHandler
{
    /// <summary>Where the atlas is in its work cycle.</summary>
    public enum EWorkState
    {
        Idle = 0,
        PackingRect = 1,
        PackingSprite = 2,
        NotifyPackResult = 3,
    }

    private const int DefaultNotifyBudget = 16;

    private readonly DynamicAtlasManager manager;
    private readonly Dictionary<SpritePackKey, int> spritePackIDs = [];
    private readonly Dictionary<int, SpritePackKey> spritePackIDToKeys = [];
    private readonly Dictionary<int, SpritePackData> spritePackDatas = [];
    private readonly Stack<SpritePackData> spritePackDataPool = new();
    private readonly List<SpritePackData> notifyQueue = [];
    private string atlasName = string.Empty;
    private int atlasWidth;
    private int atlasHeight;
    private int padding;
    private ESpritePackerAlignSize alignSize;
    private ESpritePackerStrategyType spritePackerType = ESpritePackerStrategyType.GPUCopyTexture;
    private bool isIncrementPackMode;
    private bool isErasedPack;
    private bool isPackedTextureCreated;
    private RectPacker? rectPacker;
    private Texture2D? packedTexture;
    private EWorkState workState;

    /// <summary>An atlas of <paramref name="manager"/>, which hands out pack ids and pixel packers.</summary>
    public DynamicAtlas(DynamicAtlasManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        this.manager = manager;
    }

    public string AtlasName => atlasName;

    public EWorkState WorkState => workState;

    public ESpritePackerStrategyType SpritePackerType => spritePackerType;

    public ESpritePackerAlignSize AlignSize => alignSize;

    public bool IsIncrementPackMode => isIncrementPackMode;

    public void Initialize(DynamicAtlasSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        atlasName = setting.name;
        atlasWidth = setting.width;
        atlasHeight = setting.height;
        padding = setting.padding;
        spritePackerType = setting.spritePackerType;
        if (spritePackerType == ESpritePackerStrategyType.GPUCopyTexture)
        {
            isIncrementPackMode = true;
            alignSize = setting.alignSize;
        }
        else
        {
            alignSize = ESpritePackerAlignSize.AS_None;
            isIncrementPackMode = setting.isIncrementPackMode;
            packedTexture = new Texture2D(atlasWidth, atlasHeight, TextureFormat.RGBA32, false)
            {
                name = atlasName,
                filterMode = FilterMode.Bilinear,
                wrapMode = TextureWrapMode.Clamp,
            };
            packedTexture.Apply(false, true);
            isPackedTextureCreated = true;
        }
        rectPacker = new RectPacker(atlasWidth, atlasHeight, padding, isIncrementPackMode, this);
        workState = EWorkState.Idle;
        isErasedPack = false;
    }

    /// <summary>Gives a copy atlas its texture, once, of the atlas size; a draw atlas keeps its own and says yes.</summary>
    public bool SetPackedTexture(Texture2D? texture)
    {
        if (spritePackerType == ESpritePackerStrategyType.GPUDraw)
            return true;
        if (packedTexture is not null)
        {
            Debug.LogError("[DynamicAtlas.SetPackedTexture] packedTexture has already existed.");
            return false;
        }
        if (texture is not null && texture.width == atlasWidth && texture.height == atlasHeight)
        {
            packedTexture = texture;
            return true;
        }
        Debug.LogErrorFormat("[DynamicAtlas.SetPackedTexture] texture's width:{0} or height:{1} not match with atlas seting atlasWidth:{2} and atlasHeight:{3}.",
            texture?.width ?? 0, texture?.height ?? 0, atlasWidth, atlasHeight);
        return false;
    }

    /// <summary>The id of the key, made on first ask; ids are never forgotten while the atlas lives.</summary>
    public int GetSpritePackID(string path, Rect rect)
    {
        var key = new SpritePackKey(path, rect);
        if (spritePackIDs.TryGetValue(key, out var id))
            return id;
        id = manager.NextSpritePackID();
        spritePackIDs.Add(key, id);
        spritePackIDToKeys.Add(id, key);
        return id;
    }

    /// <summary>
    /// Asks for the <paramref name="rect"/> of <paramref name="texture"/> under <paramref name="path"/>; a sprite already
    /// packed tells <paramref name="receiver"/> at once. Returns the id.
    /// </summary>
    public int RequestAsyncPackSprite(string path, Texture2D texture, Rect rect, ISpritePackCallbackReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        var id = GetSpritePackID(path, rect);
        if (spritePackDatas.TryGetValue(id, out var existing))
        {
            existing.AddSpritePackCallbackReceiver(receiver);
            if (existing.dirtyState == ESpritePackDataDirtyState.None && packedTexture is not null)
                existing.NotifyReceiver(receiver, packedTexture);
            return id;
        }
        var data = spritePackDataPool.Count > 0 ? spritePackDataPool.Pop() : new SpritePackData();
        data.sourceSpriteTexture = texture;
        data.spritePackID = id;
        data.sourceRectAlignSize = alignSize;
        data.sourceRect = rect;
        data.dirtyState = ESpritePackDataDirtyState.WaitingRectPack;
        data.AddSpritePackCallbackReceiver(receiver);
        data.CalcRect();
        spritePackDatas.Add(id, data);
        rectPacker?.InsertRect(id, (int)data.alignedSourceRect.width, (int)data.alignedSourceRect.height);
        return id;
    }

    /// <summary>Adds a receiver to a sprite the atlas has; false when it has none of that id.</summary>
    public bool RegPackSprite(int id, ISpritePackCallbackReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!spritePackDatas.TryGetValue(id, out var data))
            return false;
        data.AddSpritePackCallbackReceiver(receiver);
        if (data.dirtyState == ESpritePackDataDirtyState.None && packedTexture is not null)
            data.NotifyReceiver(receiver, packedTexture);
        return true;
    }

    /// <summary>Takes a receiver off; the sprite leaves the atlas with its last receiver.</summary>
    public void RemovePackSprite(int id, ISpritePackCallbackReceiver receiver)
    {
        if (!spritePackDatas.TryGetValue(id, out var data))
            return;
        data.RemoveSpritePackCallbackReceiver(receiver);
        if (data.GetSpritePackCallbackReceiverCount() == 0)
            ClearPackSpriteData(id);
    }

    public void ClearPackSpriteData(int id)
    {
        if (spritePackDatas.Remove(id, out var data))
        {
            data.Reset();
            spritePackDataPool.Push(data);
        }
        rectPacker?.RemoveRect(id);
    }

    public bool CheckDirty() => packedTexture is not null && spritePackDatas.Count > 0 && rectPacker is not null && rectPacker.IsDirty();

    public bool IsWorking() => workState != EWorkState.Idle;

    public Texture2D? GetPackedTexture() => packedTexture;

    public RectPacker? GetRectPacker() => rectPacker;

    public SpritePackData? GetSpritePackData(int id) => spritePackDatas.GetValueOrDefault(id);

    public SpritePackKey GetSpritePackKey(int id) => spritePackIDToKeys.GetValueOrDefault(id);

    /// <summary>Sprites in the atlas or on their way, by id, in table order.</summary>
    internal IReadOnlyDictionary<int, SpritePackData> SpritePackDatas => spritePackDatas;

    public void Dispose()
    {
        rectPacker?.Dispose();
        rectPacker = null;
        spritePackIDs.Clear();
        spritePackIDToKeys.Clear();
        foreach (var data in spritePackDatas.Values)
            data.Reset();
        spritePackDatas.Clear();
        spritePackDataPool.Clear();
        if (isPackedTextureCreated && packedTexture is not null)
            Engine.Object.DestroyImmediate(packedTexture);
        isPackedTextureCreated = false;
        packedTexture = null;
        workState = EWorkState.Idle;
    }
}
