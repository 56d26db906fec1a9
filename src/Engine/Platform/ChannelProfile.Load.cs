using System.Text.Json;

namespace Engine.Platform;

public sealed partial class ChannelProfile
{
    // A stray huge list in a hand-edited file must not become an unbounded timer queue.
    private const int MaxNetworkSteps = 1024;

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
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                // The text may hold the asset key: only the kind of failure is logged.
                Debug.LogError($"[ChannelProfile] {path} could not be read ({e.GetType().Name}); the channel answers with nothing set.");
                return new ChannelProfile();
            }
        }
        return new ChannelProfile();
    }

    /// <summary>Reads a profile text; members of the wrong kind fail the whole profile.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidOperationException">The text is not an object, or a member has the wrong kind.</exception>
    internal static ChannelProfile Parse(string json)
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
        var delay = Number(root, "answerDelay") ?? DefaultAnswerDelay;
        if (!double.IsFinite(delay) || delay < 0 || delay > 60)
            throw new InvalidOperationException("answerDelay is not a number of seconds from 0 to 60");
        return new ChannelProfile
        {
            InitUrl = Text(root, "initUrl") ?? string.Empty,
            ChannelId = Text(root, "channelId") ?? string.Empty,
            AgentId = Text(root, "agentId") ?? string.Empty,
            InitData = Text(root, "initData") ?? string.Empty,
            EncryptKey = Text(root, "encryptKey"),
            DeviceId = Text(root, "deviceId"),
            DeviceModel = Text(root, "deviceModel"),
            NotchScreenInfo = Text(root, "notchScreenInfo"),
            FailingCalls = failing,
            Device = ReadDevice(root),
            Channel = ReadChannel(root),
            Voice = ReadVoice(root),
            Dialogs = ReadDialogs(root),
            Pick = ReadPick(root),
            PhotoPurview = Flag(root, "photoPurview") ?? true,
            Gallery = ReadGallery(root),
            Network = ReadNetwork(root),
            AnswerDelay = delay,
        };
    }

    private static DeviceAnswers ReadDevice(JsonElement root)
    {
        var defaults = new DeviceAnswers();
        if (!Member(root, "device", out var d))
            return defaults;
        return new DeviceAnswers
        {
            Version = Text(d, "version") ?? defaults.Version,
            NetworkAccessibility = Flag(d, "networkAccessibility") ?? defaults.NetworkAccessibility,
            ScreenBrightness = (float)(Number(d, "screenBrightness") ?? defaults.ScreenBrightness),
            UserScreenBrightness = (float)(Number(d, "userScreenBrightness") ?? defaults.UserScreenBrightness),
            NotchScreenHeight = (float)(Number(d, "notchScreenHeight") ?? 0),
            ObbFilePath = Text(d, "obbFilePath") ?? defaults.ObbFilePath,
            IsEmulator = Flag(d, "isEmulator") ?? defaults.IsEmulator,
            IsEmulator2 = Text(d, "isEmulator2") ?? defaults.IsEmulator2,
            IsArt64 = Flag(d, "isART64") ?? defaults.IsArt64,
            UpdateApk = Flag(d, "updateApk") ?? defaults.UpdateApk,
        };
    }

    private static ChannelAnswers ReadChannel(JsonElement root)
    {
        var defaults = new ChannelAnswers();
        if (!Member(root, "channel", out var c))
            return defaults;
        return new ChannelAnswers
        {
            AliasPathMap = Text(c, "aliasPathMap") ?? defaults.AliasPathMap,
            Initialized = Flag(c, "initialized") ?? defaults.Initialized,
            Login = Text(c, "login"),
            Reserve = Text(c, "reserve") ?? defaults.Reserve,
            PayOk = Flag(c, "payOk") ?? defaults.PayOk,
            Pay = Text(c, "pay") ?? defaults.Pay,
        };
    }

    private static VoiceAnswers ReadVoice(JsonElement root)
    {
        var defaults = new VoiceAnswers();
        if (!Member(root, "voice", out var v))
            return defaults;
        var seconds = Number(v, "recordSeconds") ?? defaults.RecordSeconds;
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > 60)
            throw new InvalidOperationException("voice.recordSeconds is not a number of seconds above 0, at most 60");
        return new VoiceAnswers
        {
            InitOk = Flag(v, "initOk") ?? defaults.InitOk,
            InitMessage = Text(v, "initMessage") ?? defaults.InitMessage,
            Text = Text(v, "text") ?? defaults.Text,
            RecordSeconds = (float)seconds,
        };
    }

    private static string ReadDialogs(JsonElement root)
    {
        var mode = Text(root, "dialogs") ?? "manual";
        return mode is "manual" or "confirm" or "cancel"
            ? mode
            : throw new InvalidOperationException("dialogs is not \"manual\", \"confirm\" or \"cancel\"");
    }

    private static PickAnswer? ReadPick(JsonElement root) =>
        Member(root, "pick", out var p) ? new PickAnswer(Text(p, "picked"), Text(p, "scaled")) : null;

    private static GalleryAnswers ReadGallery(JsonElement root)
    {
        var defaults = new GalleryAnswers();
        if (!Member(root, "gallery", out var g))
            return defaults;
        return new GalleryAnswers
        {
            Permission = Flag(g, "permission") ?? defaults.Permission,
            CameraPermission = Flag(g, "cameraPermission") ?? defaults.CameraPermission,
            Photos = Texts(g, "photos"),
            Videos = Texts(g, "videos"),
            CameraPicture = Text(g, "cameraPicture"),
            CameraVideo = Text(g, "cameraVideo"),
        };
    }

    private static List<string> Texts(JsonElement root, string name)
    {
        var texts = new List<string>();
        if (!root.TryGetProperty(name, out var list))
            return texts;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxNetworkSteps)
            throw new InvalidOperationException($"{name} is not a list of at most {MaxNetworkSteps} texts");
        foreach (var item in list.EnumerateArray())
            texts.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new InvalidOperationException($"{name} holds a value that is not a text"));
        return texts;
    }

    private static List<NetworkStep> ReadNetwork(JsonElement root)
    {
        var steps = new List<NetworkStep>();
        if (!root.TryGetProperty("network", out var list))
            return steps;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxNetworkSteps)
            throw new InvalidOperationException($"network is not a list of at most {MaxNetworkSteps} steps");
        foreach (var step in list.EnumerateArray())
        {
            if (step.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException("a network step is not an object");
            var after = Number(step, "after") ?? 0;
            if (!double.IsFinite(after) || after < 0 || after > 3600)
                throw new InvalidOperationException("a network step's after is not a number of seconds from 0 to 3600");
            steps.Add(new NetworkStep(step.TryGetProperty("state", out var s) ? s.GetInt32() : 0, Text(step, "message") ?? string.Empty, after));
        }
        return steps;
    }

    private static bool Member(JsonElement root, string name, out JsonElement value)
    {
        if (!root.TryGetProperty(name, out value) || value.ValueKind == JsonValueKind.Null)
            return false;
        return value.ValueKind == JsonValueKind.Object ? true : throw new InvalidOperationException($"{name} is not an object");
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool? Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;

    private static double? Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;
}
