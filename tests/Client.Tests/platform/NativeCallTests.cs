/*
 * Drives NativeCall and PCWebView against a DeviceBridgeFixture, whose JSON profile decides which
 * photos, videos and permissions the device offers. A test sets a profile if it needs one, makes
 * its calls, and then looks at what reached the callbacks, the toasts, the log or the album
 * folder. Pick and save callbacks are checked straight after the call, toasts after waiting for
 * the Java side to go idle, and web view reports after stepping the host. The count of opened
 * settings pages and the web view are static, so each test compares with a starting count and
 * closes the view when it ends.
 */
using Engine;
using Engine.Platform;
using Engine.Platform.Java;

namespace Client.Tests.Platform;

/// <summary>Gallery and camera picks, saves, toasts and the PC web view.</summary>
[Collection("Engine")]
public sealed class NativeCallTests : IDisposable
{
    private readonly DeviceBridgeFixture f = new("""{ "answerDelay": 0 }""");
    private readonly List<string> heard = [];
    /// <summary>
    /// The counter is static and carries over from earlier tests, so assertions use the difference
    /// from this value. xUnit builds a new instance per test, which takes the value afresh.
    /// </summary>
    private readonly int settingsOpened = AppSettingsPage.OpenCount;

    public void Dispose()
    {
        // The listener goes first, so that closing the view and disposing the fixture cannot add
        // to this test's list.
        PCWebView.AddListener(null);
        PCWebView.Close();
        f.Dispose();
    }

    [Fact]
    public void A_cancelled_pick_calls_nothing()
    {
        // The starting profile lists no photos or videos, which makes each pick end as a cancelled
        // one. The written parameter types (string, string[]) choose the overload.
        NativeCall.OpenPhoto((string p) => heard.Add(p));
        NativeCall.OpenPhotos((string[] p) => heard.Add("many"));
        NativeCall.OpenVideo((string p) => heard.Add(p));
        NativeCall.OpenCameraVideo(p => heard.Add(p));
        Assert.Empty(heard);
        Assert.Equal(settingsOpened, AppSettingsPage.OpenCount);
    }

    [Fact]
    public void Three_pictures_whose_second_fails_fill_entries_0_and_2_and_warn_once_naming_index_1()
    {
        var good = f.WriteFile("good.png", Png());
        // The file exists but its four bytes are no picture, so the failure comes from reading the
        // content and not from a missing path.
        var broken = f.WriteFile("broken.png", [1, 2, 3, 4]);
        f.UseProfile($$"""{ "gallery": { "photos": ["{{good}}", "{{broken}}", "{{good}}"] } }""");
        Texture2D?[]? textures = null;
        NativeCall.OpenPhotos((Texture2D?[] t) => textures = t);

        Assert.NotNull(textures);
        Assert.Equal(3, textures.Length);
        Assert.NotNull(textures[0]);
        // The failed picture keeps its place as null, so entry i still belongs to path i; the
        // array is not closed up to two entries.
        Assert.Null(textures[1]);
        Assert.NotNull(textures[2]);
        Assert.Equal(2, textures[0]!.width);
        // The number in the text counts from 0: the broken file is the second path and is reported
        // as 1. Filtering on the first character leaves other warnings out of the count.
        var warning = Assert.Single(f.Log, l => l.Type == LogType.Warning && l.Text.StartsWith('第'));
        Assert.StartsWith("第1张图片处理失败 : ", warning.Text);
        Assert.EndsWith("\n" + broken, warning.Text);
    }

    [Fact]
    public void Picks_and_the_camera_hand_over_paths_and_textures()
    {
        var good = f.WriteFile("good.png", Png());
        f.UseProfile($$"""{ "gallery": { "photos": ["{{good}}"], "videos": ["/v/a.mp4", "/v/b.mp4"], "cameraVideo": "/v/c.mp4" } }""");
        NativeCall.OpenPhoto((string p) => heard.Add(p));
        NativeCall.OpenPhoto((Texture2D t) => heard.Add($"texture {t.width}x{t.height}"));
        NativeCall.OpenVideo((string[] p) => heard.Add(string.Join(",", p)));
        NativeCall.OpenCameraVideo(p => heard.Add(p));
        string? picture = null;
        NativeCall.OpenCamera((string p) => picture = p);
        Texture2D? taken = null;
        NativeCall.OpenCamera((Texture2D t) => taken = t);

        // Two videos give one entry joined by a comma, which shows that the array overload calls
        // back once with both paths and not once per path.
        Assert.Equal([good, "texture 2x2", "/v/a.mp4,/v/b.mp4", "/v/c.mp4"], heard);
        Assert.True(File.Exists(picture));
        Assert.Equal(CameraCapture.GeneratedSize, taken!.width);
    }

    [Theory]
    [InlineData("gallery", "当前没有相册访问权限，请在设置中打开")]
    [InlineData("camera", "当前没有相机访问权限，请在设置中打开")]
    public void A_refused_permission_shows_its_toast_opens_the_settings_page_and_calls_nothing(string what, string toast)
    {
        // Photos and a camera video are present although permission is refused, so an empty list
        // below cannot be mistaken for a cancelled pick.
        f.UseProfile("""{ "gallery": { "permission": false, "cameraPermission": false, "photos": ["/p.png"], "cameraVideo": "/v.mp4" } }""");
        if (what == "gallery")
            NativeCall.OpenPhoto((string p) => heard.Add(p));
        else
            NativeCall.OpenCameraVideo(p => heard.Add(p));

        Assert.Empty(heard);
        Assert.Equal(settingsOpened + 1, AppSettingsPage.OpenCount);
        // Toasts are shown on the Java side after the call has returned; reading the list before
        // it is idle could miss them.
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal([toast], JavaStandIns.Toasts);
    }

    [Fact]
    public void Saves_land_in_the_album_named_after_the_time_and_report_success_or_the_error()
    {
        var results = new List<bool>();
        NativeCall.SavePhoto([9, 9, 9], results.Add);
        NativeCall.SaveVideo(f.WriteFile("clip.mp4", [7]), results.Add);
        NativeCall.SavePhoto("/no/such/file.png", results.Add);
        // Permission is withdrawn only now, so the three saves before it run with permission and
        // the last one fails for lack of it.
        f.UseProfile("""{ "gallery": { "permission": false } }""");
        NativeCall.SaveVideo([1], results.Add);

        Assert.Equal([true, true, false, false], results);
        var album = Path.Combine(f.Data, MediaGallery.FolderName, Application.productName);
        var saved = Directory.GetFiles(album).Select(Path.GetFileName).Order().ToArray();
        // Four saves leave two files: the missing source and the refused video must not leave an
        // empty or partial file behind.
        Assert.Equal(2, saved.Length);
        Assert.Contains(saved, n => System.Text.RegularExpressions.Regex.IsMatch(n!, "^[0-9]{17,}\\.jpg$"));
        Assert.Contains(saved, n => System.Text.RegularExpressions.Regex.IsMatch(n!, "^[0-9]{17,}\\.mp4$"));
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal("保存图片成功 ! ", JavaStandIns.Toasts[0]);
        Assert.Equal("保存视频成功 ! ", JavaStandIns.Toasts[1]);
        Assert.StartsWith("保存图片失败 : file not found", JavaStandIns.Toasts[2]);
        Assert.Equal("保存视频失败 : 没有权限", JavaStandIns.Toasts[3]);
        // The refused permission opens the settings page, while the missing file only shows its
        // toast, hence one more and not two.
        Assert.Equal(settingsOpened + 1, AppSettingsPage.OpenCount);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "null")]
    [InlineData("copied", "copied")]
    public void A_toast_shows_its_text_with_empty_and_absent_named(string? msg, string shown)
    {
        // Taken before the call so that the last assertion can show that the toast gives back the
        // Java references it takes.
        var before = JavaObject.LiveReferences;
        NativeCall.ShowToast(msg);
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal([shown], JavaStandIns.Toasts);
        Assert.Equal(before, JavaObject.LiveReferences);
    }

    [Fact]
    public void The_web_view_reports_each_navigation_once_leaves_out_blank_pages_and_closes()
    {
        PCWebView.AddListener(heard.Add);
        PCWebView.Open("http://127.0.0.1:9/a", 1, 2, 3, 4, 640, 480);
        PCWebView.Open("http://127.0.0.1:9/b", 5, 6, 7, 8, 320, 240);
        PCWebView.Open("about:blank", 5, 6, 7, 8, 320, 240);
        // Open only starts the navigation; the listener hears of it in a later host step, never
        // inside the call.
        Assert.Empty(heard);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(["http://127.0.0.1:9/a", "http://127.0.0.1:9/b"], heard);

        var host = GameObject.Find("PCWebView")!.GetComponent<WebViewHost>()!;
        // One host serves the repeated Open calls, and the latest position and size replace the
        // earlier ones.
        Assert.Equal((5, 6, 7, 8, 320, 240), host.Layout);
        PCWebView.ShowTip("alert('hi')");
        Assert.Equal(["alert('hi')"], host.Scripts);

        // After this there is no host, so ShowTip and a second DisableWebView must do nothing. The
        // next Open works again and still reaches the listener added at the start, so disabling
        // does not remove it.
        PCWebView.DisableWebView();
        Assert.True(host.Destroyed);
        PCWebView.ShowTip("ignored");
        PCWebView.DisableWebView();
        PCWebView.Open("http://127.0.0.1:9/c", 0, 0, 0, 0, 1, 1);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal("http://127.0.0.1:9/c", heard[^1]);
        Assert.Equal(3, heard.Count);

        PCWebView.Close();
        f.Host.Step();
        Assert.Null(GameObject.Find("PCWebView"));
    }

    // A 2 x 2 PNG.
    private static byte[] Png()
    {
        var path = Path.Combine(Path.GetTempPath(), "device-bridge-" + Guid.NewGuid().ToString("N") + ".png");
        // Sixteen bytes are 2 x 2 pixels of four bytes each. The writer needs a path, so the
        // picture goes through a uniquely named temporary file that is deleted once read.
        Engine.Rendering.Screenshot.WritePng(new byte[16], 2, 2, path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
