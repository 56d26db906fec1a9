using Engine;
using Engine.UI;

/// <summary>
/// A raw image whose texture goes to a named run-time atlas: the twin of <see cref="UIDynamicImage"/>. Scripts set its
/// texture through <see cref="RawImageExtensions.SetTexture"/>, which comes here. Main thread.
/// </summary>
public class UIDynamicRawImage : RawImage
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

    /// <summary>Hands the shown part of the texture to the atlas when there is one, a path and a texture.</summary>
    internal void AddPackSprite()
    {
        var packer = DynamicAtlasClients.Packer;
        var current = texture;
        if (packer is null || hasRegDynamicPack || string.IsNullOrEmpty(dynamicAtlasName) || string.IsNullOrEmpty(currentPath) || current is null)
            return;
        var uv = uvRect;
        var rect = new Rect(uv.x * current.width, uv.y * current.height, uv.width * current.width, uv.height * current.height);
        if (rect.x == 0f && rect.y == 0f && rect.width == 0f && rect.height == 0f)
            return;
        spritePackID = packer.RequestPack(dynamicAtlasName, currentPath, current, rect, this);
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
