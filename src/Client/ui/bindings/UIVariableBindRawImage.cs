using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Shows the texture of an asset variable in the raw image on its object, from the texture pool. Changes only mark
/// it dirty; the next frame update loads the latest one, so several changes in a frame load once and a hidden raw
/// image loads when it is shown. The held texture goes back to the pool when replaced or destroyed. Main thread.
/// </summary>
public sealed class UIVariableBindRawImage : UIVariableBind
{
    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindRawImage");

    [VariableName(UIVariableType.Asset)]
    public string? textureBind;

    public bool autoFitNativeSize;

    public bool isSync;

    /// <summary>Unload a texture at once when it is given back and nothing else holds it.</summary>
    public bool isRealtimeUnload;

    private RawImage? rawImage;
    private Texture? texture;
    private AssetID textureAsset;
    private UIVariable? textureVariable;
    private bool isDirty;
    private Action? changed;

    private Action Changed => changed ??= MarkDirty;

    public override void BindVariables()
    {
        textureVariable = Subscribe(textureBind, Changed, logger);
        isDirty = true;
    }

    public override void UnbindVariables()
    {
        Unsubscribe(textureVariable, Changed);
        textureVariable = null;
    }

    protected override void Awake()
    {
        base.Awake();
        rawImage ??= GetComponent<RawImage>();
        if (Engine.Object.IsAlive(rawImage))
            rawImage.enabled = false;
    }

    protected override void Update()
    {
        if (!isDirty)
            return;
        isDirty = false;
        if (textureVariable is not null)
            ChangeTo(textureVariable.GetAsset());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseTexture();
    }

    private void MarkDirty() => isDirty = true;

    private void ChangeTo(AssetID asset)
    {
        if (asset.Equals(textureAsset))
            return;
        ReleaseTexture();
        textureAsset = asset;
        if (!Engine.Object.IsAlive(rawImage))
            rawImage = GetComponent<RawImage>();
        if (asset.IsEmpty)
        {
            if (Engine.Object.IsAlive(rawImage))
                rawImage.texture = null;
            return;
        }
        TexturePool.Instance.Load(asset, loaded => OnTextureLoaded(asset, loaded), isSync);
    }

    private void OnTextureLoaded(AssetID requested, Texture? loaded)
    {
        if (!Engine.Object.IsAlive(rawImage) || !Engine.Object.IsAlive(this))
        {
            if (loaded is not null)
                TexturePool.Instance.Free(loaded, isRealtimeUnload);
            return;
        }
        if (loaded is null)
            Debug.LogError($"Load texture {requested} failed.", this);
        if (!requested.Equals(textureAsset))
        {
            if (loaded is not null)
                TexturePool.Instance.Free(loaded, isRealtimeUnload);
            return;
        }
        if (loaded is null)
            return;
        texture = loaded;
        rawImage.texture = loaded;
        rawImage.enabled = true;
        if (autoFitNativeSize)
            rawImage.SetNativeSize();
    }

    private void ReleaseTexture()
    {
        if (texture is not null)
            TexturePool.Instance.Free(texture, isRealtimeUnload);
        texture = null;
    }
}
