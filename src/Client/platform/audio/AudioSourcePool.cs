using Engine;

namespace Vorlune;

/// <summary>
/// Audio sources for the sound manager, reused by renaming and re-parenting: in use under <see cref="usingRoot"/>,
/// free (inactive) under <see cref="cacheRoot"/>. Never destroys a source. Main thread.
/// </summary>
public sealed class AudioSourcePool(Transform usingRoot, Transform cacheRoot)
{
    public const string FreeName = "Free Audio Source";

    public Transform usingRoot { get; } = usingRoot;

    public Transform cacheRoot { get; } = cacheRoot;

    public Stack<AudioSource> cache { get; } = new();

    /// <summary>A free source renamed <paramref name="name"/>, or a new one; under the using root and active.</summary>
    public AudioSource Allocate(string name)
    {
        AudioSource? source = null;
        // A free source destroyed behind the pool's back (a scene unload of its root) is skipped.
        while (source == null && cache.Count > 0)
            source = cache.Pop();
        if (source == null)
        {
            var holder = new GameObject(name);
            source = holder.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        else
            source.gameObject.name = name;
        source.transform.SetParent(usingRoot, false);
        source.gameObject.SetActive(true);
        return source;
    }

    public void Free(AudioSource? source)
    {
        if (source == null)
            return;
        source.gameObject.name = FreeName;
        source.transform.SetParent(cacheRoot, false);
        source.clip = null;
        source.outputAudioMixerGroup = null;
        source.gameObject.SetActive(false);
        cache.Push(source);
    }
}
