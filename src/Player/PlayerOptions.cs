using System.Globalization;

namespace Player;

/// <summary>
/// Every command-line switch of the Player, read in this one place. <see cref="Parse"/> never reads
/// the environment except for the default data folder.
/// </summary>
public sealed record PlayerOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public const string Usage =
        """
        Usage: Player [options]
          --package DIR       package folder (default: the "package" folder beside the Player)
          --data DIR          data folder for caches, logs and preferences (default: ~/.local/share/client)
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame
          --audio-wav FILE    also write the whole run's sound to a 16-bit WAV file
          --headless          no window: null graphics device (nothing is drawn)
          --unpaced           frames as fast as they come on a stepped clock, 1/60 s each (tests, captures)
          --frame-time S      like --unpaced, with S seconds a frame (0 < S <= 1)
          --size WxH          window size in pixels (default 1280x720)
          --log-level LEVEL   Log, Warning or Error (default Log)
          --help              show this text
        """;

    /// <summary>Package folder (read-only content). Always a full path.</summary>
    public string PackagePath { get; init; } = DefaultPackagePath();

    /// <summary>Persistent data folder. Always a full path.</summary>
    public string DataPath { get; init; } = DefaultDataPath();

    /// <summary>Frames to run before quitting; null runs until the user or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write the PNG of the last frame; null for none. Full path.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where to write the run's mix as a WAV file; null for none. Full path.</summary>
    public string? AudioWavPath { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames as fast as they come with a stepped 1/60 s clock, instead of real time at the target frame rate.</summary>
    public bool Unpaced { get; init; }

    /// <summary>
    /// Seconds each frame advances the game and real clocks, set by --frame-time (which implies <see cref="Unpaced"/>);
    /// null keeps the window's measured frame times and the headless 1/60 s step.
    /// </summary>
    public double? FrameTime { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Least severe engine log type shown; Log shows everything.</summary>
    public Engine.LogType LogLevel { get; init; } = Engine.LogType.Log;

    public bool ShowHelp { get; init; }

    /// <summary>
    /// Reads the arguments. Switches take their value as the next argument or after '='
    /// (<c>--frames 10</c>, <c>--frames=10</c>). Throws <see cref="PlayerOptionsException"/> with a one-line message on a bad switch.
    /// </summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
                name = arg;

            string Value()
            {
                if (inline is not null)
                    return inline.Length > 0 ? inline : throw new PlayerOptionsException($"{name} needs a value.");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new PlayerOptionsException($"{name} needs a value.");
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null)
                    throw new PlayerOptionsException($"{name} takes no value.");
            }

            switch (name)
            {
                case "--package":
                    options = options with { PackagePath = FullPath(name, Value()) };
                    break;
                case "--data":
                    options = options with { DataPath = FullPath(name, Value()) };
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(Value()) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = FullPath(name, Value()) };
                    break;
                case "--audio-wav":
                    options = options with { AudioWavPath = FullPath(name, Value()) };
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--unpaced":
                    NoValue();
                    options = options with { Unpaced = true };
                    break;
                case "--frame-time":
                    options = options with { Unpaced = true, FrameTime = ParseFrameTime(Value()) };
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value());
                    options = options with { Width = w, Height = h };
                    break;
                case "--log-level":
                    options = options with { LogLevel = ParseLogLevel(Value()) };
                    break;
                case "--help" or "-h":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                default:
                    throw new PlayerOptionsException(arg.StartsWith('-')
                        ? $"Unknown option '{name}'. See --help."
                        : $"Unexpected argument '{arg}'. See --help.");
            }
        }
        return options;
    }

    /// <summary>The "package" folder beside the Player's binaries.</summary>
    public static string DefaultPackagePath() => Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary><c>$XDG_DATA_HOME/client</c>, or <c>~/.local/share/client</c> when that is unset or relative.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG base directory rules say a relative value is invalid and must be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "client");
    }

    private static string FullPath(string name, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PlayerOptionsException($"{name}: '{value}' is not a usable path.");
        }
    }

    private static int ParseFrames(string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new PlayerOptionsException($"--frames needs a whole number above 0, got '{value}'.");
        return n;
    }

    private static double ParseFrameTime(string value)
    {
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0 || seconds > 1)
            throw new PlayerOptionsException($"--frame-time needs seconds above 0 and at most 1, got '{value}'.");
        return seconds;
    }

    private static (int Width, int Height) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new PlayerOptionsException($"--size needs WIDTHxHEIGHT in pixels (1 to 16384 each), got '{value}'.");
    }

    private static Engine.LogType ParseLogLevel(string value) => value.ToLowerInvariant() switch
    {
        "log" => Engine.LogType.Log,
        "warning" => Engine.LogType.Warning,
        "error" => Engine.LogType.Error,
        _ => throw new PlayerOptionsException($"--log-level needs Log, Warning or Error, got '{value}'."),
    };
}
