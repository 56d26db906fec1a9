namespace Engine.Video;

/// <summary>What a video source holds, as the decoder reads it from the stream headers.</summary>
internal readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length, int AudioTrackCount);
