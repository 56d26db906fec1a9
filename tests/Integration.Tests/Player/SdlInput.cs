using System.Runtime.InteropServices;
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
        Move(host, x, y);
        Press(host, x, y, true);
        Press(host, x, y, false);
        host.RunFrame();
        host.RunFrame();
    }

    /// <summary>Moves the pointer to (x, y) and runs the frame that takes it.</summary>
    public static void Move(SdlHost host, float x, float y)
    {
        SDL_Event e = default;
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = (SDL_WindowID)host.Window.Id;
        e.motion.x = x;
        e.motion.y = y;
        Push(ref e);
        host.RunFrame();
    }

    /// <summary>Presses (<paramref name="down"/>) or releases the left button at (x, y) and runs the frame that takes it.</summary>
    public static void Press(SdlHost host, float x, float y, bool down)
    {
        SDL_Event e = default;
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.windowID = (SDL_WindowID)host.Window.Id;
        e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        Push(ref e);
        host.RunFrame();
    }

    /// <summary>Types <paramref name="text"/> into the focused field as one text event.</summary>
    public static void Type(SdlHost host, string text)
    {
        // SDL reads the text when the event is pumped: the buffer lives until the frame has run.
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            SDL_Event e = default;
            e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            e.text.windowID = (SDL_WindowID)host.Window.Id;
            e.text.text = (byte*)utf8;
            Push(ref e);
            host.RunFrame();
            host.RunFrame();
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    public static void Push(ref SDL_Event e)
    {
        fixed (SDL_Event* p = &e)
            Assert.True(SDL_PushEvent(p), SDL_GetError());
    }
}
