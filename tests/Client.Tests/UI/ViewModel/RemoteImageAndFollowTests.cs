/*
 * Checks LoadRawImageURL with files on disk and a local web server, and UIFollowTarget with a
 * target that is hidden and destroyed. Pictures are generated with a different width each, so the
 * width of the shown texture tells which one was loaded. File loads finish inside the URL setter,
 * while web loads need RunUntil to step frames as the server answers on other threads. Each test
 * has its own scene, log recorder and temporary folder, and the static Scheduler is cleared before
 * and after it.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Client.Tests.UI.Extensions;
using Engine;
using Engine.UI;
using TestSupport;
using Vorlune;

namespace Client.Tests.UI.ViewModel;

/// <summary>Remote pictures from files and a loopback web server, and elements following world objects.</summary>
[Collection("Engine")]
public sealed class RemoteImageAndFollowTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly EngineLogRecorder engineLog = new();
    private readonly string folder = Directory.CreateTempSubdirectory("remote-image-").FullName;

    /// <summary>
    /// Field initialisers run before the constructor body, so this clears the scheduler after the
    /// scene has been set up.
    /// </summary>
    public RemoteImageAndFollowTests() => Scheduler.Clear();

    public void Dispose()
    {
        engineLog.Dispose();
        ui.Dispose();
        Scheduler.Clear();
        // The folder goes last, with its contents, once the scene that may read from it is gone.
        Directory.Delete(folder, true);
    }

    private static byte[] Picture(int width, bool jpeg)
    {
        // The format sets the channels: PNG bytes keep the alpha of the half-transparent pixel
        // below, JPEG has none.
        var picture = new Texture2D(width, 2, jpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32, false);
        picture.SetPixel(0, 0, new Color(1f, 0f, 0f, 0.5f));
        picture.Apply();
        var bytes = jpeg ? picture.EncodeToJPG() : picture.EncodeToPNG();
        // Only the encoded bytes are needed, so the source texture is released at once.
        Engine.Object.DestroyImmediate(picture);
        return bytes;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private LoadRawImageURL Loader(bool fit = false)
    {
        // The size of 30 x 20 matches none of the pictures, so fitting to the native size is
        // visible.
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        var loader = raw.gameObject.AddComponent<LoadRawImageURL>();
        loader.autoFitNativeSize = fit;
        return loader;
    }

    private void RunUntil(Func<bool> done)
    {
        // Up to 500 frames with a pause of 2 ms give a load about a second at least. The condition
        // is checked once more at the end, so a timeout fails the test and does not pass
        // unnoticed.
        for (var i = 0; i < 500 && !done(); i++)
        {
            ui.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the load ended");
    }

    [Fact]
    public void Device_files_show_with_their_channels_and_replaced_pictures_are_destroyed()
    {
        var png = Write("a.png", Picture(5, jpeg: false));
        var jpg = Write("b.jpg", Picture(7, jpeg: true));
        var loader = Loader(fit: true);
        var raw = loader.GetComponent<RawImage>()!;
        Assert.False(raw.enabled);

        loader.URL = png;
        var first = Assert.IsType<Texture2D>(raw.texture);
        Assert.Equal((TextureFormat.RGBA32, TextureWrapMode.Clamp, 5), (first.format, first.wrapMode, first.width));
        Assert.Equal(new Vector2(5f, 2f), raw.rectTransform.sizeDelta);
        Assert.True(raw.enabled);

        // Setting the same location again, or an empty one, keeps the very same texture and
        // neither reloads nor clears it.
        loader.URL = png;
        Assert.Same(first, raw.texture);
        loader.URL = "";
        Assert.Same(first, raw.texture);

        loader.URL = jpg;
        // The replaced texture is destroyed with the frame, not inside the setter, so a frame has
        // to pass before the check.
        ui.Step();
        var second = Assert.IsType<Texture2D>(raw.texture);
        Assert.Equal(TextureFormat.RGB24, second.format);
        Assert.False(Engine.Object.IsAlive(first));

        // The loader owns the texture it shows, which must go when its object does.
        Engine.Object.Destroy(loader.gameObject);
        ui.Step(2);
        Assert.False(Engine.Object.IsAlive(second));
    }

    [Fact]
    public void A_missing_or_broken_file_is_logged_and_shows_nothing()
    {
        var loader = Loader();
        var raw = loader.GetComponent<RawImage>()!;
        // Shows a valid picture first, so that the null texture below proves the failed load
        // cleared it.
        loader.URL = Write("ok.png", Picture(3, jpeg: false));
        var missing = Path.Combine(folder, "gone.png");

        loader.URL = missing;

        Assert.Null(raw.texture);
        Assert.False(raw.enabled);
        Assert.True(engineLog.Has(LogType.Error, "[LoadRawImageURL] file not found: " + missing));

        loader.URL = Write("broken.png", "not a picture"u8.ToArray());
        Assert.Null(raw.texture);

        // Re-enabled while showing nothing, it loads its location again.
        File.WriteAllBytes(missing, Picture(4, jpeg: false));
        // The file exists by now, so the same location that failed before loads. Clearing the
        // texture by hand then leaves nothing shown, and enabling the loader again must bring back
        // the picture of width 4.
        loader.URL = missing;
        raw.texture = null;
        loader.enabled = false;
        loader.enabled = true;
        Assert.Equal(4, raw.texture!.width);
    }

    [Fact]
    public void Of_two_web_pictures_only_the_last_one_asked_for_is_shown()
    {
        // These two tasks fix the order of the answers: the first picture, 3 wide, is sent only
        // after the second, 6 wide, has gone out.
        var firstServed = new TaskCompletionSource();
        var secondServed = new TaskCompletionSource();
        var first = Picture(3, jpeg: false);
        var second = Picture(6, jpeg: false);
        using var server = new LoopbackHttpServer(async context =>
        {
            if (context.Request.Url!.AbsolutePath == "/first.png")
            {
                // The first answer waits until the second has gone out.
                await secondServed.Task.WaitAsync(TimeSpan.FromSeconds(10));
                await LoopbackHttpServer.Reply(context.Response, 200, first, "image/png");
                firstServed.SetResult();
                return;
            }
            await LoopbackHttpServer.Reply(context.Response, 200, second, "image/png");
            secondServed.SetResult();
        });
        var loader = Loader();
        var raw = loader.GetComponent<RawImage>()!;

        loader.URL = server.BaseUrl + "/first.png";
        ui.Step();
        loader.URL = server.BaseUrl + "/second.png";
        // Waiting for a texture alone could end before the late first answer was sent, and the
        // test would then miss it.
        RunUntil(() => firstServed.Task.IsCompleted && raw.texture is not null);
        // Gives the late answer further frames to arrive. If it replaced the picture, the width
        // below would be 3.
        for (var i = 0; i < 20; i++)
        {
            ui.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(6, raw.texture!.width);
        Assert.True(raw.enabled);
    }

    [Fact]
    public void A_follower_registers_while_enabled_shrinks_with_an_inactive_target_and_switches_off_without_one()
    {
        var target = new GameObject("Target").transform;
        var marker = ui.Add<Image>("Marker", new Vector2(10f, 10f));
        // A scale other than one shows that the follower restores the element's own scale after
        // hiding it and not a plain 1.
        marker.transform.localScale = new Vector3(2f, 2f, 2f);
        var follow = marker.gameObject.AddComponent<UIFollowTarget>();
        (follow.Target, follow.Canvas) = (target, ui.Canvas);
        ui.Step();
        try
        {
            // A non-zero id means the follower is registered; it falls back to 0 once the follower
            // is switched off.
            Assert.NotEqual(0, follow.id);
            Assert.Same(marker.rectTransform, follow.rectTransform);
            Assert.Equal(new Vector3(2f, 2f, 2f), marker.transform.localScale);

            // An inactive target only shrinks the marker to zero and leaves it active, so it can
            // return with the target. A destroyed target deactivates the marker itself.
            target.gameObject.SetActive(false);
            ui.Step();
            Assert.Equal(Vector3.Zero, marker.transform.localScale);
            target.gameObject.SetActive(true);
            ui.Step();
            Assert.Equal(new Vector3(2f, 2f, 2f), marker.transform.localScale);

            Engine.Object.DestroyImmediate(target.gameObject);
            ui.Step();
            Assert.False(follow.gameObject.activeSelf);
            Assert.Equal(0, follow.id);
        }
        finally
        {
            // The shared instance outlives the scene, so it is disposed of even when an assertion
            // fails, to keep its state out of later tests.
            HUDUIFollow.Instance.Dispose();
        }
    }
}
