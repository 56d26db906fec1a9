using Engine.Sdl.Gl;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    private GlFrameTimer? frameTimer;

    /// <summary>Starts the elapsed-time query of this frame. Main thread.</summary>
    public void BeginGpuFrameTiming()
    {
        ThrowIfDisposed();
        frameTimer?.Begin();
        Checked(nameof(BeginGpuFrameTiming));
    }

    /// <summary>Ends this frame's query; returns the latest GPU frame time that came back, in milliseconds, without waiting.</summary>
    public double EndGpuFrameTiming()
    {
        ThrowIfDisposed();
        if (frameTimer is null)
            return 0;
        var ms = frameTimer.End();
        Checked(nameof(EndGpuFrameTiming));
        return ms;
    }

    private void ReleaseFrameTimer()
    {
        frameTimer?.Dispose();
        frameTimer = null;
    }
}
