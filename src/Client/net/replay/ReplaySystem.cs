using System.Text;
using Engine;
using Tev.Rendering.SRP.Modules;
using Debug = Engine.Debug;

/// <summary>
/// Records what drives a stretch of play (the server messages that reach the scripts, button clicks, joystick
/// input and sync points) into "replay.rr" in the persistent data folder, and plays such a file back frame by
/// frame. All state is class-wide; the component on the kept object "ReplaySystem" runs the per-frame step.
/// Every member is main-thread only. Every line it logs goes to the engine log at error level.
/// </summary>
public sealed partial class ReplaySystem : MonoBehaviour
{
    public const string SCENE_GAMEOBJECT_NAME = "ReplaySystem";
    public const int VERSION = 0;
    public const int FILE_HEADER_SIZE = 4096;
    public const int MAX_COMMENT_SIZE = 255;

    /// <summary>Finds the button on <paramref name="target"/> and runs its click listeners; false when it has none.</summary>
    public delegate bool ButtonClickInvoker(GameObject target);

    public static ReplaySystem? instance;

    private static StateMode state = StateMode.IDLE;
    private static FileStream? fileStream;
    private static BinaryWriter? writer;
    private static BinaryReader? reader;
    private static float startFrame;
    private static float syncFrames;
    private static string outputDir = string.Empty;
    private static string tmpRecFilePath = string.Empty;
    private static string recFilePath = string.Empty;
    private static int syncPoints;
    private static ReplayFileHeader fileHeader;
    private static ReplayRecordHeader header;
    private static ReplayMsgRecord msgRecord;
    private static ReplaySyncRecord syncRecord;
    private static ReplayButtonClickRecord btnClickRecord;
    private static ReplayJoystickRecord joystickRecord;
    private static ReplayJoystickTouchRecord joystickTouchRecord;
    private static string ip = string.Empty;
    private static string ownerName = string.Empty;
    private static Action? replayFinishDelegate;
    private static NetClientExtensions.ReceiveMessageDelegate? replayMsgDelegate;
    private static readonly StringBuilder transformPathBuilder = new();

    /// <summary>
    /// How a recorded click reaches the button again: finds the button component on the object and invokes its
    /// click event (all its click listeners, as a real click). Null means no object has a button.
    /// </summary>
    public static ButtonClickInvoker? ClickInvoker { get; set; } = InvokeButton;

    private static bool InvokeButton(GameObject target)
    {
        var button = target.GetComponent<Engine.UI.Button>();
        if (button is null)
            return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>The header of the file being recorded or played.</summary>
    public static ReplayFileHeader FileHeader => fileHeader;

    /// <summary>The path of "replay.rr" in the persistent data folder.</summary>
    public static string RecordFilePath => Path.Combine(Application.persistentDataPath, "replay.rr");

    /// <summary>The path of "replay.rr.tmp" in the persistent data folder.</summary>
    public static string TempRecordFilePath => Path.Combine(Application.persistentDataPath, "replay.rr.tmp");

    public static StateMode GetState() => state;

    /// <summary>
    /// The hierarchy path of <paramref name="t"/>: the names from the root down, joined by "/". The shared
    /// builder is returned; turn it into text at once.
    /// </summary>
    public static StringBuilder GetFullPath(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var parent = t.parent;
        if (parent is null)
        {
            transformPathBuilder.Clear();
            transformPathBuilder.Append(t.name);
            return transformPathBuilder;
        }
        GetFullPath(parent);
        transformPathBuilder.Append('/').Append(t.name);
        return transformPathBuilder;
    }

    /// <summary>The byte a recording stores for <paramref name="platform"/>.</summary>
    internal static byte PlatformCode(RuntimePlatform platform) => unchecked((byte)(int)platform);

    internal static string PlatformName(byte code) =>
        Enum.IsDefined(typeof(RuntimePlatform), (int)code) ? ((RuntimePlatform)code).ToString() : "Unknown(" + code + ")";

    private static void InitInstance()
    {
        if (IsAlive(instance))
            return;
        var holder = new GameObject(SCENE_GAMEOBJECT_NAME);
        DontDestroyOnLoad(holder);
        instance = holder.AddComponent<ReplaySystem>();
    }

    private static void InitPaths()
    {
        outputDir = Application.persistentDataPath;
        tmpRecFilePath = TempRecordFilePath;
        recFilePath = RecordFilePath;
    }

    private static float Now() => Time.realtimeSinceStartup;

    protected override void Update()
    {
        if (state == StateMode.REPLAYING)
            ReplayByFrame();
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        if (state == StateMode.RECORDING)
            StopRecord();
        else if (state == StateMode.REPLAYING)
            StopReplay(false);
        instance = null;
    }

    /// <summary>Closes whatever is open and forgets all state, for tests.</summary>
    internal static void ResetForTests()
    {
        CloseFile();
        state = StateMode.IDLE;
        instance = null;
        syncPoints = 0;
        startFrame = 0f;
        syncFrames = 0f;
        replayFinishDelegate = null;
        replayMsgDelegate = null;
        ClickInvoker = InvokeButton;
        fileHeader = default;
    }

    private static void CloseFile()
    {
        var w = writer;
        var r = reader;
        var s = fileStream;
        writer = null;
        reader = null;
        fileStream = null;
        try
        {
            w?.Dispose();
            r?.Dispose();
        }
        finally
        {
            s?.Dispose();
        }
    }
}
