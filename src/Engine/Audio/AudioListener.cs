namespace Engine;

/// <summary>
/// Where sounds are heard from: the last enabled listener hears 3D sources relative to its transform. A second
/// enabled listener logs a warning once. <see cref="volume"/> and <see cref="pause"/> act on every source. Main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = [];
    private static bool warnedSeveral;
    private static float masterVolume = 1f;

    /// <summary>Gain applied to every source that does not ignore it, 0 to 1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source that does not ignore it (their time stops too).</summary>
    public static bool pause { get; set; }

    /// <summary>The listener that hears, or null when none is enabled.</summary>
    internal static AudioListener? Current => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    internal override void EngineOnEnable()
    {
        enabledListeners.Add(this);
        if (enabledListeners.Count > 1 && !warnedSeveral)
        {
            warnedSeveral = true;
            Debug.LogWarning($"[AudioListener] There are {enabledListeners.Count} audio listeners in the scene; the last enabled one ('{name}') hears.");
        }
    }

    internal override void EngineOnDisable() => enabledListeners.Remove(this);

    /// <summary>Tests: no listener warning given yet, volume 1, not paused.</summary>
    internal static void ResetForTests()
    {
        warnedSeveral = false;
        masterVolume = 1f;
        pause = false;
    }
}
