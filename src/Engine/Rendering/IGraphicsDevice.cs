namespace Engine.Rendering;

/// <summary>
/// The graphics device the engine draws through. One implementation talks to OpenGL (desktop host),
/// the other records calls and draws nothing (headless tests). Every member is called on the thread
/// that owns the device (the main thread).
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>Human-readable device name, e.g. the GL renderer string or "Null".</summary>
    string Name { get; }

    /// <summary>Size of the default render target (the window's drawable) in pixels.</summary>
    int BackBufferWidth { get; }

    int BackBufferHeight { get; }

    /// <summary>Clears the default target to a colour.</summary>
    void Clear(Color color);

    /// <summary>
    /// Reads an area of the default target as tightly packed RGBA8 rows, top row first. The area's
    /// corner (<paramref name="x"/>, <paramref name="y"/>) is its bottom-left pixel, counted from the
    /// target's bottom-left corner (y up), as screen positions are. The caller owns the array.
    /// </summary>
    byte[] ReadPixels(int x, int y, int width, int height);
}
