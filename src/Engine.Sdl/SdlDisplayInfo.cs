/*
 * Copies the window's pixel size, screen mode and DPI, then its display's modes, from SDL into the
 * engine's static Screen state, and separately answers whether SDL lists a touch device. Size and
 * DPI go first, so they are still reported when the display or its current mode can't be found.
 */
using SDL;
using static SDL.SDL3;

namespace Engine.Sdl;

/// <summary>Reports the display and the window's drawable to <see cref="Screen"/>. Main thread.</summary>
internal static unsafe class SdlDisplayInfo
{
    private const float BaseDpi = 96f;

    public static void Report(SdlWindow window)
    {
        var (pw, ph) = window.PixelSize;
        Screen.SetSize(pw, ph, window.IsFullScreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);
        var scale = SDL_GetWindowDisplayScale(window.Handle);
        // A scale of 1.5 gives 144 DPI; SDL's failure value of 0 falls back to 96.
        Screen.SetDpi(scale > 0f ? BaseDpi * scale : BaseDpi);

        var display = SDL_GetDisplayForWindow(window.Handle);
        if (display == 0)
            return;
        var current = SDL_GetCurrentDisplayMode(display);
        if (current == null)
            return;
        var modes = new List<Resolution>();
        int count;
        var list = SDL_GetFullscreenDisplayModes(display, &count);
        if (list != null)
        {
            for (var i = 0; i < count; i++)
                modes.Add(ToResolution(list[i]));
            // The list is one SDL allocation, so its modes are converted before this free.
            SDL_free(list);
        }
        if (modes.Count == 0)
            modes.Add(ToResolution(current));
        Screen.SetDisplayModes(ToResolution(current), modes.ToArray());
    }

    public static bool HasTouchDevice()
    {
        int count;
        var devices = SDL_GetTouchDevices(&count);
        if (devices != null)
            SDL_free(devices);
        return count > 0;
    }

    private static Resolution ToResolution(SDL_DisplayMode* mode) =>
        new(mode->w, mode->h, (int)MathF.Round(mode->refresh_rate));
}
