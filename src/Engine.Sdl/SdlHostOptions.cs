namespace Engine.Sdl;

/// <summary>Window settings of <see cref="SdlHost"/> that the engine options do not cover.</summary>
public sealed record SdlHostOptions
{
    /// <summary>Wait for the display's refresh on present. Tests and timed runs turn it off.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Hold frames to the wall clock: <see cref="Application.targetFrameRate"/> when set, else the display's refresh
    /// rate with vertical sync on (in case the driver ignores it) and 60 Hz without. Off runs frames as fast as they come.
    /// </summary>
    public bool Paced { get; init; } = true;

    /// <summary>
    /// When set, every frame advances the game and real clocks by exactly this many seconds (a stepped clock for
    /// deterministic window runs); frames then come as fast as they can unless <see cref="Paced"/> holds them.
    /// </summary>
    public double? FrameTime { get; init; }
}
