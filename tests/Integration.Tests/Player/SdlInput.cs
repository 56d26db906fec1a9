using Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Integration.Tests.Player;

/// <summary>Input pushed into SDL's queue for a host's window, as the desktop would deliver it.</summary>
internal static unsafe class SdlInput
{
    /// <summary>Moves the pointer to (x, y), window coordinates from the top left, and clicks the left button there.</summary>
    public static void Click(SdlHost host, float x, float y)
    {
        SDL_Event e = default;
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = (SDL_WindowID)host.Window.Id;
        e.motion.x = x;
        e.motion.y = y;
        Push(ref e);
        host.RunFrame();
        foreach (var down in new[] { true, false })
        {
            e = default;
            e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
            e.button.windowID = (SDL_WindowID)host.Window.Id;
            e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
            e.button.down = down;
            e.button.x = x;
            e.button.y = y;
            Push(ref e);
            host.RunFrame();
        }
        host.RunFrame();
        host.RunFrame();
    }

    public static void Push(ref SDL_Event e)
    {
        fixed (SDL_Event* p = &e)
            Assert.True(SDL_PushEvent(p), SDL_GetError());
    }
}
