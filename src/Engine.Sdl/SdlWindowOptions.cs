namespace Engine.Sdl;

/// <summary>How to open an <see cref="SdlWindow"/>.</summary>
public sealed record SdlWindowOptions
{
    public string Title { get; init; } = "Client";

    /// <summary>Size in window coordinates.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool FullScreen { get; init; }

    /// <summary>Wait for the display's refresh on present. Off for tests and benchmarks.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Ask for a GL debug context so the driver reports errors through debug output.</summary>
    public bool DebugContext { get; init; }
#if DEBUG
        = true;
#endif
}
