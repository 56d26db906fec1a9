using SDL;
using static SDL.SDL3;

namespace Engine.Sdl;

/// <summary>
/// Starts SDL's video (and events) subsystem for the first user and stops it after the last one.
/// Main thread only.
/// </summary>
internal static class SdlVideo
{
    private static int users;

    public static void Acquire()
    {
        if (users == 0)
        {
            ChooseVideoDriver();
            SDL_SetHint(SDL_HINT_APP_NAME, "Client");
            // Touches arrive as finger events; mouse events made up from them would count twice.
            SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
            SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
            // SIGINT and SIGTERM stay with the process: hosts turn them into a normal quit themselves.
            SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
            if (!InitVideo())
                throw new SdlException(DescribeMissingDisplay());
        }
        users++;
    }

    public static void Release()
    {
        if (users == 0)
            return;
        users--;
        if (users == 0)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }

    // Right after the video subsystem of this process was stopped, the X server can refuse the next connection for a
    // moment (seen under Xvfb when windows close and open in quick succession); a display that is set gets a few tries.
    private static bool InitVideo()
    {
        const SDL_InitFlags flags = SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS;
        var tries = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? 1 : 4;
        for (var attempt = 1; ; attempt++)
        {
            if (SDL_Init(flags))
                return true;
            if (attempt == tries)
                return false;
            Thread.Sleep(50 * attempt);
        }
    }

    // Under Xvfb there is no Wayland compositor; asking for X11 directly skips a failed probe.
    private static void ChooseVideoDriver()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            return;
        var hasX = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var hasWayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (OperatingSystem.IsLinux() && hasX && !hasWayland)
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
    }

    private static string DescribeMissingDisplay()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "Could not start video: no display (DISPLAY is not set; run under Xvfb or use --headless)";
        return "Could not start video";
    }
}
