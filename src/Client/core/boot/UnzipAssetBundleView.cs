using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Vorlune;

/// <summary>
/// The first-launch unpacking view under the boot scene's "UILayer": a background picture from the package with a
/// progress text near the bottom edge. Missing picture or font are logged and leave the view without them. Main thread.
/// </summary>
public sealed class UnzipAssetBundleView
{
    internal const string ProgressFormat = "首次解压资源，请稍等【{0}%】（不消耗流量）";
    internal const string LayerName = "UILayer";
    internal const string ViewName = "UnzaipAssetView";
    internal const string BackgroundFile = "AgentAssets/loading_bg.png";
    internal const string FontBundleFile = "AgentAssets/zipttf";
    internal const string FontAssetName = "SIMHEI";

    internal GameObject? view;
    internal Text? progressTxt;

    /// <summary>Makes the view under the active "UILayer"; does nothing when it exists or there is no such layer.</summary>
    public void Open()
    {
        if (view != null)
            return;
        var layer = GameObject.Find(LayerName);
        if (layer == null)
            return;

        view = NewChild(ViewName, layer.transform, layer.layer);
        Stretch((RectTransform)view.transform);

        var background = NewChild("background", view.transform, layer.layer);
        Stretch((RectTransform)background.transform);
        background.AddComponent<RawImage>();
        var backgroundPath = Application.streamingAssetsPath + "/" + BackgroundFile;
        var loader = background.AddComponent<LoadRawImageURL>();
        try
        {
            if (File.Exists(backgroundPath))
                loader.URL = backgroundPath;
            else
                Debug.LogError("unzip bg not found:" + backgroundPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("unzip bg not found:" + backgroundPath);
        }

        var progress = NewChild("ProgressTxt", view.transform, layer.layer);
        var rect = (RectTransform)progress.transform;
        rect.anchorMin = new Vector2(0.5f, 0.05f);
        rect.anchorMax = new Vector2(0.5f, 0.05f);
        rect.sizeDelta = new Vector2(700, 100);
        progressTxt = progress.AddComponent<Text>();
        progressTxt.fontSize = 24;
        progressTxt.alignment = TextAnchor.MiddleCenter;
        var fontPath = Application.streamingAssetsPath + "/" + FontBundleFile;
        if (LoadFont(fontPath) is { } font)
            progressTxt.font = font;
        else
            Debug.LogError("unzip font not found :" + fontPath);
    }

    /// <summary>Shows <paramref name="current"/> / <paramref name="max"/> as a whole percentage (halves round to even).</summary>
    public void SetProgress(int current, int max)
    {
        if (progressTxt == null || max <= 0)
            return;
        var percent = Math.Round((double)current / max * 100, MidpointRounding.ToEven);
        progressTxt.text = string.Format(CultureInfo.InvariantCulture, ProgressFormat, (long)percent);
    }

    /// <summary>Destroys the view when it exists.</summary>
    public void Close()
    {
        if (view != null)
            Engine.Object.Destroy(view);
        view = null;
        progressTxt = null;
    }

    private static GameObject NewChild(string name, Transform parent, int layer)
    {
        var child = new GameObject(name, typeof(RectTransform)) { layer = layer };
        child.transform.SetParent(parent, false);
        return child;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
    }

    /// <summary>The font asset of the font bundle; the bundle is unloaded again, keeping the font.</summary>
    private static Font? LoadFont(string bundlePath)
    {
        if (!File.Exists(bundlePath))
            return null;
        var bundle = AssetBundle.LoadFromFile(bundlePath);
        if (bundle == null)
            return null;
        try
        {
            return bundle.LoadAsset<Font>(FontAssetName);
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
