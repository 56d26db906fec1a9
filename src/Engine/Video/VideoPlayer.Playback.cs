/*
 * Runs a player from a chosen source to frames in a texture, driven once per early update by
 * StepAll. Prepare resolves the source and starts a probe task; a later Step sees it completed,
 * creates the texture and starts a VideoDecoder. From then on Step advances the clock, moves due
 * frames from the decoder's queue into the texture, and handles errors, late decoding and the end.
 * Seeking and looping replace the decoder, while StopPlayback returns the player to unprepared.
 * Apart from the probe and the decoder's worker, this state belongs to the main thread.
 */
namespace Engine.Video;

// Preparing, the decoder, the clock and showing frames.
public sealed partial class VideoPlayer
{
    /// <summary>
    /// Players that StepAll visits. Enabling or Prepare adds one; disabling, teardown or a failed
    /// IsAlive check removes it.
    /// </summary>
    private static readonly List<VideoPlayer> active = [];
    private static bool hooked;

    private VideoInfo info;
    private VideoDecoder? decoder;
    private Task<(bool Ok, VideoInfo Info, string Error)>? probe;
    private string location = string.Empty;
    private Texture2D? frameTexture;
    private bool prepared;
    private bool preparing;
    private bool playing;
    private bool pausedByCall;
    private bool playRequested;
    private bool startedOnce;
    private bool autoPlay;
    /// <summary>
    /// Makes ShowDueFrame take the first queued frame whatever its time, and holds the clock until
    /// that frame is shown.
    /// </summary>
    private bool showNext;
    private double clock;
    private double startAt;
    /// <summary>
    /// Negative infinity means no frame has been shown since a stop or a loop, which keeps Step
    /// from holding the clock back.
    /// </summary>
    private double lastShownTime = double.NegativeInfinity;
    private long shownFrame = -1;

    private static void EnsureHooked()
    {
        if (hooked)
            return;
        hooked = true;
        PlayerLoop.EarlyUpdate.Add(StepAll);
    }

    /// <summary>The running decoder, for tests that check it ends.</summary>
    internal VideoDecoder? ActiveDecoder => decoder;

    internal static void StepAll()
    {
        // Counts down so that a removal at i, here or by a player disabling itself in Step, moves
        // only entries already visited.
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var player = active[i];
            if (IsAlive(player))
                player.Step();
            else
                active.RemoveAt(i);
        }
    }

    /// <summary>Opens the source and reads its facts on a worker; <see cref="prepareCompleted"/> follows on a later frame, or <see cref="errorReceived"/>.</summary>
    public void Prepare()
    {
        if (prepared || preparing)
            return;
        if (!TryLocate(out location, out var error))
        {
            RaiseError(error);
            return;
        }
        preparing = true;
        EnsureHooked();
        // Without an entry in the list Step would not run, and the probe's result would not be
        // picked up.
        if (!active.Contains(this))
            active.Add(this);
        // The completed task takes the same path through Step as a real probe, so prepareCompleted
        // is not raised from inside this call.
        if (source == VideoSource.VideoClip && clipValue!.Info.Width > 0)
        {
            // The packer read the clip's facts; no need to open it twice.
            probe = Task.FromResult((true, clipValue.Info, string.Empty));
            return;
        }
        // The task captures this local rather than the field, which a later Prepare may overwrite
        // while the probe still runs.
        var where = location;
        probe = Task.Run(() => VideoDecoder.TryProbe(where, out var found, out var message) ? (true, found, string.Empty) : (false, found, message));
    }

    /// <summary>Plays from the current time, preparing first when needed.</summary>
    public void Play()
    {
        pausedByCall = false;
        if (!prepared)
        {
            playRequested = true;
            Prepare();
            return;
        }
        if (playing)
            return;
        playing = true;
        Raise(started, nameof(started));
    }

    public void Pause()
    {
        // Pausing during preparation only cancels the pending play; the preparation itself
        // continues.
        playRequested = false;
        if (!prepared)
            return;
        playing = false;
        pausedByCall = true;
    }

    /// <summary>Ends decoding, destroys the texture and goes back to not prepared, at time 0.</summary>
    public void Stop() => StopPlayback();

    /// <summary>
    /// Disposing the decoder can block for up to 10 s while its worker ends. A probe still running
    /// is not stopped, but with the field cleared its result is ignored. The source facts in info
    /// are kept.
    /// </summary>
    private void StopPlayback()
    {
        decoder?.Dispose();
        decoder = null;
        probe = null;
        preparing = prepared = playing = pausedByCall = playRequested = showNext = false;
        clock = startAt = 0;
        lastShownTime = double.NegativeInfinity;
        shownFrame = -1;
        if (frameTexture is not null)
        {
            DestroyImmediate(frameTexture);
            frameTexture = null;
        }
    }

    private bool TryLocate(out string where, out string error)
    {
        where = string.Empty;
        error = string.Empty;
        if (source == VideoSource.VideoClip)
        {
            if (clipValue is null || !IsAlive(clipValue))
            {
                error = "no clip to play";
                return false;
            }
            try
            {
                where = clipValue.MaterializedFile();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot write the clip to {Path.Combine(Application.temporaryCachePath, "video")}: {e.Message}";
                return false;
            }
        }
        var text = urlValue.Trim();
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            where = text;
            return true;
        }
        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            where = uri.LocalPath;
            return true;
        }
        if (text.Length > 0 && !text.Contains("://", StringComparison.Ordinal) && !text.Contains(':', StringComparison.Ordinal))
        {
            // A plain path; "file:" keeps FFmpeg from reading a name with a colon as a protocol.
            where = Path.GetFullPath(text);
            return true;
        }
        error = "unsupported location";
        return false;
    }

    /// <summary>
    /// Before preparation this only records the time, and FinishPrepare starts the decoder there.
    /// Once prepared, the old decoder is disposed and a new one started, playing or not, so a
    /// paused player also shows the frame it seeks to.
    /// </summary>
    private void Seek(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            seconds = 0;
        startAt = seconds;
        clock = seconds;
        if (!prepared)
            return;
        decoder?.Dispose();
        decoder = new VideoDecoder(location, info, seconds);
        showNext = true;
    }

    private void Step()
    {
        if (autoPlay)
        {
            // Cleared first so it acts once; playOnAwake and the source are read now because they
            // may have changed since enabling.
            autoPlay = false;
            if (playOnAwake && (source == VideoSource.Url ? urlValue.Length > 0 : clipValue is not null))
                Play();
        }
        // Result is read only after completion, so the main thread does not wait for the probe.
        if (preparing && probe is { IsCompleted: true } done)
            FinishPrepare(done.Result);
        if (!prepared || decoder is null)
            return;
        if (decoder.Error is { } fault)
        {
            // Stopping comes before the event, so a handler sees an unprepared player and may
            // prepare again. Frames still queued are dropped.
            StopPlayback();
            RaiseError(fault);
            return;
        }
        var frameTime = info.FrameRate > 0 ? 1.0 / info.FrameRate : 1.0 / 30;
        // The step that shows the first frame after a prepare or a seek starts the clock from that frame.
        if (playing && !showNext)
        {
            var dt = timeUpdateMode == VideoTimeUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime;
            clock += dt * speed;
        }
        ShowDueFrame();
        var queue = decoder.Frames;
        if (!queue.TryPeek(out _))
        {
            // The last frame keeps its full duration: at 25 fps with a last frame at 9.96, the end
            // comes when the clock reaches 10.00. If no frame was shown, it comes at once.
            if (decoder.Ended && playing && clock >= lastShownTime + frameTime - 1e-6)
                EndReached();
            else if (!decoder.Ended && playing && lastShownTime > double.NegativeInfinity)
                // Decoding is behind: the clock waits one frame past the last shown rather than skipping ahead.
                clock = Math.Min(clock, lastShownTime + frameTime);
        }
    }

    private void FinishPrepare((bool Ok, VideoInfo Info, string Error) result)
    {
        // Cleared before the events, so an errorReceived handler can call Prepare again.
        preparing = false;
        probe = null;
        if (!result.Ok)
        {
            playRequested = false;
            RaiseError(result.Error);
            return;
        }
        info = result.Info;
        frameTexture = new Texture2D(info.Width, info.Height, TextureFormat.RGBA32, false)
        {
            name = "VideoPlayer " + DescribeSource(),
            wrapMode = TextureWrapMode.Clamp,
        };
        prepared = true;
        decoder = new VideoDecoder(location, info, startAt);
        showNext = true;
        Raise(prepareCompleted, nameof(prepareCompleted));
        // The handler may have called Stop, which clears both flags, or Play, which makes the call
        // below return without raising started twice.
        if (playRequested && prepared)
        {
            playRequested = false;
            Play();
        }
    }

    /// <summary>Shows the newest frame due on the clock (each in turn without <see cref="skipOnDrop"/>), or the first one after a seek.</summary>
    private void ShowDueFrame()
    {
        var queue = decoder!.Frames;
        const double slack = 1e-6;
        byte[]? pixels = null;
        double time = 0;
        // With skipOnDrop, a clock of 1.10 and queued frames at 1.00, 1.04, 1.08 and 1.12, the
        // first two go back unshown and 1.08 is kept.
        while (queue.TryPeek(out var next) && (showNext || next <= clock + slack))
        {
            if (pixels is not null)
                queue.Return(pixels);
            queue.TryTake(out pixels, out time);
            if (showNext || !skipOnDrop)
                break;
        }
        if (pixels is null)
            return;
        showNext = false;
        frameTexture!.LoadRawTextureData(pixels);
        frameTexture.Apply(false);
        // Given back only after the upload, since the worker may refill the buffer at once.
        queue.Return(pixels);
        lastShownTime = time;
        // Rounding absorbs small timestamp errors: 1.9999 s at 25 fps is frame 50.
        shownFrame = (long)Math.Round(time * info.FrameRate);
        if (renderMode == VideoRenderMode.RenderTexture && targetTexture is { } target && IsAlive(target))
            Graphics.Blit(frameTexture, target);
        if (sendFrameReadyEvents && frameReady is { } handler)
        {
            try
            {
                handler(this, shownFrame);
            }
            catch (Exception e)
            {
                Debug.LogError($"[VideoPlayer] A frameReady handler failed: {e.Message}");
            }
        }
    }

    private void EndReached()
    {
        Raise(loopPointReached, nameof(loopPointReached));
        // A loopPointReached handler may have stopped the player; looping must not restart it
        // then.
        if (!prepared)
            return;
        if (isLooping)
        {
            // Carries the overshoot into the next pass: length 10.00 and clock 10.02 restart at
            // 0.02.
            var over = Math.Max(0, clock - info.Length);
            decoder?.Dispose();
            decoder = new VideoDecoder(location, info, 0);
            clock = over;
            lastShownTime = double.NegativeInfinity;
            return;
        }
        StopPlayback();
    }
}
