/*
 * Boots SdlHost on a temporary package and drives it frame by frame, checking drawing, input,
 * resizing, quitting and a failed boot. WithHost is the usual path: it closes the shared window,
 * boots a 200 by 120 host on the window thread, runs the test and disposes the host before the
 * shared window opens again. Application, Screen and InputState are static, so they are reset both
 * before and after each test.
 */
using Engine;
using Engine.Hosting;
using Engine.Sdl;
using Integration.Tests.Player;
using SDL;
using static SDL.SDL3;

namespace Integration.Tests.Window;

/// <summary>The desktop host in this process: its own window, the real runtime and a package made for the test.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class SdlHostTests : IDisposable
{
    private readonly WindowFixture fixture;
    /// <summary>
    /// Belongs to one test: it is built with the instance and disposed last, after the hosts that
    /// read from it are gone.
    /// </summary>
    private readonly TempPackage package = new();

    public SdlHostTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        package.WithBootScene(backgroundColor: "[0, 1, 0, 1]");
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
    }

    public void Dispose()
    {
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
        package.Dispose();
    }

    [Fact]
    public void FramesDrawTheSceneAndReportTheWindowToTheEngine()
    {
        WithHost(host =>
        {
            // Read before any frame has run, so Boot alone must have reported the window and the
            // device.
            Assert.Equal((200, 120), (Screen.width, Screen.height));
            Assert.Equal(host.Device.Renderer, SystemInfo.graphicsDeviceName);
            Assert.Equal(GraphicsDeviceType.OpenGLCore, SystemInfo.graphicsDeviceType);

            var shot = Path.Combine(package.Root, "frame.png");
            host.RunFrame();
            // Only the second frame is given a path, and the file must exist as soon as RunFrame
            // returns.
            host.RunFrame(shot);
            Assert.Equal(2, host.FramesRun);
            Assert.Equal(2, Time.frameCount);
            Assert.True(File.Exists(shot));
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // Pixel 0 is green because the boot scene's background is [0, 1, 0, 1].
            GlGraphicsDeviceTests.AssertPixel(image.Data, 0, 0, 255, 0);
        });
    }

    [Fact]
    public void RunStopsAfterTheFramesAsked()
    {
        WithHost(host => Assert.Equal(3, host.Run(3)));
    }

    [Fact]
    public void EventsOfTheFrameAreSeenByTheFrame()
    {
        WithHost(host =>
        {
            var seen = new List<bool>();
            // Wraps the runtime's renderer to sample the input in the middle of a frame, then
            // calls the old one so that the scene is still drawn.
            var draw = host.Runtime.Renderer;
            host.Runtime.Renderer = device =>
            {
                seen.Add(Input.GetKeyDown(KeyCode.Space));
                draw(device);
            };
            // Queued before the first frame, so that same frame must see the press. The second
            // frame must not, although no key-up was sent.
            PushKey(host.Window, SDL_Scancode.SDL_SCANCODE_SPACE);
            host.RunFrame();
            host.RunFrame();
            Assert.Equal([true, false], seen);
        });
    }

    [Fact]
    public void ResolutionRequestResizesTheWindowAndIsReportedBack()
    {
        WithHost(host =>
        {
            Screen.SetResolution(260, 150, false);
            // The window and Screen must follow the request at once; the back buffer is checked
            // only after a frame has run.
            Assert.Equal((260, 150), host.Window.Size);
            Assert.Equal((260, 150), (Screen.width, Screen.height));
            host.RunFrame();
            Assert.Equal(260, host.Device.BackBufferWidth);
        });
    }

    [Fact]
    public void ClosingTheWindowQuitsUnlessTheGameRefuses()
    {
        WithHost(host =>
        {
            // The handler captures the variable, so setting it to false later changes the answer
            // without subscribing again.
            var refuse = true;
            Application.wantsToQuit += () => !refuse;

            PushClose(host.Window);
            host.RunFrame();
            Assert.False(host.QuitRequested);

            refuse = false;
            PushClose(host.Window);
            host.RunFrame();
            Assert.True(host.QuitRequested);
            // Run returns the number of frames it ran, and with a quit already requested that is
            // zero.
            Assert.Equal(0, host.Run());
        });
    }

    [Fact]
    public void MissingPackageIsAPackageErrorAndTheWindowCloses()
    {
        fixture.WithoutSharedWindow(() =>
        {
            var options = new EngineOptions { PackagePath = Path.Combine(package.Root, "none"), DataPath = package.DataPath, Width = 64, Height = 64 };
            // Leaving this using block disposes the host even though Boot failed, which has to
            // happen before the next window is opened.
            using (var host = new SdlHost(options, new SdlHostOptions { VSync = false }))
                Assert.Throws<PackageException>(host.Boot);
            // The window is gone: another can open.
            using var again = new SdlWindow(new SdlWindowOptions { Width = 16, Height = 16, VSync = false });
        });
    }

    /// <summary>
    /// Only one window may exist per process, so the shared one is closed meanwhile. The host is
    /// disposed when the inner lambda ends, before the fixture reopens its window, also when the
    /// test throws.
    /// </summary>
    private void WithHost(Action<SdlHost> test)
    {
        fixture.WithoutSharedWindow(() =>
        {
            var options = new EngineOptions { PackagePath = package.PackagePath, DataPath = package.DataPath, Width = 200, Height = 120, Title = "Host test" };
            using var host = new SdlHost(options, new SdlHostOptions { VSync = false });
            host.Boot();
            test(host);
        });
    }

    /// <summary>
    /// The caller must be on the window thread, as WithHost ensures. The event is a local, so its
    /// address can be taken without pinning.
    /// </summary>
    private static void PushKey(SdlWindow window, SDL_Scancode scancode)
    {
        SDL_Event e = default;
        e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.windowID = (SDL_WindowID)window.Id;
        e.key.scancode = scancode;
        e.key.down = true;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    private static void PushClose(SdlWindow window)
    {
        SDL_Event e = default;
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
        e.window.windowID = (SDL_WindowID)window.Id;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }
}
