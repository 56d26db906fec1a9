using Engine;

/// <summary>
/// The switch for the in-game log viewer, remembered in the preferences under "open_log_reporter" (1 = shown). The
/// viewer is made from <see cref="prefab"/> and kept across scene loads; it is found again by its instance's name
/// "LogReporter(Clone)", active objects only. Main thread.
/// </summary>
public sealed class LogReporterComponent : MonoBehaviour
{
    internal const string PreferenceKey = "open_log_reporter";
    internal const string ViewerName = "LogReporter(Clone)";

    /// <summary>The live component; cleared when it is destroyed.</summary>
    public static LogReporterComponent? Instance;

    /// <summary>The template of the log viewer; its instance must be named "LogReporter(Clone)".</summary>
    public GameObject? prefab;

    /// <summary>True stores 1 and makes the viewer when none is showing; false stores 0 and hides the viewer.</summary>
    public void ShowLogReporter(bool show)
    {
        if (show)
        {
            Preferences.SetInt(PreferenceKey, 1);
            StartCheck();
            return;
        }
        Preferences.SetInt(PreferenceKey, 0);
        if (GameObject.Find(ViewerName) is { } viewer)
            viewer.SetActive(false);
    }

    protected override void Awake()
    {
        Instance = this;
        StartCheck();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    private void StartCheck()
    {
        try
        {
            if (Preferences.GetInt(PreferenceKey, 0) != 1 || prefab == null || GameObject.Find(ViewerName) != null)
                return;
            var viewer = Instantiate(prefab);
            DontDestroyOnLoad(viewer);
        }
        catch (Exception e)
        {
            // The viewer is a diagnostic aid: whatever goes wrong making it must not stop the boot object.
            Debug.LogError($"[LogReporterComponent] {e.Message}");
        }
    }
}
