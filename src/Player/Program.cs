/*
 * Runs the player from command line to exit code. Main parses the options and turns down bad
 * switches, combinations and paths before any engine object exists, then hands control to
 * RunWindow or RunHeadless, which boot the engine, run the frames and return how many ran. Both
 * can attach a WAV recorder to the runtime's audio pump through Record. Failures arrive as
 * exceptions or through the GameRoot.StartFailed event and end in Fail, while usage mistakes
 * return their own code. The log and start-failure handlers sit on static events, so they are
 * added before the boot and removed in the finally block.
 */
using System.Reflection;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;

namespace Player;

internal static class Program
{
    /// <summary>
    /// Seconds per frame of a headless --unpaced run when --frame-time gives no other step; 60
    /// frames then advance the clocks by about one second.
    /// </summary>
    private const double DefaultSteppedFrameTime = 1.0 / 60.0;

    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    /// <summary>
    /// For a bad switch or for --screenshot combined with --headless; a path that CheckPaths turns
    /// down returns ExitFailed instead.
    /// </summary>
    private const int ExitUsage = 2;

    private static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (PlayerOptionsException e)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            return ExitUsage;
        }
        // Help wins over the checks below, so "--help --headless --screenshot a.png" prints the
        // usage and returns 0. A bad switch still wins over help, because Parse reads the whole
        // line first.
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return ExitOk;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("Player: --screenshot needs a window: the headless device draws nothing to take a picture of.");
            return ExitUsage;
        }
        // Runs before the handlers are subscribed, so returning here leaves nothing to undo.
        if (CheckPaths(options) is { } problem)
            return Fail(problem);

        var log = new ConsoleLog(Console.Out, options.LogLevel);
        Debug.logMessageReceived += log.Write;
        string? startFailure = null;
        void OnStartFailed(string reason)
        {
            // Keeps the first reason if several arrive. It asks for a quit instead of throwing, so
            // the run ends through the frame loop and Main reports the reason afterwards.
            startFailure ??= reason;
            Application.Quit(ExitFailed);
        }
        GameRoot.StartFailed += OnStartFailed;
        try
        {
            using var signals = new QuitSignals();
            SetIdentity();
            // The boot component of scene 0 lives in the client assembly, which nothing else here names.
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            // This player is the client's development build: the boot component's log filter lets information through.
            Application.isDevelopmentBuild = true;
            // Built only after SetIdentity, because Title reads the product name set there.
            var engineOptions = new EngineOptions
            {
                PackagePath = options.PackagePath,
                DataPath = options.DataPath,
                Headless = options.Headless,
                Width = options.Width,
                Height = options.Height,
                Title = Application.productName,
            };
            var frames = options.Headless ? RunHeadless(engineOptions, options, signals) : RunWindow(engineOptions, options, signals);
            Console.WriteLine($"Player: {frames} frames");
            // Checked before the success lines: a failed start returns ExitFailed and announces
            // neither screenshot nor sound, even though the loop itself returned normally.
            if (startFailure is not null)
                return Fail(startFailure);
            if (options.ScreenshotPath is not null)
                Console.WriteLine($"Player: screenshot written to {options.ScreenshotPath}");
            if (options.AudioWavPath is not null)
                Console.WriteLine($"Player: sound written to {options.AudioWavPath}");
            Console.Out.Flush();
            return Application.exitCode;
        }
        catch (PackageException e)
        {
            return Fail(OneLine(e.Message));
        }
        catch (SdlException e)
        {
            return Fail(OneLine(e.Message));
        }
        catch (OutputFileException e)
        {
            return Fail(OneLine(e.Message));
        }
        catch (Exception e)
        {
            // Prints the whole exception with its stack trace, so unlike the cases above this
            // message can span several lines.
            return Fail($"unexpected failure: {e}");
        }
        finally
        {
            GameRoot.StartFailed -= OnStartFailed;
            Debug.logMessageReceived -= log.Write;
        }
    }

    // What the package check at boot does not see: the folders the run writes to.
    private static string? CheckPaths(PlayerOptions options)
    {
        // The data folder is checked on every run since it has a default; the two output files
        // only when their switch was given. The first problem found is returned with its switch in
        // front, and null means none.
        if (HostPaths.CheckDataFolder(options.DataPath) is { } data)
            return "--data: " + data;
        if (options.ScreenshotPath is { } shot && HostPaths.CheckOutputFile(shot) is { } screenshot)
            return "--screenshot: " + screenshot;
        if (options.AudioWavPath is { } wav && HostPaths.CheckOutputFile(wav) is { } sound)
            return "--audio-wav: " + sound;
        return null;
    }

    private static int RunWindow(EngineOptions engineOptions, PlayerOptions options, QuitSignals signals)
    {
        // Unpaced switches off both vertical sync and pacing. "--frame-time 0.02" does so too,
        // because Parse sets Unpaced along with FrameTime.
        using var host = new SdlHost(engineOptions, new SdlHostOptions { VSync = !options.Unpaced, Paced = !options.Unpaced, FrameTime = options.FrameTime });
        host.Signals = signals;
        host.Boot();
        // From the first frame on: the device's mixing thread already runs during the boot.
        using var recording = Record(options, host.Runtime);
        try
        {
            var frames = host.Run(options.Frames, options.ScreenshotPath);
            // Reached only when Run returns normally. After an exception the recorder is disposed
            // without Complete, so the sound file is not moved into place.
            recording?.Complete();
            return frames;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputFileException($"the screenshot {options.ScreenshotPath} could not be written: {e.Message}", e);
        }
    }

    private static int RunHeadless(EngineOptions engineOptions, PlayerOptions options, QuitSignals signals)
    {
        // A stepped run also steps the real clock, so real-time waits agree with the frames.
        var steppedSeconds = 0.0;
        // The lambda captures the variable, not its value, so each increment in the loop below
        // moves the real clock.
        if (options.Unpaced)
            engineOptions = engineOptions with { RealtimeClock = () => steppedSeconds };
        // Not the test host: that one resets the application state (identity included) and fakes the real clock.
        using var device = new NullGraphicsDevice(engineOptions.Width, engineOptions.Height);
        using var runtime = new EngineRuntime(engineOptions, device);
        // No device: the mix runs on the frame clock and is dropped, or recorded.
        runtime.Audio = new AudioPump(new NullAudioOutput());
        // Needs runtime.Audio to be set already, since Record returns null without a pump, and
        // comes before Boot so that sound from the boot is recorded too.
        using var recording = Record(options, runtime);
        runtime.Boot();
        var pacer = new FramePacer();
        pacer.Restart();
        var last = 0.0;
        var ran = 0;
        // Without --frames only a quit request ends the loop; with --frames 3 it runs while ran is
        // 0, 1 and 2. A quit requested during the boot gives 0 frames.
        while (!runtime.QuitRequested && (options.Frames is not { } n || ran < n))
        {
            signals.Poll();
            // Asked again after the poll, so that a quit requested there does not cost another
            // frame.
            if (runtime.QuitRequested)
                break;
            InputState.BeginFrame();
            if (options.Unpaced)
            {
                var step = options.FrameTime ?? DefaultSteppedFrameTime;
                // Advanced before the frame runs: with --frame-time 0.5 the first frame already
                // reads a real clock of 0.5.
                steppedSeconds += step;
                runtime.RunFrame((float)step);
            }
            else
            {
                // The frame's length is the difference between two readings, so the previous wait
                // is included. Readings of 0.020 and then 0.036 give frames of 0.020 and 0.016
                // seconds.
                var now = pacer.Now;
                runtime.RunFrame((float)(now - last));
                last = now;
            }
            ran++;
            // The target rate is read anew after each frame, so a change made by the game takes
            // effect at the next wait.
            if (!options.Unpaced)
                pacer.WaitForNextFrame(FramePacer.PeriodFor(Application.targetFrameRate));
        }
        recording?.Complete();
        return ran;
    }

    // --audio-wav: the pump's blocks also go to the file, which is moved into place when the run ends well.
    private static WavRecorder? Record(PlayerOptions options, EngineRuntime runtime)
    {
        // Null means nothing to record, either because no file was asked for or because the
        // runtime has no audio pump; callers therefore use "?." on the result.
        if (options.AudioWavPath is not { } path || runtime.Audio is not { } pump)
            return null;
        try
        {
            var recorder = new WavRecorder(path);
            pump.Tap = recorder.Write;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputFileException($"the sound file {path} could not be written: {e.Message}", e);
        }
    }

    private static void SetIdentity()
    {
        var assembly = typeof(Program).Assembly;
        var company = assembly.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company;
        // Falls back from the informational version to the assembly version and then to "1.0".
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "1.0";
        // The SDK appends "+<commit>" to the informational version; the player shows the plain number.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        // "1.2.3+abc" becomes "1.2.3". A plus sign at index 0 is left alone, as cutting there
        // would leave an empty version.
        if (plus > 0)
            version = version[..plus];
        Application.SetIdentity("Client", string.IsNullOrWhiteSpace(company) ? "Client" : company, version);
    }

    private static int Fail(string message)
    {
        // Flushed first so that earlier normal output comes before the error when both streams go
        // to the same terminal.
        Console.Out.Flush();
        Console.Error.WriteLine($"Player: {message}");
        return ExitFailed;
    }

    /// <summary>
    /// "a\r\nb\n" becomes "a b": each line ending turns into one space and the trailing one is
    /// trimmed.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    /// <summary>A file the run writes (the screenshot, the sound) could not be written.</summary>
    private sealed class OutputFileException(string message, Exception inner) : Exception(message, inner);
}
