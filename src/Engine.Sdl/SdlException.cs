using static SDL.SDL3;

namespace Engine.Sdl;

/// <summary>An SDL call failed; the message ends with SDL's own error text.</summary>
public sealed class SdlException : Exception
{
    public SdlException(string message)
        : base(Describe(message))
    {
    }

    private static string Describe(string message)
    {
        var detail = SDL_GetError();
        return string.IsNullOrEmpty(detail) ? message + "." : $"{message}: {detail}";
    }
}
