using Engine.Video;

namespace BenchAccess;

public static partial class EngineInternals
{
    /// <summary>Reads a clip's header with the engine's decoder; null and the reason when it cannot.</summary>
    public static VideoClipInfo? ProbeVideo(string location, out string error) =>
        VideoDecoder.TryProbe(location, out var info, out error) ? new VideoClipInfo(info) : null;

    /// <summary>Decodes the whole clip on the engine decoder's own thread, taking each frame as it comes; the frame count.</summary>
    /// <exception cref="InvalidOperationException">The decoder reported an error.</exception>
    public static int DecodeAllFrames(string location, VideoClipInfo clip)
    {
        using var decoder = new VideoDecoder(location, clip.Info, 0);
        var frames = 0;
        while (!decoder.Ended || decoder.Frames.TryPeek(out _))
        {
            if (decoder.Error is { } fault)
                throw new InvalidOperationException(fault);
            if (decoder.Frames.TryTake(out var pixels, out _))
            {
                frames++;
                decoder.Frames.Return(pixels);
            }
            else
                Thread.Yield();
        }
        return frames;
    }
}
