using Engine.Hosting;

namespace Engine;

/// <summary>
/// Where sounds are heard from: the last enabled listener hears 3D sources relative to its transform. A second
/// enabled listener logs a warning once. <see cref="volume"/> and <see cref="pause"/> act on every source. Main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Gain applied to every source that does not ignore it, 0 to 1.</summary>
    public static float volume
    {
        get => Mixer.listenerVolume;
        set => Mixer.listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source that does not ignore it (their time stops too).</summary>
    public static bool pause
    {
        get => Mixer.listenerPause;
        set => Mixer.listenerPause = value;
    }

    /// <summary>The listener that hears, or null when none is enabled.</summary>
    internal static AudioListener? Current => HearingIn(Mixer);

    private static MixerState Mixer => EngineState.Current.Mixer;

    /// <summary>The last enabled listener of <paramref name="mixer"/>, or null.</summary>
    internal static AudioListener? HearingIn(MixerState mixer) =>
        mixer.enabledListeners.Count > 0 ? mixer.enabledListeners[^1] : null;

    internal override void EngineOnEnable()
    {
        var mixer = Mixer;
        var listeners = mixer.enabledListeners;
        listeners.Add(this);
        if (listeners.Count > 1 && !mixer.warnedSeveralListeners)
        {
            mixer.warnedSeveralListeners = true;
            Debug.LogWarning($"[AudioListener] There are {listeners.Count} audio listeners in the scene; the last enabled one ('{name}') hears.");
        }
    }

    internal override void EngineOnDisable() => Mixer.enabledListeners.Remove(this);
}
