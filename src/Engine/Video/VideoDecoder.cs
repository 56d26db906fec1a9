using Engine.Video.Native;

namespace Engine.Video;

/// <summary>
/// Decodes the video stream of a file or http(s) location on a worker thread, from a start time, into RGBA frames
/// (rows bottom first, the source's size) in a <see cref="VideoFrameQueue"/>. A seek is a new decoder. The worker ends
/// at the end of the stream (<see cref="Ended"/>), on an error (<see cref="Error"/>) or when disposed; disposing waits
/// for it and frees every FFmpeg object. Created and disposed on the main thread.
/// </summary>
internal sealed unsafe class VideoDecoder : IDisposable
{
    private static int networkReady;

    private readonly string location;
    private readonly VideoInfo info;
    private readonly double startTime;
    private readonly Thread worker;
    private volatile bool cancelled;

    public VideoDecoder(string location, VideoInfo info, double startTime)
    {
        this.location = location;
        this.info = info;
        this.startTime = Math.Max(0, startTime);
        Frames = new VideoFrameQueue(info.Width * info.Height * 4);
        worker = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        worker.Start();
    }

    public VideoFrameQueue Frames { get; }

    /// <summary>True once every frame of the stream was decoded and published.</summary>
    public bool Ended { get; private set; }

    /// <summary>The fault that stopped decoding, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True while the worker thread runs.</summary>
    public bool IsRunning => worker.IsAlive;

    /// <summary>Whether Debian's FFmpeg libraries of the expected major versions can be loaded.</summary>
    public static bool LibrariesAvailable =>
        System.Runtime.InteropServices.NativeLibrary.TryLoad("libavformat.so.59", out _) && System.Runtime.InteropServices.NativeLibrary.TryLoad("libswscale.so.6", out _);

    /// <summary>Reads the stream headers of a location. False with FFmpeg's message when it holds no decodable video.</summary>
    public static bool TryProbe(string location, out VideoInfo info, out string error)
    {
        info = default;
        nint format = 0;
        try
        {
            if (!TryOpen(location, out format, out var streamIndex, out _, out error))
                return false;
            info = Describe(format, FFmpegLayout.Stream(format, streamIndex));
            return true;
        }
        catch (DllNotFoundException e)
        {
            error = "FFmpeg libraries not found (" + e.Message + ")";
            return false;
        }
        finally
        {
            if (format != 0)
                FFmpeg.avformat_close_input(&format);
        }
    }

    public void Dispose()
    {
        cancelled = true;
        Frames.Close();
        // The worker checks the flag between packets; a stalled network read ends with the connection's own timeout.
        if (!worker.Join(TimeSpan.FromSeconds(10)))
            Debug.LogWarning($"[VideoPlayer] The decoder of '{location}' did not stop within 10 s; it ends on its own.");
    }

    private static bool TryOpen(string location, out nint format, out int streamIndex, out nint codec, out string error)
    {
        format = 0;
        streamIndex = -1;
        codec = 0;
        if (Interlocked.Exchange(ref networkReady, 1) == 0)
        {
            FFmpeg.av_log_set_level(-8);
            FFmpeg.avformat_network_init();
        }
        nint options = 0;
        // Only the protocols the player offers: nested references in a stream may not reach others.
        var remote = location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        FFmpeg.av_dict_set(&options, "protocol_whitelist", remote ? "http,https,tcp,tls,crypto" : "file", 0);
        if (remote)
            FFmpeg.av_dict_set(&options, "rw_timeout", "10000000", 0);
        nint opened = 0;
        var result = FFmpeg.avformat_open_input(&opened, location, 0, &options);
        FFmpeg.av_dict_free(&options);
        if (result < 0)
        {
            error = FFmpeg.ErrorText(result);
            return false;
        }
        format = opened;
        result = FFmpeg.avformat_find_stream_info(format, null);
        if (result < 0)
        {
            error = FFmpeg.ErrorText(result);
            return false;
        }
        nint decoder = 0;
        streamIndex = FFmpeg.av_find_best_stream(format, FFmpeg.AVMEDIA_TYPE_VIDEO, -1, -1, &decoder, 0);
        if (streamIndex < 0 || decoder == 0)
        {
            error = streamIndex < 0 ? "no video stream (" + FFmpeg.ErrorText(streamIndex) + ")" : "no decoder for the video stream";
            return false;
        }
        var parameters = FFmpegLayout.CodecParameters(FFmpegLayout.Stream(format, streamIndex));
        if (FFmpegLayout.Width(parameters) <= 0 || FFmpegLayout.Height(parameters) <= 0 || FFmpegLayout.Width(parameters) > 8192 || FFmpegLayout.Height(parameters) > 8192)
        {
            error = $"unusable picture size {FFmpegLayout.Width(parameters)} x {FFmpegLayout.Height(parameters)}";
            return false;
        }
        codec = decoder;
        error = string.Empty;
        return true;
    }

    private static VideoInfo Describe(nint format, nint stream)
    {
        var parameters = FFmpegLayout.CodecParameters(stream);
        var (rateNum, rateDen) = FFmpegLayout.AverageFrameRate(stream);
        if (rateNum <= 0 || rateDen <= 0)
            (rateNum, rateDen) = FFmpegLayout.RealFrameRate(stream);
        var frameRate = rateNum > 0 && rateDen > 0 ? (double)rateNum / rateDen : 30.0;
        var (tbNum, tbDen) = FFmpegLayout.TimeBase(stream);
        var ticks = FFmpegLayout.StreamDurationTicks(stream);
        var length = ticks != FFmpeg.AV_NOPTS_VALUE && ticks > 0 && tbDen > 0
            ? ticks * (double)tbNum / tbDen
            : FFmpegLayout.Duration(format) is var d && d > 0 ? d / 1e6 : 0;
        var frames = FFmpegLayout.StreamFrames(stream);
        if (frames <= 0)
            frames = (long)Math.Round(length * frameRate);
        var audio = 0;
        for (var i = 0; i < FFmpegLayout.StreamCount(format); i++)
            if (FFmpegLayout.CodecType(FFmpegLayout.CodecParameters(FFmpegLayout.Stream(format, i))) == FFmpeg.AVMEDIA_TYPE_AUDIO)
                audio++;
        return new VideoInfo(FFmpegLayout.Width(parameters), FFmpegLayout.Height(parameters), frameRate, frames, length, audio);
    }

    private void Run()
    {
        nint format = 0, context = 0, packet = 0, frame = 0, scaler = 0;
        try
        {
            if (!TryOpen(location, out format, out var streamIndex, out var codec, out var error))
            {
                Error = error;
                return;
            }
            var stream = FFmpegLayout.Stream(format, streamIndex);
            context = FFmpeg.avcodec_alloc_context3(codec);
            var result = FFmpeg.avcodec_parameters_to_context(context, FFmpegLayout.CodecParameters(stream));
            if (result >= 0)
            {
                // One decoding thread: frame threading adds a frame of delay per thread, and the ring already runs ahead.
                FFmpeg.av_opt_set_int(context, "threads", 1, 0);
                result = FFmpeg.avcodec_open2(context, codec, null);
            }
            if (result < 0)
            {
                Error = FFmpeg.ErrorText(result);
                return;
            }
            var (tbNum, tbDen) = FFmpegLayout.TimeBase(stream);
            var secondsPerTick = tbDen > 0 ? (double)tbNum / tbDen : 0;
            if (startTime > 0 && secondsPerTick > 0)
                FFmpeg.av_seek_frame(format, streamIndex, (long)(startTime / secondsPerTick), FFmpeg.AVSEEK_FLAG_BACKWARD);
            packet = FFmpeg.av_packet_alloc();
            frame = FFmpeg.av_frame_alloc();
            // Frames before the start (decoded from the key frame before it) are dropped; half a frame of slack.
            var earliest = startTime - 0.5 / info.FrameRate;
            var draining = false;
            while (!cancelled)
            {
                if (!draining)
                {
                    result = FFmpeg.av_read_frame(format, packet);
                    if (result == FFmpeg.AVERROR_EOF)
                    {
                        draining = true;
                        FFmpeg.avcodec_send_packet(context, 0);
                    }
                    else if (result < 0)
                    {
                        Error = FFmpeg.ErrorText(result);
                        return;
                    }
                    else
                    {
                        var mine = FFmpegLayout.PacketStream(packet) == streamIndex;
                        result = mine ? FFmpeg.avcodec_send_packet(context, packet) : 0;
                        FFmpeg.av_packet_unref(packet);
                        if (result < 0 && result != FFmpeg.AVERROR_EAGAIN)
                        {
                            Error = FFmpeg.ErrorText(result);
                            return;
                        }
                    }
                }
                while (!cancelled)
                {
                    result = FFmpeg.avcodec_receive_frame(context, frame);
                    if (result == FFmpeg.AVERROR_EAGAIN)
                        break;
                    if (result == FFmpeg.AVERROR_EOF)
                    {
                        Ended = true;
                        return;
                    }
                    if (result < 0)
                    {
                        Error = FFmpeg.ErrorText(result);
                        return;
                    }
                    var stamp = FFmpegLayout.FrameTimestamp(frame);
                    var time = stamp == FFmpeg.AV_NOPTS_VALUE ? 0 : stamp * secondsPerTick;
                    if (time >= earliest && !Convert(frame, time, ref scaler))
                        return;
                    FFmpeg.av_frame_unref(frame);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Error = "FFmpeg libraries not found (" + e.Message + ")";
        }
        finally
        {
            if (scaler != 0)
                FFmpeg.sws_freeContext(scaler);
            if (frame != 0)
                FFmpeg.av_frame_free(&frame);
            if (packet != 0)
                FFmpeg.av_packet_free(&packet);
            if (context != 0)
                FFmpeg.avcodec_free_context(&context);
            if (format != 0)
                FFmpeg.avformat_close_input(&format);
        }
    }

    /// <summary>Scales one decoded frame into a pooled RGBA buffer, bottom row first; false when the queue closed.</summary>
    private bool Convert(nint frame, double time, ref nint scaler)
    {
        var pixels = Frames.RentForFill();
        if (pixels is null)
            return false;
        var (w, h) = (FFmpegLayout.FrameWidthOf(frame), FFmpegLayout.FrameHeightOf(frame));
        scaler = FFmpeg.sws_getCachedContext(scaler, w, h, FFmpegLayout.FrameFormatOf(frame), info.Width, info.Height, FFmpeg.AV_PIX_FMT_RGBA,
            FFmpeg.SWS_BILINEAR, 0, 0, 0);
        if (scaler == 0)
        {
            Frames.Unrent(pixels);
            Error = $"cannot convert frames of pixel format {FFmpegLayout.FrameFormatOf(frame)}";
            return false;
        }
        fixed (byte* start = pixels)
        {
            // Written from the last row up with a negative stride, so row 0 is the picture's bottom, as textures store it.
            var rowBytes = info.Width * 4;
            var destination = stackalloc byte*[4] { start + (long)(info.Height - 1) * rowBytes, null, null, null };
            var strides = stackalloc int[4] { -rowBytes, 0, 0, 0 };
            FFmpeg.sws_scale(scaler, FFmpegLayout.FramePlanes(frame), FFmpegLayout.FrameStrides(frame), 0, h, destination, strides);
        }
        Frames.Publish(pixels, time);
        return true;
    }
}
