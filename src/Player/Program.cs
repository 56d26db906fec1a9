using System.Reflection;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;

namespace Player;

internal static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;
    private const float HeadlessFrameSeconds = 1f / 60f;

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
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return ExitOk;
        }

        var log = new ConsoleLog(Console.Out);
        Debug.logMessageReceived += log.Write;
        Debug.filterLogType = options.LogLevel;
        try
        {
            SetIdentity();
            // The boot component of scene 0 lives in the client assembly, which nothing else here names.
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            // This player is the client's development build: the boot component's log filter lets information through.
            Application.isDevelopmentBuild = true;
            var engineOptions = new EngineOptions
            {
                PackagePath = options.PackagePath,
                DataPath = options.DataPath,
                Headless = options.Headless,
                Width = options.Width,
                Height = options.Height,
                Title = Application.productName,
            };
            var frames = options.Headless ? RunHeadless(engineOptions, options) : RunWindow(engineOptions, options);
            Console.WriteLine($"Player: {frames} frames");
            if (options.ScreenshotPath is not null)
                Console.WriteLine($"Player: screenshot written to {options.ScreenshotPath}");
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
        catch (Exception e)
        {
            return Fail($"unexpected failure: {e}");
        }
        finally
        {
            Debug.logMessageReceived -= log.Write;
        }
    }

    private static int RunWindow(EngineOptions engineOptions, PlayerOptions options)
    {
        // A counted run is a test or a capture: frames as fast as they come.
        using var host = new SdlHost(engineOptions, new SdlHostOptions { VSync = options.Frames is null });
        host.Boot();
        return host.Run(options.Frames, options.ScreenshotPath);
    }

    private static int RunHeadless(EngineOptions engineOptions, PlayerOptions options)
    {
        // Not the test host: that one resets the application state (identity included) and fakes the real clock.
        using var device = new NullGraphicsDevice(engineOptions.Width, engineOptions.Height);
        using var runtime = new EngineRuntime(engineOptions, device);
        runtime.Boot();
        var ran = 0;
        while (!runtime.QuitRequested && (options.Frames is not { } n || ran < n))
        {
            InputState.BeginFrame();
            runtime.RunFrame(HeadlessFrameSeconds);
            ran++;
        }
        if (options.ScreenshotPath is not null)
            Screenshot.SavePng(device, options.ScreenshotPath);
        return ran;
    }

    private static void SetIdentity()
    {
        var assembly = typeof(Program).Assembly;
        var company = assembly.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "1.0";
        // The SDK appends "+<commit>" to the informational version; the player shows the plain number.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus > 0)
            version = version[..plus];
        Application.SetIdentity("Client", string.IsNullOrWhiteSpace(company) ? "Client" : company, version);
    }

    private static int Fail(string message)
    {
        Console.Out.Flush();
        Console.Error.WriteLine($"Player: {message}");
        return ExitFailed;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
