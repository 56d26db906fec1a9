using Engine;

/// <summary>
/// Client configuration that must not live in code: the crash-report application identifier and the key of
/// enciphered loose script files. Defaults are the values the shipped scripts and services use; a package may
/// override them with "client_settings.json" ({ "crashReportAppId": "...", "scriptCipherKey": "...",
/// "fullScriptLibraries": false, "walkGridMaxCells": 16777216 }). The values
/// are never logged, and <see cref="ToString"/> does not show them. Main thread.
/// </summary>
public sealed class GameRootSettings
{
    /// <summary>File name of the override in the package folder.</summary>
    public const string FileName = "client_settings.json";

    internal const string DefaultCrashReportAppId = "7c3f0a9d21";
    internal const string DefaultScriptCipherKey = "k7Qz!Lp2&Wx9^Rt";

    private static GameRootSettings? current;
    private static string? currentSource;

    /// <summary>Identifier of this application at the crash-report service.</summary>
    public string CrashReportAppId { get; init; } = DefaultCrashReportAppId;

    /// <summary>The 15-character key of enciphered loose script files.</summary>
    public string ScriptCipherKey { get; init; } = DefaultScriptCipherKey;

    /// <summary>
    /// Developer builds only ("fullScriptLibraries": true): the scripts get LuaJIT's libraries unrestricted (shell,
    /// ffi, any file). Off by default, and only the package's own file can turn it on, never a download.
    /// </summary>
    public bool FullScriptLibraries { get; init; }

    /// <summary>The most cells a walk grid may have ("walkGridMaxCells"); 16 Mi by default, at most the largest array.</summary>
    public int MaxWalkGridCells { get; init; } = DefaultMaxWalkGridCells;

    internal const int DefaultMaxWalkGridCells = 16 * 1024 * 1024;

    /// <summary>
    /// The settings of the current package: read once from its "client_settings.json" (again after the package
    /// folder changes); the defaults when there is none or it cannot be read (logged without its content).
    /// Setting replaces them for the process (tests, hosts).
    /// </summary>
    public static GameRootSettings Current
    {
        get
        {
            var source = Path.Combine(Application.streamingAssetsPath, FileName);
            if (current is null || !string.Equals(source, currentSource, StringComparison.Ordinal))
            {
                current = Load(source);
                currentSource = source;
            }
            return current;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            current = value;
            currentSource = Path.Combine(Application.streamingAssetsPath, FileName);
        }
    }

    /// <summary>Tests: forget the loaded or set settings.</summary>
    internal static void ResetForTests()
    {
        current = null;
        currentSource = null;
    }

    public override string ToString() => "GameRootSettings";

    private static GameRootSettings Load(string path)
    {
        var defaults = new GameRootSettings();
        return PackageSettingsFile.Read(path, nameof(GameRootSettings), text => new GameRootSettings
        {
            CrashReportAppId = text("crashReportAppId") ?? defaults.CrashReportAppId,
            ScriptCipherKey = text("scriptCipherKey") ?? defaults.ScriptCipherKey,
            FullScriptLibraries = text("fullScriptLibraries") == "true",
            MaxWalkGridCells = int.TryParse(text("walkGridMaxCells"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cells) && cells > 0
                ? Math.Min(cells, Array.MaxLength)
                : defaults.MaxWalkGridCells,
        }) ?? defaults;
    }
}
