namespace Engine.Sdl;

/// <summary>Window settings of <see cref="SdlHost"/> that the engine options do not cover.</summary>
public sealed record SdlHostOptions
{
    /// <summary>Wait for the display's refresh on present. Tests and timed runs turn it off.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;
}
