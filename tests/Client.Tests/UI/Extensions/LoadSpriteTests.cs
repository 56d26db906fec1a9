/*
 * Exercises RawImage.LoadSprite from local files and a loopback web server: what replaces the
 * texture, when the callback runs, and what is logged on failure. Loads finish in real time while
 * frames are stepped by hand, so a test starts a load and then calls RunUntil with the condition
 * that marks its end. A success is seen through the callback, a failure through the errors the
 * appender collected. The constructor prepares one small PNG in memory, which the tests write to a
 * temporary folder or serve over HTTP.
 */
using System.Numerics;
using Client.Tests.Log;
using Client.Tests.Toolbox;
using Engine;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.Extensions;

/// <summary>Picture loading into a raw image from files and from a real HTTP server on loopback.</summary>
[Collection("Engine")]
public sealed class LoadSpriteTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly RecordingAppender appender = new();
    private readonly string folder = Directory.CreateTempSubdirectory("load-sprite-").FullName;
    private readonly byte[] png;

    public LoadSpriteTests()
    {
        // The scheduler is static, so it is emptied before and after a test to keep leftover work
        // out of the frames stepped here.
        Scheduler.Clear();
        LogSystem.AddAppender(appender);
        // The unequal sides let a test recognise the loaded picture by its size, 3 by 2; only the
        // encoded bytes are kept.
        var picture = new Texture2D(3, 2);
        picture.SetPixel(2, 1, Color.red);
        picture.Apply();
        png = picture.EncodeToPNG();
        Engine.Object.DestroyImmediate(picture);
    }

    public void Dispose()
    {
        LogSystem.RemoveAppender(appender);
        ui.Dispose();
        Scheduler.Clear();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// A lazy query that filters the appender again on each read, so RunUntil can poll it while
    /// errors arrive.
    /// </summary>
    private IEnumerable<string> Errors => appender.From("RawImageExtensions").Where(i => i.Severity == LogSeverity.Error).Select(i => i.Message);

    /// <summary>
    /// The method's name hides System.IO.File inside this class, hence the full name in its body.
    /// </summary>
    private string File(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Steps frames until the load has completed or logged, with a bound for a stuck load.</summary>
    private void RunUntil(Func<bool> done)
    {
        // Up to 500 rounds with a 2 ms pause give file and network work at least a second of real
        // time. The condition is tested again afterwards because the loop can also end by its
        // count.
        for (var i = 0; i < 500 && !done(); i++)
        {
            ui.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the load ended");
    }

    [Theory]
    [InlineData("/data/pic.png", "file:///data/pic.png")]
    [InlineData("file:///data/pic.png", "file:///data/pic.png")]
    [InlineData("http://host/pic.png", "http://host/pic.png")]
    [InlineData("https://host/pic.png", "https://host/pic.png")]
    public void Only_a_text_without_a_scheme_is_taken_for_a_local_file(string path, string url) =>
        Assert.Equal(url, RawImageExtensions.ToUrl(path));

    [Fact]
    public void A_local_file_replaces_the_earlier_texture_which_is_destroyed_only_after_the_load()
    {
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        var earlier = new Texture2D(1, 1);
        raw.texture = earlier;
        var completed = 0;
        var aliveAtCompletion = false;

        raw.LoadSprite(File("pic.png", png), () =>
        {
            completed++;
            // The flag records that the raw image already shows another texture when the callback
            // runs.
            aliveAtCompletion = raw.texture != earlier;
        });
        // LoadSprite returns before the load ends, and the earlier texture is still the one on
        // screen.
        Assert.True(Engine.Object.IsAlive(earlier), "kept while loading");
        RunUntil(() => completed > 0);
        // One more frame lets a destruction requested at completion take effect before IsAlive is
        // read.
        ui.Step();

        Assert.Equal(1, completed);
        Assert.True(aliveAtCompletion);
        var shown = Assert.IsType<Texture2D>(raw.texture);
        Assert.Equal((3, 2), (shown.width, shown.height));
        Assert.False(Engine.Object.IsAlive(earlier));
    }

    [Fact]
    public void A_picture_from_a_loopback_web_server_loads_and_a_missing_one_is_logged()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/pic.png", 200, png, "image/png");
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        var completed = 0;

        raw.LoadSprite(server.BaseUrl + "/pic.png", () => completed++);
        RunUntil(() => completed > 0);
        Assert.Equal(3, raw.texture!.width);

        var missing = server.BaseUrl + "/missing.png";
        raw.LoadSprite(missing, () => completed++);
        RunUntil(() => Errors.Any());
        // Only the start is compared, since the rest is the reason reported by the request. The
        // spelling "RawIamge" belongs to the logged text and must match it.
        Assert.StartsWith($"LoadSprite {missing} for RawIamge failed: ", Errors.Single());
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Failures_are_logged_and_keep_the_earlier_texture()
    {
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        var earlier = new Texture2D(1, 1);
        raw.texture = earlier;
        var completed = 0;
        // This file can be read but not decoded, which leads to another message than a file that
        // is absent.
        var notPicture = File("notes.png", "not a picture"u8.ToArray());
        var absent = Path.Combine(folder, "absent.png");

        raw.LoadSprite(notPicture, () => completed++);
        RunUntil(() => Errors.Any());
        raw.LoadSprite(absent, () => completed++);
        // The second load starts only after the first error is logged, which fixes which message
        // is first and which is last.
        RunUntil(() => Errors.Count() == 2);
        ui.Step();

        Assert.Equal($"LoadSprite {notPicture} for RawIamge is not a image.", Errors.First());
        Assert.StartsWith($"LoadSprite {absent} for RawIamge failed: ", Errors.Last());
        Assert.Equal(0, completed);
        Assert.Same(earlier, raw.texture);
        Assert.True(Engine.Object.IsAlive(earlier));
    }

    [Fact]
    public void A_raw_image_destroyed_during_the_load_ends_it_quietly()
    {
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        var completed = 0;
        var probe = ui.Add<RawImage>("Probe", new Vector2(30f, 20f));
        var probeDone = false;

        raw.LoadSprite(File("pic.png", png), () => completed++);
        // At once: a destruction at the end of the next frame would race the file read, which may finish in that frame.
        Engine.Object.DestroyImmediate(raw.gameObject);
        // A load that ends quietly gives nothing to wait for. This second load, started later on a
        // live image, serves as the clock: once it is done and two more frames have passed, the
        // first has had its time.
        probe.LoadSprite(File("pic2.png", png), () => probeDone = true);
        RunUntil(() => probeDone);
        ui.Step(2);

        Assert.Equal(0, completed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_bundle_form_loads_nothing_and_says_what_to_use()
    {
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        using var log = new EngineLogRecorder();

        // The form with two strings takes a bundle and an asset name; the callback throws so that
        // a call could not pass unnoticed.
        raw.LoadSprite("ui_bundle", "photo.png", () => throw new InvalidOperationException("never called"));
        ui.Step(3);

        Assert.Contains(("Please do not use Rawimage:LoadSprite again, you can use UIVariableBindRawImage. photo.png", LogType.Error), log.Lines);
        Assert.Null(raw.texture);
    }
}
