using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Shows the sprite of an asset variable in the image on its object, loaded through the sprite pool (a load that a
/// later change superseded is dropped), and its fill amount from a float variable. Main thread.
/// </summary>
public sealed class UIVariableBindImage : UIVariableBind
{
    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindImage");

    [VariableName(UIVariableType.Asset)]
    public string? spriteBind;

    [VariableName(UIVariableType.Float)]
    public string? fillAmountBind;

    public bool autoFitNativeSize;

    /// <summary>The image is enabled exactly while it has a sprite.</summary>
    public bool autoDisable = true;

    private Image? image;
    private AssetID spriteAsset;
    private UIVariable? spriteVariable;
    private UIVariable? fillAmountVariable;
    private Action? spriteChanged;
    private Action? fillChanged;

    private Action SpriteChanged => spriteChanged ??= ApplySprite;

    private Action FillChanged => fillChanged ??= ApplyFill;

    public override void BindVariables()
    {
        spriteVariable = Subscribe(spriteBind, SpriteChanged, logger);
        fillAmountVariable = Subscribe(fillAmountBind, FillChanged, logger);
        if (spriteVariable is not null)
            ApplySprite();
        if (fillAmountVariable is not null)
            ApplyFill();
    }

    public override void UnbindVariables()
    {
        Unsubscribe(spriteVariable, SpriteChanged);
        Unsubscribe(fillAmountVariable, FillChanged);
        spriteVariable = null;
        fillAmountVariable = null;
    }

    protected override void Awake()
    {
        base.Awake();
        if (FetchImage())
            ApplyVisibility();
    }

    private bool FetchImage()
    {
        if (!Engine.Object.IsAlive(image))
            image = GetComponent<Image>();
        return Engine.Object.IsAlive(image);
    }

    private void ApplySprite()
    {
        if (!FetchImage() || spriteVariable is null)
            return;
        var asset = spriteVariable.GetAsset();
        if (asset.Equals(spriteAsset))
        {
            ApplyVisibility();
            return;
        }
        spriteAsset = asset;
        if (asset.IsEmpty)
        {
            image!.sprite = null;
            ApplyVisibility();
            return;
        }
        SpritePool.Instance.Load(asset, sprite => OnSpriteLoaded(asset, sprite));
    }

    private void OnSpriteLoaded(AssetID requested, Sprite? sprite)
    {
        // The image keeps its own reference below; this load's reference goes back at once.
        if (sprite is not null)
            SpritePool.Instance.Free(sprite);
        if (!Engine.Object.IsAlive(image))
            return;
        if (sprite is null)
            Debug.LogError($"Load sprite {requested} failed.", this);
        if (!requested.Equals(spriteAsset))
            return;
        SpritePool.Instance.SetImageSprite(image, sprite);
        if (autoFitNativeSize && sprite is not null)
            image.SetNativeSize();
        ApplyVisibility();
    }

    private void ApplyFill()
    {
        if (FetchImage() && fillAmountVariable is not null)
            image!.fillAmount = fillAmountVariable.GetFloat();
    }

    private void ApplyVisibility()
    {
        if (autoDisable && Engine.Object.IsAlive(image))
            image.enabled = image.sprite is not null;
    }
}
