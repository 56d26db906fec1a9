using SDL;
using static SDL.SDL3;

namespace Engine.Sdl;

/// <summary>
/// An SDL3 window with an OpenGL 4.5 core context made current on the creating thread.
/// Create, use and dispose it on the main thread; only one window exists per process.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    private static int openWindows;
    private SDL_Window* window;
    private SDL_GLContextState* context;

    /// <summary>Opens the window and its GL context. Throws <see cref="SdlException"/> when SDL, the display or GL 4.5 is unavailable.</summary>
    public SdlWindow(SdlWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, got {options.Width}x{options.Height}.");
        if (Interlocked.Increment(ref openWindows) != 1)
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("Only one window may be open at a time.");
        }

        try
        {
            SdlVideo.Acquire();
            SetContextAttributes(options.DebugContext);
            var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
            if (options.Resizable)
                flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
            if (options.FullScreen)
                flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
            window = SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
            if (window == null)
                throw new SdlException("Could not open the window");
            context = SDL_GL_CreateContext(window);
            if (context == null)
                throw new SdlException("Could not create an OpenGL 4.5 core context");
            if (!SDL_GL_MakeCurrent(window, context))
                throw new SdlException("Could not make the OpenGL context current");
            // Tests and benchmarks want frames as fast as they come; a player wants tear-free frames.
            // Adaptive sync (-1) is refused by some drivers, so fall back to plain vsync.
            if (!options.VSync)
                SDL_GL_SetSwapInterval(0);
            else if (!SDL_GL_SetSwapInterval(-1))
                SDL_GL_SetSwapInterval(1);
            DebugContext = options.DebugContext;
            SDL_ShowWindow(window);
            SDL_SyncWindow(window);
            Id = (uint)SDL_GetWindowID(window);
        }
        catch
        {
            Release();
            throw;
        }
    }

    /// <summary>SDL's id of this window; events carry it.</summary>
    public uint Id { get; }

    /// <summary>Whether the GL context was created with the debug flag.</summary>
    public bool DebugContext { get; }

    internal SDL_Window* Handle => window;

    public string Title
    {
        get => SDL_GetWindowTitle(Live()) ?? string.Empty;
        set => SDL_SetWindowTitle(Live(), value);
    }

    /// <summary>Size in window coordinates (what the user sets; equals pixels unless the display scales).</summary>
    public (int Width, int Height) Size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(Live(), &w, &h);
            return (w, h);
        }
    }

    /// <summary>Size of the drawable in pixels: the back buffer's size.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(Live(), &w, &h);
            return (w, h);
        }
    }

    public bool IsFullScreen => (SDL_GetWindowFlags(Live()) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    public bool IsMinimised => (SDL_GetWindowFlags(Live()) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public bool HasInputFocus => (SDL_GetWindowFlags(Live()) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    /// <summary>
    /// Asks for a new size in window coordinates and waits (briefly) until the window system applied it.
    /// The window system may refuse or adjust the size; read <see cref="Size"/> afterwards.
    /// Presents the current back buffer once: some drivers (Mesa's software path among them) give the
    /// GL drawable its new size only on a present, and until then draws would land in the old size.
    /// </summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Window size must be positive, got {width}x{height}.");
        if (!SDL_SetWindowSize(Live(), width, height))
            throw new SdlException("Could not resize the window");
        SDL_SyncWindow(window);
        SwapBuffers();
    }

    /// <inheritdoc cref="SetSize"/>
    public void SetFullScreen(bool fullScreen)
    {
        if (!SDL_SetWindowFullscreen(Live(), fullScreen))
            throw new SdlException("Could not change full-screen mode");
        SDL_SyncWindow(window);
        SwapBuffers();
    }

    /// <summary>Starts or stops text input events (IME and typed characters).</summary>
    public void SetTextInput(bool enabled)
    {
        if (enabled)
            SDL_StartTextInput(Live());
        else
            SDL_StopTextInput(Live());
    }

    /// <summary>Address of a GL entry point, or zero when the driver lacks it.</summary>
    public nint GetProcAddress(string name)
    {
        Live();
        return SDL_GL_GetProcAddress(name);
    }

    /// <summary>
    /// Makes each present wait for <paramref name="vSyncCount"/> display refreshes (0: never wait). False when the driver
    /// refused every interval tried.
    /// </summary>
    public bool SetVSyncCount(int vSyncCount)
    {
        Live();
        if (vSyncCount <= 0)
            return SDL_GL_SetSwapInterval(0);
        // As at creation: adaptive sync first for one refresh, plain intervals when the driver refuses it.
        if (vSyncCount == 1)
            return SDL_GL_SetSwapInterval(-1) || SDL_GL_SetSwapInterval(1);
        return SDL_GL_SetSwapInterval(vSyncCount) || SDL_GL_SetSwapInterval(1);
    }

    /// <summary>Presents the back buffer.</summary>
    public void SwapBuffers()
    {
        if (!SDL_GL_SwapWindow(Live()))
            throw new SdlException("Could not present the frame");
    }

    public void Dispose()
    {
        if (window == null && context == null)
            return;
        Release();
    }

    private SDL_Window* Live()
    {
        ObjectDisposedException.ThrowIf(window == null, this);
        return window;
    }

    private void Release()
    {
        if (context != null)
        {
            SDL_GL_MakeCurrent(window, null);
            SDL_GL_DestroyContext(context);
            context = null;
        }
        if (window != null)
        {
            SDL_DestroyWindow(window);
            window = null;
        }
        SdlVideo.Release();
        Interlocked.Decrement(ref openWindows);
    }

    private static void SetContextAttributes(bool debug)
    {
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 4);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 5);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        var contextFlags = (int)SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG;
        if (debug)
            contextFlags |= (int)SDL_GLContextFlag.SDL_GL_CONTEXT_DEBUG_FLAG;
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, contextFlags);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
    }
}
