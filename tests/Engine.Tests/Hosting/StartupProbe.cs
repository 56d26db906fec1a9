using Engine.SceneManagement;

namespace Engine.Tests.Hosting;

/// <summary>Start-up hooks that note when they ran relative to scene 0, for the boot tests.</summary>
public static class StartupProbe
{
    public static List<string> Calls { get; } = new();

    /// <summary>When set, the before-load hook makes an object named "early".</summary>
    public static bool MakeEarlyObject { get; set; }

    /// <summary>When set, the after-load hook throws.</summary>
    public static bool FailAfterLoad { get; set; }

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void BeforeScene()
    {
        Calls.Add($"before:{SceneManager.sceneCount}");
        if (MakeEarlyObject)
            new GameObject("early");
    }

    [RuntimeInitializeOnLoadMethod]
    private static void AfterScene()
    {
        var woken = Object.FindObjectOfType<BootMarker>() is { awake: true };
        Calls.Add($"after:{SceneManager.GetActiveScene().name}:{woken}");
        if (FailAfterLoad)
            throw new InvalidOperationException("hook failed");
    }
}

/// <summary>A component scene files in the boot tests carry.</summary>
public sealed class BootMarker : MonoBehaviour
{
    public bool awake;
    public int started;

    protected override void Awake() => awake = true;

    protected override void Start() => started++;
}
