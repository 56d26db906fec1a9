using Engine;
using Engine.UI;

/// <summary>
/// An image whose sprite goes to a named run-time atlas. Scripts set its sprite through
/// <see cref="ImageExtensions.SetSprite"/>, which comes here; a change of picture withdraws the old one from the atlas
/// and hands in the new one. Main thread.
/// </summary>
public class UIDynamicImage : Image
{
    [SerializeField]
    private string dynamicAtlasName = string.Empty;

    [SerializeField]
    private bool needNativeSize;

    private string currentPath = string.Empty;
    private Sprite? originalSprite;
    private int spritePackID = -1;
    private bool hasRegDynamicPack;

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
        base.OnDestroy();
    }

    /// <summary>Hands the current sprite to the atlas when there is one, a path and a picture.</summary>
    internal void AddPackSprite()
    {
        var packer = DynamicAtlasClients.Packer;
        var current = sprite;
        if (packer is null || hasRegDynamicPack || string.IsNullOrEmpty(dynamicAtlasName) || string.IsNullOrEmpty(currentPath) || current is null)
            return;
        var rect = current.packed ? current.textureRect : current.rect;
        if (rect.x == 0f && rect.y == 0f && rect.width == 0f && rect.height == 0f)
            return;
        spritePackID = packer.RequestPack(dynamicAtlasName, currentPath, current.texture, rect, this);
        hasRegDynamicPack = spritePackID >= 0;
    }

    /// <summary>Withdraws the packed picture from the atlas.</summary>
    internal void RemovePackSprite()
    {
        var packer = DynamicAtlasClients.Packer;
        if (packer is null || !hasRegDynamicPack)
            return;
        if (spritePackID >= 0)
            packer.RemovePack(dynamicAtlasName, spritePackID, this);
        spritePackID = -1;
        hasRegDynamicPack = false;
    }
}
