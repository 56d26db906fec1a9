using Engine;

/// <summary>
/// Configuration of the hot fix that must not live in code: the query endpoint of development builds and the public
/// key that fix scripts are signed against. A package sets them in "hotfix_settings.json"
/// ({ "devQueryUrl": "...", "fixPublicKey": "..." }); the key is an ECDSA P-256 public key as Base64 of its
/// SubjectPublicKeyInfo (DER) or as PEM. Without a key no fix script runs. Main thread.
/// </summary>
public sealed class HotFixSettings
{
    /// <summary>File name of the settings in the package folder.</summary>
    public const string FileName = "hotfix_settings.json";

    /// <summary>The developers' query endpoint; loopback until a package points it at the team's server.</summary>
    internal const string DefaultDevQueryUrl = "http://127.0.0.1:8080/init-query.php";

    private static HotFixSettings? current;
    private static string? currentSource;

    /// <summary>The query endpoint used by development builds and when the channel gives none.</summary>
    public string DevQueryUrl { get; init; } = DefaultDevQueryUrl;

    /// <summary>The public key fix scripts are verified with; empty when none is configured.</summary>
    public string FixPublicKey { get; init; } = string.Empty;

    /// <summary>
    /// The settings of the current package, read once from its "hotfix_settings.json" (again after the package folder
    /// changes); the defaults when there is none or it cannot be read. Setting replaces them for the process.
    /// </summary>
    public static HotFixSettings Current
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

    private static HotFixSettings Load(string path)
    {
        var defaults = new HotFixSettings();
        return PackageSettingsFile.Read(path, nameof(HotFixSettings), text => new HotFixSettings
        {
            DevQueryUrl = text("devQueryUrl") ?? defaults.DevQueryUrl,
            FixPublicKey = text("fixPublicKey") ?? defaults.FixPublicKey,
        }) ?? defaults;
    }
}
