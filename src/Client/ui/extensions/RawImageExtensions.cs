using System.Collections;
using Engine;
using Engine.Networking;
using Engine.UI;
using Vorlune;

/// <summary>Texture setter and picture loading for raw images. Main thread.</summary>
public static class RawImageExtensions
{
    private static readonly Logger logger = LogSystem.GetLogger("RawImageExtensions");

    /// <summary>
    /// A raw image of exactly the atlas-aware type goes through <see cref="UIDynamicRawImage.SetTexture"/>; any other
    /// raw image just shows <paramref name="texture"/>.
    /// </summary>
    public static void SetTexture(this RawImage rawImage, string assetPath, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(rawImage);
        if (rawImage.GetType() == typeof(UIDynamicRawImage))
            ((UIDynamicRawImage)rawImage).SetTexture(assetPath, texture);
        else
            rawImage.texture = texture;
    }

    /// <summary>
    /// Loads the picture at <paramref name="imagePath"/> (a URL, or a local file path) into the raw image on the
    /// scheduler, then calls <paramref name="complete"/>. The texture shown before is destroyed once the new one has
    /// loaded. Failures are only logged, and <paramref name="complete"/> is not called then.
    /// </summary>
    public static void LoadSprite(this RawImage rawImage, string imagePath, Action complete)
    {
        ArgumentNullException.ThrowIfNull(rawImage);
        ArgumentNullException.ThrowIfNull(imagePath);
        ArgumentNullException.ThrowIfNull(complete);
        if (Scheduler.RunCoroutine(LoadRoutine(rawImage, imagePath, complete)) is null)
            logger.LogError("LoadSprite {0} for RawIamge failed: {1}", imagePath, "no scheduler is running");
    }

    /// <summary>Kept for old scripts: loads nothing, never calls <paramref name="complete"/>, and says what to use instead.</summary>
    public static void LoadSprite(this RawImage rawImage, string bundle, string asset, Action? complete)
    {
        Debug.LogErrorFormat("Please do not use Rawimage:LoadSprite again, you can use UIVariableBindRawImage. {0}", asset);
    }

    /// <summary>The address <see cref="LoadSprite(RawImage, string, Action)"/> loads: a text without a scheme is a local file.</summary>
    internal static string ToUrl(string imagePath) => imagePath.Contains("://", StringComparison.Ordinal) ? imagePath : "file://" + imagePath;

    private static IEnumerator LoadRoutine(RawImage rawImage, string imagePath, Action complete)
    {
        var request = new WebRequest(ToUrl(imagePath), WebRequest.MethodGet, new DownloadHandlerBuffer(), null);
        try
        {
            yield return request.SendWebRequest();
            if (!Engine.Object.IsAlive(rawImage))
                yield break;
            if (request.result != WebRequestResult.Success)
            {
                logger.LogError("LoadSprite {0} for RawIamge failed: {1}", imagePath, request.error);
                yield break;
            }
            var loaded = new Texture2D(2, 2);
            if (!loaded.LoadImage(request.downloadHandler?.data ?? []))
            {
                Engine.Object.DestroyImmediate(loaded);
                logger.LogError("LoadSprite {0} for RawIamge is not a image.", imagePath);
                yield break;
            }
            if (rawImage.texture is { } previous)
                Engine.Object.Destroy(previous);
            rawImage.texture = loaded;
        }
        finally
        {
            request.Dispose();
        }
        complete();
    }
}
