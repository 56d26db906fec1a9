using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An image whose sprite goes to a named run-time atlas. Scripts set its sprite through
/// <see cref="ImageExtensions.SetSprite"/>, which comes here; a change of picture withdraws the old one from the atlas
/// and hands in the new one; once the atlas has packed it, the image shows it from the atlas texture. Main thread.
/// </summary>
public class UIDynamicImage : Image, ISpritePackCallbackReceiver
{
    [SerializeField]
    private string dynamicAtlasName = string.Empty;

    [SerializeField]
    private bool needNativeSize;

    private string currentPath = string.Empty;
    private Sprite? originalSprite;
    private int spritePackID = -1;
    private bool hasRegDynamicPack;

    // The sprite this image made for the atlas's last notice; it owns it.
    private Sprite? atlasSprite;

    /// <summary>The atlas this image packs into; empty for none.</summary>
    public string DynamicAtlasName
    {
        get => dynamicAtlasName;
        set => dynamicAtlasName = value ?? string.Empty;
    }

    /// <summary>Whether the image takes the packed sprite's native size once the atlas has it.</summary>
    public bool NeedNativeSize
    {
        get => needNativeSize;
        set => needNativeSize = value;
    }

    /// <summary>The asset path of the current sprite: the first half of its atlas key.</summary>
    public string CurrentPath => currentPath;

    /// <summary>The sprite as its owner set it, before any atlas replacement.</summary>
    public Sprite? OriginalSprite => originalSprite;

    /// <summary>The atlas's id of the packed picture, -1 when none.</summary>
    public int SpritePackID => spritePackID;

    /// <summary>
    /// Shows <paramref name="newSprite"/> loaded from <paramref name="assetPath"/>. The same picture (texture and
    /// rectangle) under the same path changes nothing; otherwise the old sprite leaves the atlas and the new one joins it.
    /// </summary>
    public void SetSprite(string assetPath, Sprite? newSprite)
    {
        assetPath ??= string.Empty;
        var current = sprite;
        if (newSprite is not null && current is not null && ReferenceEquals(newSprite.texture, current.texture) && newSprite.rect == current.rect
            && assetPath == currentPath)
            return;
        RemovePackSprite();
        sprite = newSprite;
        if (!ReferenceEquals(atlasSprite, newSprite))
            DestroyAtlasSprite();
        currentPath = assetPath;
        originalSprite = sprite;
        AddPackSprite();
    }

    protected override void Awake()
    {
        base.Awake();
        originalSprite = sprite;
        AddPackSprite();
    }

    protected override void OnDestroy()
    {
        RemovePackSprite();
        originalSprite = null;
        DestroyAtlasSprite();
        base.OnDestroy();
    }

    /// <summary>Hands the current sprite to the atlas when the device can, the atlas exists, and there is a path and a picture.</summary>
    internal void AddPackSprite()
    {
        if (!DynamicAtlasManager.CheckDeviceSupport() || DynamicAtlasManager.Instance.GetAtlas(dynamicAtlasName) is not { } atlas)
            return;
        if (spritePackID < 0)
        {
            var current = sprite;
            if (string.IsNullOrEmpty(currentPath) || current is null)
                return;
            var rect = current.packed ? current.textureRect : current.rect;
            if (rect.x == 0f && rect.y == 0f && rect.width == 0f && rect.height == 0f)
                return;
            spritePackID = atlas.RequestAsyncPackSprite(currentPath, current.texture, rect, this);
            hasRegDynamicPack = true;
        }
        else if (!hasRegDynamicPack)
        {
            hasRegDynamicPack = atlas.RegPackSprite(spritePackID, this);
        }
    }

    /// <summary>Withdraws the packed picture from the atlas.</summary>
    internal void RemovePackSprite()
    {
        if (!DynamicAtlasManager.CheckDeviceSupport() || DynamicAtlasManager.Instance.GetAtlas(dynamicAtlasName) is not { } atlas || !hasRegDynamicPack)
            return;
        if (spritePackID >= 0)
        {
            atlas.RemovePackSprite(spritePackID, this);
            spritePackID = -1;
        }
        hasRegDynamicPack = false;
    }

    /// <summary>
    /// Shows the atlas's copy of the picture: a sprite on <paramref name="atlasTexture"/> at <paramref name="rect"/> with
    /// the original's pivot, pixels per unit and border. The sprite made for the previous notice goes.
    /// </summary>
    public void OnSpritePackStateChanged(Texture2D atlasTexture, Rect rect)
    {
        var current = sprite;
        if (current is not null && ReferenceEquals(current.texture, atlasTexture) && current.rect == rect)
            return;
        var original = originalSprite;
        var pivot = original is null || original.rect.width == 0f || original.rect.height == 0f
            ? new Vector2(0.5f, 0.5f)
            : new Vector2(original.pivot.X / original.rect.width, original.pivot.Y / original.rect.height);
        var made = Sprite.Create(atlasTexture, rect, pivot, original?.pixelsPerUnit ?? 100f, 1, SpriteMeshType.FullRect, original?.border ?? default);
        made.name = original?.name ?? currentPath;
        var previous = atlasSprite;
        atlasSprite = made;
        sprite = made;
        if (previous is not null)
            Engine.Object.Destroy(previous);
        if (needNativeSize)
            SetNativeSize();
    }

    /// <summary>The sprite made for the last atlas notice, or null (tests).</summary>
    internal Sprite? AtlasSprite => atlasSprite;

    private void DestroyAtlasSprite()
    {
        if (atlasSprite is not null)
            Engine.Object.Destroy(atlasSprite);
        atlasSprite = null;
    }
}
