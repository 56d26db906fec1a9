using System.Collections;
using Engine;
using Engine.Networking;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Shows a picture that is not a bundle asset in the raw image on the same object: a file on the device or, for a
/// location containing "://", an image on the web. File loads complete inside the call that starts them; web loads
/// run as a routine on the framework scheduler and a result for a location that is no longer current is dropped.
/// A path that does not exist is logged and shows nothing. The textures the component makes are destroyed when
/// another picture replaces them and when it is destroyed. Main thread.
/// </summary>
[RequireComponent(typeof(RawImage))]
public sealed class LoadRawImageURL : MonoBehaviour
{
    /// <summary>The location of the picture; empty by default.</summary>
    public string url = string.Empty;

    /// <summary>Size the raw image to the picture's pixel size after a load.</summary>
    public bool autoFitNativeSize;

    /// <summary>After a load, set the aspect ratio of an aspect-ratio fitter on this object to the picture's width / height.</summary>
    public bool autoUpdateAspectRatio;

    /// <summary>The raw image is enabled exactly while it shows a loaded picture.</summary>
    public bool autoDisable = true;

    internal RawImage? rawImage;

    // The texture this component made and shows; nobody else frees it.
    private Texture2D? ownTexture;

    /// <summary>
    /// The location. Setting a new non-empty value starts its load at once; setting an empty value only stores it
    /// (the picture shown stays); setting the current value does nothing.
    /// </summary>
    public string URL
    {
        get => url;
        set
        {
            value ??= string.Empty;
            if (string.Equals(url, value, StringComparison.Ordinal))
                return;
            url = value;
            if (url.Length != 0)
                Load(url);
        }
    }

    /// <summary>Applies to the next load.</summary>
    public bool AutoFitNativeSize
    {
        get => autoFitNativeSize;
        set => autoFitNativeSize = value;
    }

    /// <summary>Applies to the next load.</summary>
    public bool AutoUpdateAspectRatio
    {
        get => autoUpdateAspectRatio;
        set => autoUpdateAspectRatio = value;
    }

    /// <summary>Applies to the next load.</summary>
    public bool AutoDisable
    {
        get => autoDisable;
        set => autoDisable = value;
    }

    protected override void Awake() => rawImage = GetComponent<RawImage>();

    protected override void OnEnable()
    {
        if (rawImage == null || rawImage.texture != null)
            return;
        if (url.Length != 0)
            Load(url);
        else if (autoDisable)
            rawImage.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (rawImage != null)
            rawImage.texture = null;
        DropOwnTexture(null);
    }

    private void Load(string location)
    {
        if (location.Contains("://", StringComparison.Ordinal))
        {
            Scheduler.RunCoroutine(LoadFromWeb(this, location));
            return;
        }
        if (!File.Exists(location))
        {
            Debug.LogError(string.Format("[LoadRawImageURL] file not found: {0}", location));
            ShowNothing();
            return;
        }
        var bytes = File.ReadAllBytes(location);
        var isPng = bytes.Length >= 4 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';
        var texture = new Texture2D(2, 2, isPng ? TextureFormat.RGBA32 : TextureFormat.RGB24, false);
        if (texture.LoadImage(bytes, markNonReadable: true))
        {
            texture.wrapMode = TextureWrapMode.Clamp;
            Show(texture);
        }
        else
        {
            DestroyImmediate(texture);
            ShowNothing();
        }
    }

    // Static so that the routine outlives a deactivated or destroyed component; the result is checked against it.
    private static IEnumerator LoadFromWeb(LoadRawImageURL owner, string location)
    {
        using var request = WebRequestTexture.GetTexture(location, nonReadable: true);
        request.SendWebRequest();
        while (!request.isDone)
            yield return null;
        if (request.result == WebRequestResult.ConnectionError)
        {
            Debug.LogError("Load image from url failed: " + request.error);
            yield break;
        }
        var texture = DownloadHandlerTexture.GetContent(request);
        if (owner == null || !string.Equals(owner.url, location, StringComparison.Ordinal))
        {
            // Nobody shows a dropped picture, so nobody else would free it.
            if (texture != null)
                Destroy(texture);
            yield break;
        }
        if (texture != null)
            owner.Show(texture);
        else
            owner.ShowNothing();
    }

    private void Show(Texture2D texture)
    {
        if (rawImage == null)
            return;
        rawImage.texture = texture;
        DropOwnTexture(texture);
        ownTexture = texture;
        if (autoDisable)
            rawImage.enabled = true;
        if (autoFitNativeSize)
            rawImage.SetNativeSize();
        if (autoUpdateAspectRatio && GetComponent<AspectRatioFitter>() is { } fitter && texture.height != 0)
            fitter.aspectRatio = (float)texture.width / texture.height;
    }

    private void ShowNothing()
    {
        if (rawImage == null)
            return;
        rawImage.texture = null;
        DropOwnTexture(null);
        if (autoDisable)
            rawImage.enabled = false;
    }

    private void DropOwnTexture(Texture2D? kept)
    {
        if (ownTexture is not null && !ReferenceEquals(ownTexture, kept) && Engine.Object.IsAlive(ownTexture))
            Destroy(ownTexture);
        ownTexture = null;
    }
}
