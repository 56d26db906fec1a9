/*
 * Plays short clips from a file, over HTTP and out of asset bundles, and checks the frames,
 * events, errors and decoder lifetime of VideoPlayer. A test makes a player, steps the headless
 * host with StepUntil until a condition holds, and compares the centre pixel with the colour
 * expected at that frame. The host advances 1/30 s a step, the frame rate of the clip, so one step
 * is worth one video frame. The constructor points the application's cache at a temp folder of its
 * own for each test, and Dispose removes it.
 */
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Tests.Core;
using Engine.Video;

namespace Engine.Tests.Video;

[Collection("Engine")]
public sealed class VideoPlayerTests : IDisposable
{
    // MPEG-4 part 2 at its best quality still moves a flat colour by a few steps; 12 leaves room for chroma rounding.
    private const int Tolerance = 12;
    /// <summary>
    /// Equal to the clip's 30 frames a second. A longer step would skip frames, and the tests that
    /// expect exact frame numbers would fail.
    /// </summary>
    private const float FrameTime = 1f / 30f;

    private readonly HeadlessHost host = new() { FrameDelta = FrameTime };
    private readonly LogCapture log = new();
    /// <summary>
    /// The GUID keeps runs from sharing a folder. Only the path is made here, not the folder.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "video-cache-" + Guid.NewGuid().ToString("N"));

    public VideoPlayerTests() => Application.SetTemporaryCachePath(cache);

    /// <summary>
    /// The host goes before the folder, so that players are gone before their cached files are
    /// deleted. A test may never have created the folder, and Directory.Delete throws on a missing
    /// one.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        if (Directory.Exists(cache))
            Directory.Delete(cache, recursive: true);
    }

    private static VideoPlayer NewPlayer(string url)
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.renderMode = VideoRenderMode.APIOnly;
        player.url = url;
        return player;
    }

    /// <summary>
    /// Steps until the condition holds or the frames run out. The condition is evaluated once more
    /// in the assert, so it must have no side effects; success on the very last step still counts.
    /// </summary>
    private void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            host.Step();
            // Host time is simulated and would run far ahead of real time; the pause gives the
            // decoder real time to deliver.
            Thread.Sleep(1);
        }
        Assert.True(done(), "not reached within the frames allowed");
    }

    /// <summary>
    /// Reads row 24, column 32 of the 64 x 48 picture at four bytes a pixel: (24 * 64 + 32) * 4 =
    /// 6272. The numbers are tied to that clip size.
    /// </summary>
    private static (int R, int G, int B) Centre(VideoPlayer player)
    {
        var data = ((Texture2D)player.texture!).RawData;
        var i = (24 * 64 + 32) * 4;
        return (data[i], data[i + 1], data[i + 2]);
    }

    private static void AssertColour((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance,
            $"expected {expected} within {Tolerance}, got {actual}");

    /// <summary>
    /// The clip has 60 frames, red in the first second and blue in the next, so frame 10 has to be
    /// red and frame 40 blue.
    /// </summary>
    [Fact]
    public void PrepareReadsTheClipAndPlayingShowsRedThenBlueThenEnds()
    {
        var player = NewPlayer(VideoFixtures.TwoColours);
        var prepared = 0;
        var frames = new List<long>();
        var ends = 0;
        player.prepareCompleted += _ => prepared++;
        player.frameReady += (_, index) => frames.Add(index);
        player.loopPointReached += _ => ends++;
        player.sendFrameReadyEvents = true;
        player.Prepare();
        StepUntil(() => player.isPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal((60ul, 30f, 64u, 48u), (player.frameCount, player.frameRate, player.width, player.height));
        Assert.Equal(2.0, player.length, 2);

        player.Play();
        StepUntil(() => player.frame >= 10);
        // StepUntil stops at the first step with frame 10 or more, so equality shows that playback
        // did not jump past it.
        Assert.Equal(10, player.frame);
        AssertColour((255, 0, 0), Centre(player));
        StepUntil(() => player.frame >= 40);
        AssertColour((0, 0, 255), Centre(player));
        StepUntil(() => ends > 0);
        Assert.Equal(1, ends);
        Assert.False(player.isPlaying);
        // Each index from 0 to 59 has to arrive exactly once and in order, so a dropped or
        // repeated frame fails here.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (long)i), frames);
        // Play on a prepared player must not prepare it a second time.
        Assert.Equal(1, prepared);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ALoopingPlayerPassesTheLoopPointEveryTwoSeconds()
    {
        var player = NewPlayer(VideoFixtures.TwoColours);
        player.isLooping = true;
        var ends = new List<double>();
        // Time.time follows the host's fixed steps, so the interval measured below does not depend
        // on the speed of the machine.
        player.loopPointReached += _ => ends.Add(Time.time);
        player.Play();
        StepUntil(() => ends.Count >= 2, 1200);
        Assert.True(player.isPlaying);
        // One pass takes 2 s; the range leaves a few frames for the restart.
        Assert.InRange(ends[1] - ends[0], 1.9, 2.3);
        // Waits for a frame in the red half, which shows that the picture has started over after
        // the blue end.
        StepUntil(() => player.frame is > 5 and < 30);
        AssertColour((255, 0, 0), Centre(player));
    }

    [Fact]
    public void SettingTheFrameWhilePausedShowsItAndStopFreesTheTexture()
    {
        var player = NewPlayer(VideoFixtures.TwoColours);
        player.Prepare();
        // Frame 0 has to be on show before the pause, so that the later change to 45 can only come
        // from the seek.
        StepUntil(() => player.isPrepared && player.frame == 0);
        player.Pause();
        Assert.True(player.isPaused);
        player.frame = 45;
        StepUntil(() => player.frame == 45);
        AssertColour((0, 0, 255), Centre(player));
        // Further steps must not move a paused player on.
        host.Step(5);
        Assert.Equal(45, player.frame);

        // Both references are taken before Stop, because the player lets go of its texture and the
        // test still has to look at the old objects.
        var texture = player.texture!;
        var decoder = player.ActiveDecoder!;
        player.Stop();
        Assert.False(player.isPrepared);
        Assert.Null(player.texture);
        // Uses the engine's own equality, under which a destroyed object equals null although the
        // reference is still set. Assert.Null would test the reference and fail.
        Assert.True(texture == null);
        Assert.False(decoder.IsRunning);

        // A negative frame on a stopped player is clamped to the start.
        player.frame = -3;
        Assert.Equal(0, player.time);
    }

    [Fact]
    public void AUrlServedOverHttpPlaysTheSameFrames()
    {
        using var server = new LoopbackHttpServer();
        var url = server.ServeFile("/clips/two.mp4", File.ReadAllBytes(VideoFixtures.TwoColours));
        var player = NewPlayer(url);
        player.Play();
        StepUntil(() => player.frame >= 40);
        AssertColour((0, 0, 255), Centre(player));
        Assert.Equal(60ul, player.frameCount);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("scheme")]
    public void UnplayableSourcesRaiseOneErrorAndNeverPrepare(string what)
    {
        var text = Path.Combine(cache, "notes.mp4");
        // The constructor only sets the path, so the folder has to exist before the text file is
        // written.
        Directory.CreateDirectory(cache);
        File.WriteAllText(text, "not a video at all\n");
        var url = what switch
        {
            "missing" => Path.Combine(cache, "none.mp4"),
            "text" => text,
            _ => "ftp://example.invalid/clip.mp4",
        };
        var player = NewPlayer(url);
        var errors = new List<string>();
        var prepared = 0;
        player.errorReceived += (_, message) => errors.Add(message);
        player.prepareCompleted += _ => prepared++;
        player.Play();
        StepUntil(() => errors.Count > 0);
        // Thirty more steps give a repeated error time to appear before Single demands exactly
        // one.
        host.Step(30);
        var error = Assert.Single(errors);
        Assert.Contains(what switch { "missing" => "No such file", "text" => "Invalid data", _ => "unsupported location" }, error, StringComparison.Ordinal);
        Assert.Equal(0, prepared);
        Assert.False(player.isPrepared);
    }

    [Fact]
    public void AClipThatCannotBeWrittenToTheCacheRaisesAnErrorNamingThePath()
    {
        var bundleFile = Path.Combine(cache, "videos.bundle");
        new BundleWriter("videos").AddVideo("assets/two.mp4", File.ReadAllBytes(VideoFixtures.TwoColours)).Save(bundleFile);
        var bundle = AssetBundle.LoadFromFile(bundleFile)!;
        try
        {
            // The cache folder sits below a plain file, so it cannot be made.
            var blocker = Path.Combine(cache, "blocker");
            File.WriteAllText(blocker, "a file, not a folder");
            // Takes the place of the path set in the constructor. The new one lies inside the same
            // cache folder, so Dispose still removes everything.
            Application.SetTemporaryCachePath(Path.Combine(blocker, "cache"));
            var player = new GameObject("Clip").AddComponent<VideoPlayer>();
            var errors = new List<string>();
            player.errorReceived += (_, message) => errors.Add(message);
            player.clip = bundle.LoadAsset<VideoClip>("two")!;
            host.Step(3);
            Assert.Contains(Path.Combine(blocker, "cache", "video"), Assert.Single(errors), StringComparison.Ordinal);
            Assert.False(player.isPrepared);
        }
        finally
        {
            // Runs even when an assert fails; true also destroys the assets loaded from the
            // bundle.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void DestroyingAPlayingPlayerEndsItsDecoder()
    {
        var player = NewPlayer(VideoFixtures.TwoColours);
        player.Play();
        StepUntil(() => player.frame >= 3);
        var decoder = player.ActiveDecoder!;
        Object.Destroy(player.gameObject);
        // Destroy takes effect at the end of a frame, so one step is needed before the decoder can
        // be expected to have ended.
        host.Step();
        Assert.False(decoder.IsRunning);
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothingOnTheMainThread()
    {
        var player = NewPlayer(VideoFixtures.TwoColours);
        player.isLooping = true;
        player.Play();
        // Lets the one-time allocations of starting up happen before the measuring begins.
        StepUntil(() => player.frame >= 5);
        long allocated = 0;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            // The host step stays outside the measured span, so only what StepAll allocates
            // counts. The counter covers the current thread, not the decoder's work on other
            // threads.
            var before = GC.GetAllocatedBytesForCurrentThread();
            VideoPlayer.StepAll();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void APackedClipLoadsWithItsFactsAndAFileThatIsNoVideoFailsThePack()
    {
        var bundleFile = Path.Combine(cache, "videos.bundle");
        new BundleWriter("videos").AddVideo("assets/videos/two.mp4", File.ReadAllBytes(VideoFixtures.WithTone)).Save(bundleFile);
        var bundle = AssetBundle.LoadFromFile(bundleFile)!;
        try
        {
            var clip = bundle.LoadAsset<VideoClip>("two")!;
            Assert.Equal((64u, 48u, 60ul, (ushort)1), (clip.width, clip.height, clip.frameCount, clip.audioTrackCount));
            Assert.Equal(30.0, clip.frameRate, 3);
            var player = new GameObject("Clip").AddComponent<VideoPlayer>();
            player.renderMode = VideoRenderMode.APIOnly;
            player.clip = clip;
            // Play is never called: with playOnAwake left at its default, assigning the clip has
            // to start playback.
            StepUntil(() => player.frame >= 40);
            AssertColour((0, 0, 255), Centre(player));
        }
        finally
        {
            bundle.Unload(true);
        }
        // The check sits in AddVideo itself, so a bad file fails before anything is saved, and the
        // message names the asset.
        var e = Assert.Throws<ArgumentException>(() => new BundleWriter("bad").AddVideo("assets/notes.mp4", "plain text"u8.ToArray()));
        Assert.Contains("assets/notes.mp4", e.Message, StringComparison.Ordinal);
    }
}
