namespace Engine.Platform;

/// <summary>
/// What the device, the publisher channel and the maker's Java classes answer on this machine, where none of them
/// exists: read from "channel_profile.json" in the persistent data folder, else in the package folder
/// (src/Engine/Platform/README.md shows the members). Every answer can be set, the asset key text included (absent,
/// empty or malformed), and any bridge method can be made to fail. Read once per pair of folders; a profile that
/// cannot be read is logged without its text and answers defaults. Main thread.
/// </summary>
public sealed partial class ChannelProfile
{
    public const string FileName = "channel_profile.json";

    /// <summary>Seconds the stand-in classes take before they answer through a listener, unless the profile says.</summary>
    public const double DefaultAnswerDelay = 0.1;

    private static readonly object gate = new();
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

    /// <summary>The safe-area text "x_y_width_height_resolutionWidth_resolutionHeight"; null when the device has no notch.</summary>
    public string? NotchScreenInfo { get; init; }

    /// <summary>Names of Java methods ("resEncryptKey", "getChannelID", ...) that fail in every class, as a broken SDK would.</summary>
    public IReadOnlyCollection<string> FailingCalls { get; init; } = [];

    /// <summary>The device's answers.</summary>
    public DeviceAnswers Device { get; init; } = new();

    /// <summary>The channel SDK's listener answers.</summary>
    public ChannelAnswers Channel { get; init; } = new();

    /// <summary>The voice-chat SDK's answers.</summary>
    public VoiceAnswers Voice { get; init; } = new();

    /// <summary>How dialogs are answered: "manual" (shown until a button is clicked), "confirm" or "cancel" (at once).</summary>
    public string Dialogs { get; init; } = "manual";

    /// <summary>The image picker's answer: the picked and scaled paths; null answers as a cancelled pick.</summary>
    public PickAnswer? Pick { get; init; }

    /// <summary>Whether the photo library may be used.</summary>
    public bool PhotoPurview { get; init; } = true;

    /// <summary>The desktop's photo library and camera ("gallery").</summary>
    public GalleryAnswers Gallery { get; init; } = new();

    /// <summary>Network-state changes reported after the listener is set, in order.</summary>
    public IReadOnlyList<NetworkStep> Network { get; init; } = [];

    /// <summary>Seconds before a listener answer; 0 answers as soon as the Java thread gets to it.</summary>
    public double AnswerDelay { get; init; } = DefaultAnswerDelay;

    /// <summary>The profile of the current folders, read on first use and again when a folder changes. Any thread.</summary>
    public static ChannelProfile Current
    {
        get
        {
            var source = Application.persistentDataPath + "|" + Application.streamingAssetsPath;
            lock (gate)
            {
                if (current is null || !string.Equals(source, currentSource, StringComparison.Ordinal))
                {
                    current = Load();
                    currentSource = source;
                }
                return current;
            }
        }
    }

    /// <summary>True when <paramref name="method"/> is among <see cref="FailingCalls"/>.</summary>
    public bool Fails(string method) => FailingCalls.Contains(method);

    /// <summary>Tests: read the profile again on next use.</summary>
    public static void ResetForTests()
    {
        lock (gate)
        {
            current = null;
            currentSource = null;
        }
    }

    public override string ToString() => $"ChannelProfile(channel {ChannelId}, agent {AgentId})";

    /// <summary>Device answers of the profile's "device" member.</summary>
    public sealed record DeviceAnswers
    {
        public string Version { get; init; } = "1.0";

        public bool NetworkAccessibility { get; init; } = true;

        public float ScreenBrightness { get; init; } = 0.5f;

        public float UserScreenBrightness { get; init; } = 0.5f;

        public float NotchScreenHeight { get; init; }

        public string ObbFilePath { get; init; } = string.Empty;

        public bool IsEmulator { get; init; }

        public string IsEmulator2 { get; init; } = string.Empty;

        public bool IsArt64 { get; init; } = true;

        public bool UpdateApk { get; init; }
    }

    /// <summary>Listener answers of the profile's "channel" member.</summary>
    public sealed record ChannelAnswers
    {
        public string AliasPathMap { get; init; } = string.Empty;

        public bool Initialized { get; init; } = true;

        /// <summary>The JSON answer to a login; null answers with the login's own record.</summary>
        public string? Login { get; init; }

        public string Reserve { get; init; } = string.Empty;

        public bool PayOk { get; init; } = true;

        public string Pay { get; init; } = string.Empty;
    }

    /// <summary>Answers of the profile's "voice" member.</summary>
    public sealed record VoiceAnswers
    {
        public bool InitOk { get; init; } = true;

        public string InitMessage { get; init; } = "ok";

        /// <summary>The text a voice message converts to.</summary>
        public string Text { get; init; } = string.Empty;

        /// <summary>Seconds of tone a recording holds.</summary>
        public float RecordSeconds { get; init; } = 0.5f;
    }

    /// <summary>The picker's two paths.</summary>
    public sealed record PickAnswer(string? Picked, string? Scaled);

    /// <summary>What the desktop's photo library and camera hold; absent paths answer as a cancel.</summary>
    public sealed record GalleryAnswers
    {
        /// <summary>Whether the library may be read and written.</summary>
        public bool Permission { get; init; } = true;

        /// <summary>Whether the camera may be used.</summary>
        public bool CameraPermission { get; init; } = true;

        /// <summary>Images a pick answers with (a single pick takes the first).</summary>
        public IReadOnlyList<string> Photos { get; init; } = [];

        /// <summary>Videos a pick answers with.</summary>
        public IReadOnlyList<string> Videos { get; init; } = [];

        /// <summary>The picture the camera takes; without one it takes a generated image.</summary>
        public string? CameraPicture { get; init; }

        /// <summary>The video the camera records; without one recording is cancelled.</summary>
        public string? CameraVideo { get; init; }
    }

    /// <summary>One network-state change, <see cref="After"/> seconds after the one before it.</summary>
    public sealed record NetworkStep(int State, string Message, double After);
}
