/*
 * Binds the native demuxing, decoding and scaling functions and turns their error codes into text.
 * A decoder opens a file, finds a stream, and sets up a codec context from the stream's
 * parameters. It then reads packets, sends them to the codec, receives frames and scales them to
 * the wanted pixel format. Contexts, packets and frames are raw native pointers that the garbage
 * collector does not manage, so each needs its matching free or close call.
 */
using System.Runtime.InteropServices;

namespace Engine.Video.Native;

/// <summary>
/// The parts of Debian's FFmpeg 5.1 libraries (libavformat 59, libavcodec 59, libavutil 57, libswscale 6) the video
/// decoder uses. Structures are read at the field offsets of those major versions (<see cref="FFmpegLayout"/>); the
/// libraries are loaded by their versioned names, so another major version is never picked up. Any thread; one
/// decoder's objects are used by one thread at a time.
/// </summary>
internal static unsafe partial class FFmpeg
{
    private const string Format = "libavformat.so.59";
    private const string Codec = "libavcodec.so.59";
    private const string Util = "libavutil.so.57";
    private const string Scale = "libswscale.so.6";

    public const int AVMEDIA_TYPE_VIDEO = 0;
    public const int AVMEDIA_TYPE_AUDIO = 1;
    public const int AV_PIX_FMT_RGBA = 26;
    /// <summary>
    /// Lets a seek land on a key frame at or before the timestamp, from which decoding can run
    /// forward to the exact position.
    /// </summary>
    public const int AVSEEK_FLAG_BACKWARD = 1;
    public const int SWS_BILINEAR = 2;
    public const int AV_LOG_ERROR = 16;
    /// <summary>
    /// Signals the end of the data, which is a normal way for a read or decode loop to finish.
    /// </summary>
    public const int AVERROR_EOF = -541478725;
    /// <summary>
    /// Not a failure: receiving needs another packet first, or sending needs the waiting frames
    /// received first.
    /// </summary>
    public const int AVERROR_EAGAIN = -11;
    /// <summary>
    /// Marks a missing timestamp or duration; test for it before doing arithmetic.
    /// </summary>
    public const long AV_NOPTS_VALUE = long.MinValue;

    [LibraryImport(Format, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int avformat_open_input(nint* context, string url, nint format, nint* options);

    [LibraryImport(Format)]
    public static partial int avformat_find_stream_info(nint context, nint* options);

    [LibraryImport(Format)]
    public static partial int av_find_best_stream(nint context, int type, int wanted, int related, nint* decoder, int flags);

    /// <summary>
    /// A successfully read packet holds a reference to its data; release it with av_packet_unref
    /// before reusing the packet.
    /// </summary>
    [LibraryImport(Format)]
    public static partial int av_read_frame(nint context, nint packet);

    [LibraryImport(Format)]
    public static partial int av_seek_frame(nint context, int streamIndex, long timestamp, int flags);

    /// <summary>
    /// Takes the address of the pointer and sets it to null, as the other free functions with a
    /// pointer-to-pointer parameter do.
    /// </summary>
    [LibraryImport(Format)]
    public static partial void avformat_close_input(nint* context);

    [LibraryImport(Format)]
    public static partial int avformat_network_init();

    [LibraryImport(Codec)]
    public static partial nint avcodec_alloc_context3(nint codec);

    [LibraryImport(Codec)]
    public static partial int avcodec_parameters_to_context(nint codecContext, nint parameters);

    [LibraryImport(Codec)]
    public static partial int avcodec_open2(nint codecContext, nint codec, nint* options);

    /// <summary>
    /// One packet may yield no frame or several, so call avcodec_receive_frame until it reports
    /// AVERROR_EAGAIN. A null packet starts draining the frames still held at the end.
    /// </summary>
    [LibraryImport(Codec)]
    public static partial int avcodec_send_packet(nint codecContext, nint packet);

    [LibraryImport(Codec)]
    public static partial int avcodec_receive_frame(nint codecContext, nint frame);

    /// <summary>
    /// Needed after a seek, or frames buffered from the old position would still come out.
    /// </summary>
    [LibraryImport(Codec)]
    public static partial void avcodec_flush_buffers(nint codecContext);

    [LibraryImport(Codec)]
    public static partial void avcodec_free_context(nint* codecContext);

    [LibraryImport(Codec)]
    public static partial nint av_packet_alloc();

    [LibraryImport(Codec)]
    public static partial void av_packet_unref(nint packet);

    [LibraryImport(Codec)]
    public static partial void av_packet_free(nint* packet);

    [LibraryImport(Util)]
    public static partial nint av_frame_alloc();

    [LibraryImport(Util)]
    public static partial void av_frame_unref(nint frame);

    [LibraryImport(Util)]
    public static partial void av_frame_free(nint* frame);

    [LibraryImport(Util)]
    public static partial int av_strerror(int error, byte* buffer, nuint size);

    [LibraryImport(Util)]
    public static partial void av_log_set_level(int level);

    /// <summary>
    /// Creates the dictionary when the pointer it is given holds null; av_dict_free releases it.
    /// </summary>
    [LibraryImport(Util, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int av_dict_set(nint* dictionary, string key, string value, int flags);

    [LibraryImport(Util)]
    public static partial void av_dict_free(nint* dictionary);

    [LibraryImport(Util, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int av_opt_set_int(nint target, string name, long value, int searchFlags);

    /// <summary>
    /// Returns the given context if the parameters still match, otherwise frees it and returns
    /// another. Keep the result and drop the old pointer.
    /// </summary>
    [LibraryImport(Scale)]
    public static partial nint sws_getCachedContext(nint context, int srcW, int srcH, int srcFormat, int dstW, int dstH, int dstFormat,
        int flags, nint srcFilter, nint dstFilter, nint param);

    [LibraryImport(Scale)]
    public static partial int sws_scale(nint context, byte** srcSlice, int* srcStride, int srcSliceY, int srcSliceH, byte** dst, int* dstStride);

    [LibraryImport(Scale)]
    public static partial void sws_freeContext(nint context);

    /// <summary>FFmpeg's text for an error code.</summary>
    public static string ErrorText(int error)
    {
        // The stack buffer lives until the method returns, which suffices because the text is
        // copied into a managed string. An unknown code makes av_strerror return nonzero and
        // yields, for example, "error -12345".
        var buffer = stackalloc byte[256];
        return av_strerror(error, buffer, 256) == 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? $"error {error}" : $"error {error}";
    }
}
