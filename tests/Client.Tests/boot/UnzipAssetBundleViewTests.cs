/*
 * Tests the unpacking view by opening it under the UILayer object and inspecting the objects it
 * makes, then the raw-image loader by assigning locations and looking at the image beside it.
 * FirstLaunchPackage supplies the scene, the package and data folders and the log, and is renewed
 * for each test case. Pictures and fonts are produced on the spot, so a test decides whether the
 * view finds them or has to do without. Loads of local files are checked straight after the
 * assignment, with no frame in between.
 */
using System.Numerics;
using Engine;
using Engine.Assets.Building;
using Engine.UI;
using Vorlune;

namespace Client.Tests.Boot;

/// <summary>The unpacking view's layout, its picture and font from the package, the percentage rounding, and the raw-image loader it uses.</summary>
[Collection("Engine")]
public sealed class UnzipAssetBundleViewTests : IDisposable
{
    private readonly FirstLaunchPackage game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The halves show the rule: 1 of 8 is 12.5 and goes down to 12, 3 of 8 is 37.5 and goes up to
    /// 38, each to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(1, 8, 12)]
    [InlineData(3, 8, 38)]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 67)]
    [InlineData(5, 5, 100)]
    public void Progress_is_a_whole_percentage_with_halves_to_even(int current, int max, int percent)
    {
        var view = new UnzipAssetBundleView();
        view.Open();
        view.SetProgress(current, max);
        Assert.Equal($"首次解压资源，请稍等【{percent}%】（不消耗流量）", view.progressTxt!.text);
        view.Close();
    }

    [Fact]
    public void Without_the_picture_and_font_the_view_is_laid_out_and_both_are_logged()
    {
        var view = new UnzipAssetBundleView();
        view.Open();
        // Opening an open view must not build a second one, which Assert.Single checks below.
        view.Open();

        var root = Assert.Single(GameObject.Find("UILayer")!.transform.Cast<Transform>()).gameObject;
        Assert.Same(view.view, root);
        Assert.Equal("UnzaipAssetView", root.name);
        var rect = (RectTransform)root.transform;
        // Anchors from zero to one with zero offsets make the root fill its parent at any size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.anchorMin, rect.anchorMax, rect.offsetMin, rect.offsetMax));
        var text = (RectTransform)root.transform.Find("ProgressTxt")!;
        // Both anchors are the same point, so sizeDelta is the real size of the label, 700 by 100.
        Assert.Equal((new Vector2(0.5f, 0.05f), new Vector2(0.5f, 0.05f), new Vector2(700, 100)), (text.anchorMin, text.anchorMax, text.sizeDelta));
        var label = text.GetComponent<Text>()!;
        Assert.Equal((24, TextAnchor.MiddleCenter), (label.fontSize, label.alignment));
        // The image is switched off, as a RawImage without a texture would draw a plain rectangle.
        Assert.False(root.transform.Find("background")!.GetComponent<RawImage>()!.enabled);
        Assert.True(game.Log.HasError("unzip bg not found:" + Application.streamingAssetsPath + "/AgentAssets/loading_bg.png"), game.Log.All);
        Assert.True(game.Log.HasError("unzip font not found :" + Application.streamingAssetsPath + "/AgentAssets/zipttf"), game.Log.All);

        view.Close();
        // The lookup is made a frame after Close, when the object must be gone from the scene.
        game.Host.Step(1);
        Assert.Null(FirstLaunchPackage.View);
    }

    [Fact]
    public void The_picture_and_the_font_come_from_the_package()
    {
        // Takes the first font installed on the machine; First throws if neither path exists, so
        // the test needs one of them.
        var fontFile = new[] { "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.First(File.Exists);
        Directory.CreateDirectory(Path.Combine(game.PackageRoot, "AgentAssets"));
        // The asset is named simhei whatever font it holds, and the view's font must carry that
        // name. The extension follows the real file.
        File.WriteAllBytes(Path.Combine(game.PackageRoot, "AgentAssets", "zipttf"),
            new BundleWriter("zipttf").AddFont("assets/agentassets/simhei" + Path.GetExtension(fontFile), File.ReadAllBytes(fontFile)).ToArray());
        File.WriteAllBytes(Path.Combine(game.PackageRoot, "AgentAssets", "loading_bg.png"), Picture(8, 4, withAlpha: true).EncodeToPNG());

        var view = new UnzipAssetBundleView();
        view.Open();

        var background = view.view!.transform.Find("background")!.GetComponent<RawImage>()!;
        Assert.True(background.enabled);
        // Unequal sides, so a swapped width and height would be noticed.
        Assert.Equal((8, 4), (background.texture!.width, background.texture.height));
        Assert.Equal("simhei", view.progressTxt!.font!.name, ignoreCase: true);
        Assert.False(game.Log.HasError("unzip"), game.Log.All);
        view.Close();
    }

    [Fact]
    public void Without_a_UILayer_the_view_is_not_made()
    {
        // Destroyed immediately, so the layer is already gone when Open looks for it.
        Engine.Object.DestroyImmediate(GameObject.Find("UILayer"));
        var view = new UnzipAssetBundleView();
        view.Open();
        // Must do nothing rather than throw when no view was made.
        view.SetProgress(1, 2);
        Assert.Null(view.view);
        Assert.Null(FirstLaunchPackage.View);
    }

    [Fact]
    public void A_local_PNG_keeps_its_alpha_a_JPEG_is_opaque_and_an_undecodable_file_clears_and_disables()
    {
        var png = WritePicture("a.png", Picture(6, 3, withAlpha: true).EncodeToPNG());
        var jpg = WritePicture("b.jpg", Picture(4, 4, withAlpha: false).EncodeToJPG());
        var bad = WritePicture("c.png", "not a picture"u8.ToArray());
        var (loader, image) = NewLoader();
        // Makes the image take the size of the picture, checked below as 6 by 3.
        loader.AutoFitNativeSize = true;

        loader.URL = png;
        Assert.True(image.enabled);
        Assert.Equal(TextureFormat.RGBA32, ((Texture2D)image.texture!).format);
        Assert.Equal(TextureWrapMode.Clamp, image.texture.wrapMode);
        Assert.Equal(new Vector2(6, 3), image.rectTransform.sizeDelta);

        loader.URL = jpg;
        Assert.Equal(TextureFormat.RGB24, ((Texture2D)image.texture!).format);

        // The earlier picture must not stay visible, so the texture is cleared as well as the
        // image disabled.
        loader.URL = bad;
        Assert.Null(image.texture);
        Assert.False(image.enabled);
    }

    [Fact]
    public void The_same_or_an_empty_location_starts_no_load_and_re_enabling_without_a_picture_reloads()
    {
        var png = WritePicture("a.png", Picture(2, 2, withAlpha: true).EncodeToPNG());
        var (loader, image) = NewLoader();
        Assert.False(image.enabled);
        loader.URL = png;
        var shown = image.texture;

        // Cleared by hand to expose a reload: assigning the same location must leave it null.
        image.texture = null;
        loader.URL = png;
        Assert.Null(image.texture);

        image.texture = shown;
        loader.URL = string.Empty;
        Assert.Same(shown, image.texture);

        // Gives the loader a location again after the empty one. The texture is cleared only
        // afterwards, so a picture at the end must come from switching the component on.
        loader.url = png;
        image.texture = null;
        loader.enabled = false;
        loader.enabled = true;
        Assert.NotNull(image.texture);
        // A new texture object proves a real load rather than the old picture being put back.
        Assert.NotSame(shown, image.texture);

        loader.URL = png + ".missing";
        Assert.Null(image.texture);
        Assert.False(image.enabled);
        Assert.True(game.Log.HasError("[LoadRawImageURL] file not found: " + png + ".missing"), game.Log.All);
    }

    [Fact]
    public void OpenHarmony_listener_is_made_once_kept_and_cleared_when_destroyed()
    {
        // Called twice; the second call must keep the first object, as the count below shows.
        OpenHarmonyListenerProxy.Initialze();
        OpenHarmonyListenerProxy.Initialze();
        var proxy = OpenHarmonyListenerProxy.Instance!;

        Assert.Equal("OpenHarmonyListener", proxy.gameObject.name);
        Assert.Single(Engine.Object.FindObjectsOfType<OpenHarmonyListenerProxy>());
        // Only has to return without throwing.
        proxy.DebugMessage("ignored");
        Engine.Object.DestroyImmediate(proxy.gameObject);
        Assert.Null(OpenHarmonyListenerProxy.Instance);
    }

    /// <summary>
    /// Adds the loader alone, yet a RawImage is found on the same object, so adding the loader also
    /// brings the image. Needs UILayer in the scene.
    /// </summary>
    private (LoadRawImageURL Loader, RawImage Image) NewLoader()
    {
        var holder = new GameObject("picture", typeof(RectTransform));
        holder.transform.SetParent(GameObject.Find("UILayer")!.transform, false);
        var loader = holder.AddComponent<LoadRawImageURL>();
        return (loader, holder.GetComponent<RawImage>()!);
    }

    /// <summary>
    /// Returns a bare file path without a scheme, the form of location these tests give the loader.
    /// </summary>
    private string WritePicture(string name, byte[] bytes)
    {
        var path = Path.Combine(game.DataPath, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Red alternates from pixel to pixel. The texture format decides whether an alpha channel
    /// exists to be encoded, so it is chosen together with the alpha value.
    /// </summary>
    private static Texture2D Picture(int width, int height, bool withAlpha)
    {
        var texture = new Texture2D(width, height, withAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, false);
        var pixels = Enumerable.Range(0, width * height).Select(i => new Color(i % 2, 0.5f, 1, withAlpha ? 0.5f : 1)).ToArray();
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
