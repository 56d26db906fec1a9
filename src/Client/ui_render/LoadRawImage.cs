using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A raw image whose texture the scripts load: it shows nothing until <see cref="SetTexture"/> gives it one, and it
/// tells the scripts through <see cref="EventDispatcher"/> when it is enabled, disabled or destroyed, so they can load
/// or release the texture. Without a dispatcher, disabling and destroying only clear the texture. The scripts own the
/// textures; none is destroyed here. Main thread.
/// </summary>
public class LoadRawImage : MonoBehaviour
{
    /// <summary>Bundle of the texture the scripts load for this image.</summary>
    public string BundleName = string.Empty;

    /// <summary>Asset name of that texture.</summary>
    public string AssetName = string.Empty;

    /// <summary>Size the image to each new texture.</summary>
    public bool AutoFitNativeSize;

    /// <summary>Set the aspect-ratio fitter of the image to each new texture's width over height.</summary>
    public bool AutoUpdateAspectRatio;

    private RawImage? rawImage;

    /// <summary>Clears the current texture, shows <paramref name="texture"/> and switches the image on.</summary>
    public void SetTexture(Texture? texture)
    {
        if (!IsAlive(rawImage))
            return;
        rawImage.texture = null;
        rawImage.texture = texture;
        rawImage.enabled = true;
        if (texture is null)
            return;
        if (AutoFitNativeSize)
            rawImage.SetNativeSize();
        if (AutoUpdateAspectRatio && texture.height > 0 && rawImage.GetComponent<AspectRatioFitter>() is { } fitter)
            fitter.aspectRatio = (float)texture.width / texture.height;
    }

    protected override void Awake()
    {
        rawImage = GetComponent<RawImage>();
        if (IsAlive(rawImage))
            rawImage.enabled = false;
    }

    protected override void OnEnable()
    {
        if (EventDispatcher.Instance is { } dispatcher && IsAlive(dispatcher))
            dispatcher.OnLoadRawImageEnable(this);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.Instance is { } dispatcher && IsAlive(dispatcher))
            dispatcher.OnLoadRawImageDisable(this);
        else
            ClearTexture();
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.Instance is { } dispatcher && IsAlive(dispatcher))
            dispatcher.OnLoadRawImageDestroy(this);
        else
            ClearTexture();
    }

    private void ClearTexture()
    {
        if (IsAlive(rawImage))
            rawImage.texture = null;
    }
}
