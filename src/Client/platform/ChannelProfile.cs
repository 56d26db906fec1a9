using System.Text.Json;
using Engine;

/// <summary>
/// What the publisher channel answers on this machine, where no channel SDK exists: read from
/// "channel_profile.json" in the persistent data folder, else in the package folder (platform/README.md shows the
/// fields). Every answer can be set, the asset key text included (absent, empty or malformed), and a bridge call can
/// be made to fail. Read once per pair of folders; a profile that cannot be read is logged and answers as a channel
/// with nothing set. Main thread.
/// </summary>
public sealed class ChannelProfile
{
    public const string FileName = "channel_profile.json";

    private static ChannelProfile? current;
    private static string? currentSource;

    /// <summary>Comma-separated start-up query URLs; empty when the channel gives none.</summary>
    public string InitUrl { get; init; } = string.Empty;

    /// <summary>The channel code.</summary>
    public string ChannelId { get; init; } = string.Empty;

    /// <summary>The agent code.</summary>
    public string AgentId { get; init; } = string.Empty;

    /// <summary>Opaque channel data for the start-up query.</summary>
    public string InitData { get; init; } = string.Empty;

    /// <summary>The asset key as decimal byte values separated by commas; null or empty when assets are plain.</summary>
    public string? EncryptKey { get; init; }

    /// <summary>The device identifier; the engine's when the profile gives none.</summary>
    public string? DeviceId { get; init; }

    /// <summary>The device model name; the engine's when the profile gives none.</summary>
    public string? DeviceModel { get; init; }

    /// <summary>Names of bridge methods ("resEncryptKey", "getChannelID", ...) that fail as a broken SDK would.</summary>
    public IReadOnlyCollection<string> FailingCalls { get; init; } = [];

    /// <summary>The profile of the current folders, read on first use and again when a folder changes.</summary>
    public static ChannelProfile Current
    {
        get
        {
            var source = Application.persistentDataPath + "|" + Application.streamingAssetsPath;
            if (current is null || !string.Equals(source, currentSource, StringComparison.Ordinal))
            {
                current = Load();
                currentSource = source;
            }
            return current;
        }
    }

    /// <summary>Throws as the bridge does when <paramref name="method"/> is among <see cref="FailingCalls"/>.</summary>
    /// <exception cref="InvalidOperationException">The call is set to fail.</exception>
    internal void Call(string method)
    {
        if (FailingCalls.Contains(method))
            throw new InvalidOperationException($"the channel SDK call {method} failed");
    }

    /// <summary>Tests: read the profile again on next use.</summary>
    internal static void ResetForTests()
    {
        current = null;
        currentSource = null;
    }

    public override string ToString() => $"ChannelProfile(channel {ChannelId}, agent {AgentId})";

    private static ChannelProfile Load()
    {
        foreach (var folder in new[] { Application.persistentDataPath, Application.streamingAssetsPath })
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path))
                continue;
            try
            {
                return Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The text may hold the asset key: only the kind of failure is logged.
                Debug.LogError($"[ChannelProfile] {path} could not be read ({e.GetType().Name}); the channel answers with nothing set.");
                return new ChannelProfile();
            }
        }
        return new ChannelProfile();
    }

    private static ChannelProfile Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidOperationException("the profile is not a JSON object");
        var failing = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("failingCalls", out var calls) && calls.ValueKind == JsonValueKind.Array)
        {
            foreach (var call in calls.EnumerateArray())
            {
                if (call.ValueKind == JsonValueKind.String)
                    failing.Add(call.GetString()!);
            }
        }
        return new ChannelProfile
        {
            InitUrl = Text(root, "initUrl") ?? string.Empty,
            ChannelId = Text(root, "channelId") ?? string.Empty,
            AgentId = Text(root, "agentId") ?? string.Empty,
            InitData = Text(root, "initData") ?? string.Empty,
            EncryptKey = Text(root, "encryptKey"),
            DeviceId = Text(root, "deviceId"),
            DeviceModel = Text(root, "deviceModel"),
            FailingCalls = failing,
        };
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
