/*
 * Reads native structures by adding a fixed byte offset to a pointer and dereferencing it, in
 * place of declaring the structures in C#. Callers pass a live pointer of the matching kind, since
 * nothing here checks for null, and a wrong offset would silently return unrelated memory.
 */
namespace Engine.Video.Native;

/// <summary>
/// Field offsets (bytes, x86-64) of the FFmpeg 5.1 structures the decoder reads; they hold for libavformat 59 and
/// libavcodec 59 only, which <see cref="FFmpeg"/> loads by name.
/// </summary>
internal static unsafe class FFmpegLayout
{
    private const int FormatStreamCount = 44;
    private const int FormatStreams = 48;
    private const int FormatDuration = 72;
    private const int StreamTimeBase = 16;
    private const int StreamDuration = 32;
    private const int StreamFrameCount = 40;
    private const int StreamAverageFrameRate = 72;
    private const int StreamRealFrameRate = 200;
    private const int StreamCodecParameters = 208;
    private const int ParametersCodecType = 0;
    private const int ParametersWidth = 56;
    private const int ParametersHeight = 60;
    private const int FrameData = 0;
    private const int FrameLineSize = 64;
    private const int FrameWidth = 104;
    private const int FrameHeight = 108;
    private const int FrameFormat = 116;
    private const int FrameBestEffortTimestamp = 344;
    private const int PacketStreamIndex = 36;

    public static int StreamCount(nint format) => *(int*)(format + FormatStreamCount);

    /// <summary>
    /// The field holds a pointer to an array of stream pointers, hence two dereferences before the
    /// index. Index 2 reads 16 bytes into that array; the index must be from 0 to StreamCount - 1.
    /// </summary>
    public static nint Stream(nint format, int index) => ((nint*)*(nint*)(format + FormatStreams))[index];

    /// <summary>Length of the whole file in microseconds, or <see cref="FFmpeg.AV_NOPTS_VALUE"/>.</summary>
    public static long Duration(nint format) => *(long*)(format + FormatDuration);

    /// <summary>
    /// Seconds per tick, as a fraction: at 1/90000, a duration of 180000 ticks is 2 seconds.
    /// </summary>
    public static (int Num, int Den) TimeBase(nint stream) => Rational(stream + StreamTimeBase);

    public static long StreamDurationTicks(nint stream) => *(long*)(stream + StreamDuration);

    public static long StreamFrames(nint stream) => *(long*)(stream + StreamFrameCount);

    public static (int Num, int Den) AverageFrameRate(nint stream) => Rational(stream + StreamAverageFrameRate);

    public static (int Num, int Den) RealFrameRate(nint stream) => Rational(stream + StreamRealFrameRate);

    public static nint CodecParameters(nint stream) => *(nint*)(stream + StreamCodecParameters);

    public static int CodecType(nint parameters) => *(int*)(parameters + ParametersCodecType);

    public static int Width(nint parameters) => *(int*)(parameters + ParametersWidth);

    public static int Height(nint parameters) => *(int*)(parameters + ParametersHeight);

    /// <summary>
    /// The plane pointers are stored inside the frame itself, so this returns their address without
    /// reading it. It is valid only as long as the frame; the strides below work the same way.
    /// </summary>
    public static byte** FramePlanes(nint frame) => (byte**)(frame + FrameData);

    public static int* FrameStrides(nint frame) => (int*)(frame + FrameLineSize);

    public static int FrameWidthOf(nint frame) => *(int*)(frame + FrameWidth);

    public static int FrameHeightOf(nint frame) => *(int*)(frame + FrameHeight);

    public static int FrameFormatOf(nint frame) => *(int*)(frame + FrameFormat);

    /// <summary>
    /// Counted in ticks of the stream's time base, and may be AV_NOPTS_VALUE.
    /// </summary>
    public static long FrameTimestamp(nint frame) => *(long*)(frame + FrameBestEffortTimestamp);

    public static int PacketStream(nint packet) => *(int*)(packet + PacketStreamIndex);

    /// <summary>
    /// Two adjacent 32-bit integers, numerator first. An unknown frame rate can have a zero
    /// denominator, so check before dividing.
    /// </summary>
    private static (int, int) Rational(nint at) => (*(int*)at, *(int*)(at + 4));
}
