using Engine;
using Engine.UI;

/// <summary>
/// A raw image whose texture goes to a named run-time atlas: the twin of <see cref="UIDynamicImage"/>. Scripts set its
/// texture through <see cref="RawImageExtensions.SetTexture"/>, which comes here; once the atlas has packed it, the raw image shows that part of the atlas texture. Main thread.
/// </summary>
public class UIDynamicRawImage : RawImage, ISpritePackCallbackReceiver
{
    [SerializeField]
    private string dynamicAtlasName = string.Empty;

    private string currentPath = string.Empty;
    private int spritePackID = -1;
    private bool hasRegDynamicPack;

    /// <summary>The atlas this raw image packs into; empty for none.</summary>
    public string DynamicAtlasName
    {
        get => dynamicAtlasName;
        set => dynamicAtlasName = value ?? string.Empty;
    }

    /// <summary>The asset path of the current texture: the first half of its atlas key.</summary>
    public string CurrentPath => currentPath;

    /// <summary>The atlas's id of the packed picture, -1 when none.</summary>
    public int SpritePackID => spritePackID;

    /// <summary>
    /// Shows the whole of <paramref name="newTexture"/> loaded from <paramref name="assetPath"/>. The same texture under
    /// the same path changes nothing; otherwise the old texture leaves the atlas and the new one joins it.
    /// </summary>
    public void SetTexture(string assetPath, Texture? newTexture)
    {
        assetPath ??= string.Empty;
        var current = texture;
        if (newTexture is not null && current is not null && ReferenceEquals(newTexture, current) && assetPath == currentPath)
            return;
        RemovePackSprite();
        texture = newTexture;
        currentPath = assetPath;
        uvRect = new Rect(0f, 0f, 1f, 1f);
        AddPackSprite();
    }

    protected override void Awake()
    {
        base.Awake();
        AddPackSprite();
    }

    protected override void OnDestroy()
    {
        RemovePackSprite();
        base.OnDestroy();
    }

    /// <summary>Hands the shown part of the texture to the atlas when the device can, the atlas exists, and there is a path and a texture.</summary>
    internal void AddPackSprite()
    {
        if (!DynamicAtlasManager.CheckDeviceSupport() || DynamicAtlasManager.Instance.GetAtlas(dynamicAtlasName) is not { } atlas)
            return;
        if (spritePackID < 0)
        {
            if (string.IsNullOrEmpty(currentPath) || texture is not Texture2D current)
                return;
            var uv = uvRect;
            var rect = new Rect(uv.x * current.width, uv.y * current.height, uv.width * current.width, uv.height * current.height);
            if (rect.x == 0f && rect.y == 0f && rect.width == 0f && rect.height == 0f)
                return;
            spritePackID = atlas.RequestAsyncPackSprite(currentPath, current, rect, this);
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

    /// <summary>Shows <paramref name="atlasTexture"/> at <paramref name="rect"/> (pixels), as a UV rect of the atlas.</summary>
    public void OnSpritePackStateChanged(Texture2D atlasTexture, Rect rect)
    {
        var uv = atlasTexture is null ? rect
            : new Rect(rect.x / atlasTexture.width, rect.y / atlasTexture.height, rect.width / atlasTexture.width, rect.height / atlasTexture.height);
        if (ReferenceEquals(texture, atlasTexture) && uvRect == uv)
            return;
        texture = atlasTexture;
        uvRect = uv;
    }
}
